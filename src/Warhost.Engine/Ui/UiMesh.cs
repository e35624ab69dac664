using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>One vertex of a graphic's own mesh, in its node's local space.</summary>
public readonly record struct UiMeshVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>
/// The triangles a <see cref="MeshGraphic"/> fills for itself: vertices in the node's local space and three
/// indexes per triangle. It is kept between frames and only refilled when the graphic is marked dirty.
/// </summary>
public sealed class UiMesh
{
    private readonly List<UiMeshVertex> _vertices = [];
    private readonly List<int> _indexes = [];

    public IReadOnlyList<UiMeshVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indexes => _indexes;

    public int VertexCount => _vertices.Count;

    public int TriangleCount => _indexes.Count / 3;

    public void Clear()
    {
        _vertices.Clear();
        _indexes.Clear();
    }

    public void AddVertex(Vector2 position, Vector2 uv, Color color) => _vertices.Add(new UiMeshVertex(position, uv, color));

    /// <summary>Adds a triangle of three existing vertices; indexes out of range are refused so a bad mesh never draws garbage.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers past the {n} vertices");
        }

        _indexes.Add(a);
        _indexes.Add(b);
        _indexes.Add(c);
    }
}
