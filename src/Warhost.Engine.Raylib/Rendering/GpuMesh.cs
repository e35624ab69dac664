/*
 * Uploads one mesh's data at construction and draws its sub-meshes instanced. The vertex buffers
 * are shared by several vertex arrays, one for each instance stream the mesh has been bound with,
 * which Bind makes on demand and Forget drops. A draw needs the stream filled first, then Bind,
 * then Draw, with a shader already in use. The uploaded data is not refreshed here: Version
 * records what was uploaded, and GpuResources replaces the whole object when the mesh's version
 * moves on.
 */
using System.Numerics;
using Mesh = Warhost.Engine.Rendering.Mesh;
using Rlgl = Raylib_cs.Rlgl;

namespace Warhost.Engine.Raylib.Rendering;

/// <summary>
/// A mesh's vertex and index buffers on the GPU, and the vertex arrays that pair them with instance streams
/// (one per stream, rebuilt when the stream grows).
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int PositionLocation = 0;
    public const int NormalLocation = 1;
    public const int ColorLocation = 2;
    public const int UvLocation = 3;
    public const int BonesLocation = 4;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly List<uint> _buffers = [];
    /// <summary>
    /// Generation is the stream's value when the array was made; a difference means the array still
    /// points at a buffer the stream has since replaced.
    /// </summary>
    private readonly Dictionary<InstanceStream, (uint Vao, int Generation)> _arrays = [];
    private readonly uint _positions;
    private readonly uint _normals;
    private readonly uint _colors;
    private readonly uint _uvs;
    private readonly uint _bones;
    private readonly uint _indices;
    private readonly Resources.LoadedResource _report;

    public GpuMesh(Mesh mesh)
    {
        Mesh = mesh;
        Version = mesh.Version;

        // Loading an index buffer binds it to whatever vertex array is bound: make sure none is.
        Rlgl.DisableVertexArray();
        _positions = Upload<Vector3>(mesh.Positions);
        _normals = Upload<Vector3>(mesh.Normals);
        _colors = Upload<uint>(mesh.Colors);
        // An id of 0 marks data the mesh does not have, and CreateArray then leaves that attribute
        // disabled.
        _uvs = mesh.Uvs is null ? 0 : Upload<Vector2>(mesh.Uvs);
        _bones = mesh.Bones is null ? 0 : Upload<Vector4>(mesh.Bones);
        fixed (ushort* p = mesh.Indices)
        {
            _indices = Rlgl.LoadVertexBufferElement(p, mesh.Indices.Length * sizeof(ushort), false);
        }

        var vertices = (long)mesh.Positions.Length;
        // Positions and normals take 12 bytes a vertex each and the packed colour 4. With 100
        // vertices, UVs, no bones and 150 indices this is 2800 + 800 + 0 + 300 = 3900 bytes.
        var bytes = (vertices * (12 + 12 + 4)) + ((mesh.Uvs?.Length ?? 0) * 8L) + ((mesh.Bones?.Length ?? 0) * 16L) + (mesh.Indices.Length * 2L);
        _report = Resources.LoadedResources.Add(Resources.ResourceKind.Mesh, mesh.Name, bytes);
    }

    public Mesh Mesh { get; }

    public int Version { get; }

    /// <summary>Binds the vertex array of this mesh with <paramref name="stream"/> as its instance data.</summary>
    public void Bind(InstanceStream stream)
    {
        // A miss leaves entry at its default, so Vao is 0 and there is nothing to unload. The
        // stream must have been uploaded to before this: Upload is what creates its buffer, and a
        // growth after Bind would leave the bound array on the old one.
        if (!_arrays.TryGetValue(stream, out var entry) || entry.Generation != stream.Generation)
        {
            if (entry.Vao != 0)
            {
                Rlgl.UnloadVertexArray(entry.Vao);
            }

            entry = (CreateArray(stream), stream.Generation);
            _arrays[stream] = entry;
        }

        Rlgl.EnableVertexArray(entry.Vao);
    }

    /// <summary>Forgets the vertex array made for a stream that is going away.</summary>
    public void Forget(InstanceStream stream)
    {
        if (_arrays.Remove(stream, out var entry))
        {
            Rlgl.UnloadVertexArray(entry.Vao);
        }
    }

    /// <summary>
    /// Expects Bind to have run, since the indices are read from the bound vertex array. An empty
    /// sub-mesh or zero instances issues and counts nothing; 36 indices drawn 10 times count as one
    /// draw of 120 triangles.
    /// </summary>
    public void Draw(int subMesh, int instances)
    {
        var sub = Mesh.SubMeshes[subMesh];
        if (sub.IndexCount > 0 && instances > 0)
        {
            Rlgl.DrawVertexArrayElementsInstanced(sub.IndexStart, sub.IndexCount, null, instances);
            DrawCounter.Draw(sub.IndexCount / 3 * (long)instances);
        }
    }

    public void Dispose()
    {
        Resources.LoadedResources.Unload(_report);
        // The streams are left alone, as they belong to the caller and other meshes may be bound
        // to them.
        foreach (var (vao, _) in _arrays.Values)
        {
            Rlgl.UnloadVertexArray(vao);
        }

        _arrays.Clear();
        foreach (var b in _buffers)
        {
            Rlgl.UnloadVertexBuffer(b);
        }

        _buffers.Clear();
    }

    private uint CreateArray(InstanceStream stream)
    {
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Attribute(_positions, PositionLocation, 3, GlFloat, false);
        Attribute(_normals, NormalLocation, 3, GlFloat, false);
        // Four bytes normalised: the shader sees 0 to 255 as 0 to 1.
        Attribute(_colors, ColorLocation, 4, GlUnsignedByte, true);
        if (_uvs != 0)
        {
            Attribute(_uvs, UvLocation, 2, GlFloat, false);
        }

        if (_bones != 0)
        {
            Attribute(_bones, BonesLocation, 4, GlFloat, false);
        }

        stream.BindAttributes();
        // A vertex array records the index buffer bound while it is itself bound, so this must
        // come before DisableVertexArray.
        Rlgl.EnableVertexBufferElement(_indices);
        Rlgl.DisableVertexArray();
        return vao;
    }

    private static void Attribute(uint buffer, int location, int size, int type, bool normalised)
    {
        Rlgl.EnableVertexBuffer(buffer);
        // The attribute takes the buffer bound just above; stride 0 means its values are tightly
        // packed.
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private uint Upload<T>(T[] data)
        where T : unmanaged
    {
        fixed (T* p = data)
        {
            var id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
            _buffers.Add(id);
            return id;
        }
    }
}
