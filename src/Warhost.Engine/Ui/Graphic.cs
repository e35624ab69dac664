namespace Warhost.Engine.Ui;

/// <summary>
/// A component that draws in its node's rectangle and can be hit by the pointer. Its drawn colour is
/// <see cref="Color"/> times the tint of a button or toggle that drives it, times the opacity of the
/// canvas groups above it.
/// </summary>
public abstract class Graphic : UiComponent
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers on and above its node).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiMaterial Material { get; set; } = UiMaterial.Default;

    /// <summary>Colour multiplier set by a selectable's state (normal, highlighted, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Opacity multiplier used by cross-fades (a toggle's mark), separate from <see cref="Color"/>.</summary>
    public float FadeAlpha { get; set; } = 1f;

    /// <summary>Adds this graphic's quads, in local space, for its rectangle and final colour.</summary>
    protected internal abstract void Populate(UiMeshBuilder builder, Rect rect, Color color);

    /// <summary>Whether a point in local space hits this graphic; by default anywhere in the rectangle.</summary>
    protected internal virtual bool HitTest(Rect rect, System.Numerics.Vector2 localPoint) => rect.Contains(localPoint);

    /// <summary>Sizes the node to the graphic's natural size, when it has one.</summary>
    public virtual void SetNativeSize()
    {
    }
}
