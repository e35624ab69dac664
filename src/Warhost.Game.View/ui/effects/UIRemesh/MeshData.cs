using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>
/// One generator's output for a frame: world-space vertices, three indexes per triangle, one uv and one colour
/// per vertex. An empty record (no lists) means nothing to draw.
/// </summary>
public struct MeshData
{
    /// <summary>Reserves room for <paramref name="vertexCount"/> vertices of a strip (3n − 6 indexes, none below two vertices).</summary>
    public MeshData(int vertexCount)
    {
        var n = Math.Max(0, vertexCount);
        vertices = new List<Vector3>(n);
        uvs = new List<Vector2>(n);
        colors = new List<Color>(n);
        // A strip of fewer than two vertices has no triangles; a negative capacity would throw.
        triangles = new List<int>(Math.Max(0, (3 * n) - 6));
    }

    public List<Vector3>? vertices;
    public List<int>? triangles;
    public List<Vector2>? uvs;
    public List<Color>? colors;

    public static MeshData Empty => default;

    public readonly bool HasVertices => vertices is { Count: > 0 };
}
