using Raylib_cs;

namespace Warhost.Engine.Raylib.Rendering;

/// <summary>Where per-instance attributes sit in an instance buffer.</summary>
internal enum InstanceLayout
{
    /// <summary>World matrix and team colour: 20 floats.</summary>
    Static,

    /// <summary>World matrix, frame data, team, state and rim colours: 32 floats.</summary>
    Crowd,
}

/// <summary>
/// A dynamic GPU buffer of per-instance data, refilled each frame with one sub-upload. It only grows (doubling),
/// and every growth raises <see cref="Generation"/> so vertex arrays bound to the old buffer are rebuilt.
/// </summary>
internal sealed unsafe class InstanceStream : IDisposable
{
    public const int MatrixLocation = 6;
    public const int StaticTeamLocation = 10;
    public const int CrowdFrameLocation = 10;
    public const int CrowdTeamLocation = 11;
    public const int CrowdStateLocation = 12;
    public const int CrowdRimLocation = 13;
    private const int GlFloat = 0x1406;
    private const int MinimumBytes = 4096;

    public InstanceStream(InstanceLayout layout)
    {
        Layout = layout;
    }

    public InstanceLayout Layout { get; }

    public uint Buffer { get; private set; }

    public int CapacityBytes { get; private set; }

    public int Generation { get; private set; }

    public int FloatsPerInstance => Layout == InstanceLayout.Crowd ? 32 : 20;

    /// <summary>Uploads the data, growing the buffer first when it does not fit.</summary>
    public void Upload(ReadOnlySpan<float> data)
    {
        var bytes = data.Length * sizeof(float);
        if (bytes > CapacityBytes || Buffer == 0)
        {
            var capacity = Math.Max(MinimumBytes, CapacityBytes);
            while (capacity < bytes)
            {
                capacity *= 2;
            }

            if (Buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(Buffer);
            }

            Buffer = Rlgl.LoadVertexBuffer(null, capacity, true);
            CapacityBytes = capacity;
            Generation++;
        }

        if (bytes > 0)
        {
            fixed (float* p = data)
            {
                Rlgl.UpdateVertexBuffer(Buffer, p, bytes, 0);
            }
        }
    }

    /// <summary>Points the instance attributes of the bound vertex array at this buffer.</summary>
    public void BindAttributes()
    {
        Rlgl.EnableVertexBuffer(Buffer);
        var stride = FloatsPerInstance * sizeof(float);
        for (var column = 0; column < 4; column++)
        {
            Attribute((uint)(MatrixLocation + column), stride, column * 4);
        }

        if (Layout == InstanceLayout.Crowd)
        {
            Attribute(CrowdFrameLocation, stride, 16);
            Attribute(CrowdTeamLocation, stride, 20);
            Attribute(CrowdStateLocation, stride, 24);
            Attribute(CrowdRimLocation, stride, 28);
        }
        else
        {
            Attribute(StaticTeamLocation, stride, 16);
        }
    }

    public void Dispose()
    {
        if (Buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(Buffer);
            Buffer = 0;
        }
    }

    private static void Attribute(uint location, int stride, int floatOffset)
    {
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, floatOffset * sizeof(float));
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }
}
