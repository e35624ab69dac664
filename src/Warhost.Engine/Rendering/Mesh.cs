using System.Numerics;

namespace Warhost.Engine.Rendering;

/// <summary>A range of a mesh's triangle indices drawn with one material slot.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles in the left-handed space, front faces wound clockwise. Per vertex: position, normal, colour
/// (RGBA8; its alpha marks how much of the team colour the vertex takes) and optional texture coordinates and
/// two bone influences. Index ranges (<see cref="SubMeshes"/>) map to material slots.
/// </summary>
public sealed class Mesh : RenderResource
{
    /// <summary>16-bit indices: the GL path draws unsigned shorts.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, uint[] colors, ushort[] indices,
        SubMesh[]? subMeshes = null, Vector2[]? uvs = null, Vector4[]? bones = null)
        : base(name)
    {
        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException($"Mesh {name} has {positions.Length} vertices; at most {MaxVertices} fit 16-bit indices.", nameof(positions));
        }

        if (normals.Length != positions.Length || colors.Length != positions.Length ||
            (uvs is not null && uvs.Length != positions.Length) || (bones is not null && bones.Length != positions.Length))
        {
            throw new ArgumentException($"Mesh {name} needs every vertex stream as long as the positions ({positions.Length}).");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh {name} has {indices.Length} indices, not a whole number of triangles.", nameof(indices));
        }

        foreach (var index in indices)
        {
            if (index >= positions.Length)
            {
                throw new ArgumentException($"Mesh {name} refers to vertex {index} of {positions.Length}.", nameof(indices));
            }
        }

        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Uvs = uvs;
        Bones = bones;
        SubMeshes = subMeshes ?? [new SubMesh(0, indices.Length)];
        foreach (var sub in SubMeshes)
        {
            if (sub.IndexStart < 0 || sub.IndexCount < 0 || sub.IndexStart + sub.IndexCount > indices.Length)
            {
                throw new ArgumentException($"Mesh {name} has a sub-mesh {sub} outside its {indices.Length} indices.", nameof(subMeshes));
            }
        }

        Bounds = BoundingBox.Of(positions);
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>RGBA8 per vertex; alpha is the team-colour mark (0 none, 255 fully team-coloured).</summary>
    public uint[] Colors { get; }

    public Vector2[]? Uvs { get; }

    /// <summary>Per vertex (bone index 0, bone index 1, weight 0, weight 1); null for unskinned meshes.</summary>
    public Vector4[]? Bones { get; }

    public ushort[] Indices { get; }

    public SubMesh[] SubMeshes { get; }

    public BoundingBox Bounds { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    public bool IsSkinned => Bones is not null;
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static BoundingBox Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return default;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return new BoundingBox(min, max);
    }
}
