namespace Warhost.Engine.Ui;

/// <summary>
/// A graphic that builds its own triangles (trails, particles) instead of a rectangle. It refills its mesh only
/// after <see cref="SetVerticesDirty"/>, which effects call every frame they move.
/// </summary>
public abstract class MeshGraphic : Graphic
{
    private readonly UiMesh _mesh = new();
    private bool _dirty = true;

    /// <summary>The texture the triangles sample; white when none is set.</summary>
    public UiTexture? Texture { get; set; }

    /// <summary>The mesh as last filled.</summary>
    public UiMesh Mesh => _mesh;

    /// <summary>How many times the mesh was refilled (one rebuild per dirty frame, none otherwise).</summary>
    public int RebuildCount { get; private set; }

    public bool IsDirty => _dirty;

    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Fills the cleared mesh in the node's local space.</summary>
    protected abstract void OnPopulateMesh(UiMesh mesh);

    /// <summary>Refills the mesh now when it is dirty (drawing does so itself).</summary>
    public void RebuildIfDirty()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        RebuildCount++;
    }

    protected internal override void Populate(UiMeshBuilder builder, Rect rect, Color color)
    {
        RebuildIfDirty();
        var texture = Texture ?? UiTexture.White;
        var vertices = _mesh.Vertices;
        var indexes = _mesh.Indexes;
        for (var i = 0; i + 2 < indexes.Count; i += 3)
        {
            builder.Triangle(texture, vertices[indexes[i]], vertices[indexes[i + 1]], vertices[indexes[i + 2]], color);
        }
    }

    // A mesh graphic is hit only where the pointer meets its rectangle, like any other graphic; effects usually
    // turn raycasts off.
}
