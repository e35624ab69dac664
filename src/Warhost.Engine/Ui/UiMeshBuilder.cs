using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>
/// Turns a graphic's quads, given in its node's local space, into screen-space quads of the draw list.
/// The UI system sets the transform, clip, material and opacity before each graphic fills in its quads.
/// </summary>
public sealed class UiMeshBuilder
{
    private UiDrawList _list = null!;
    private Matrix3x2 _matrix;
    private float _screenHeight;
    private ScissorRect? _clip;
    private UiMaterial _material;

    /// <summary>Local space to world space (screen pixels, y up) of the graphic being built.</summary>
    public Matrix3x2 Matrix => _matrix;

    internal void Begin(UiDrawList list, float screenHeight)
    {
        _list = list;
        _screenHeight = screenHeight;
    }

    internal void Set(Matrix3x2 matrix, ScissorRect? clip, UiMaterial material)
    {
        _matrix = matrix;
        _clip = clip;
        _material = material;
    }

    /// <summary>Tells the draw list that a scene image is shown this frame, so the backend draws its scene first.</summary>
    internal void NoteSceneImage(SceneImage image) => _list.AddSceneImage(image);

    /// <summary>
    /// A quad from local points given bottom-left, top-left, top-right, bottom-right, with their texture coordinates.
    /// </summary>
    public void Quad(UiTexture texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color) =>
        Quad(texture, bl, tl, tr, br, uvBl, uvTl, uvTr, uvBr, color, opaqueTexels: false);

    /// <summary>
    /// A quad as above; <paramref name="opaqueTexels"/> says every texel it shows is opaque, so with full colour alpha
    /// it paints its pixels opaquely and can be drawn without blending.
    /// </summary>
    public void Quad(UiTexture texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color, bool opaqueTexels)
    {
        var c = color.ToColor32();
        if (c.A == 0)
        {
            return;
        }

        _list.AddQuad(texture, _material, _clip, opaqueTexels && c.A == 255, V(tl, uvTl, c), V(bl, uvBl, c), V(br, uvBr, c), V(tr, uvTr, c));
    }

    /// <summary>An axis-aligned local rectangle showing the texture region between two texture coordinates (min is bottom-left).</summary>
    public void Rect(UiTexture texture, Rect rect, Vector2 uvBottomLeft, Vector2 uvTopRight, Color color) =>
        Rect(texture, rect, uvBottomLeft, uvTopRight, color, opaqueTexels: false);

    /// <summary>A rectangle as above; <paramref name="opaqueTexels"/> says every texel it shows is opaque.</summary>
    public void Rect(UiTexture texture, Rect rect, Vector2 uvBottomLeft, Vector2 uvTopRight, Color color, bool opaqueTexels) =>
        Quad(texture,
            new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMin, rect.YMax), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMax, rect.YMin),
            uvBottomLeft, new Vector2(uvBottomLeft.X, uvTopRight.Y), uvTopRight, new Vector2(uvTopRight.X, uvBottomLeft.Y), color, opaqueTexels);

    /// <summary>A triangle, drawn as a quad whose last two corners coincide.</summary>
    public void Triangle(UiTexture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color) =>
        Quad(texture, a, b, c, c, uvA, uvB, uvC, uvC, color);

    /// <summary>A triangle of mesh vertices with their own colours, each times <paramref name="tint"/>.</summary>
    public void Triangle(UiTexture texture, in UiMeshVertex a, in UiMeshVertex b, in UiMeshVertex c, Color tint)
    {
        var ca = (a.Color * tint).ToColor32();
        var cb = (b.Color * tint).ToColor32();
        var cc = (c.Color * tint).ToColor32();
        if (ca.A == 0 && cb.A == 0 && cc.A == 0)
        {
            return;
        }

        _list.AddQuad(texture, _material, _clip, V(a.Position, a.Uv, ca), V(b.Position, b.Uv, cb), V(c.Position, c.Uv, cc), V(c.Position, c.Uv, cc));
    }

    private UiVertex V(Vector2 local, Vector2 uv, Color32 c)
    {
        var world = Vector2.Transform(local, _matrix);
        return new UiVertex { Position = new Vector2(world.X, _screenHeight - world.Y), Uv = uv, Color = c };
    }
}
