namespace Warhost.Engine.Scenes;

/// <summary>
/// Marks a scene object as drawn. The drawing layer reports through <see cref="SetVisible"/> whether any camera
/// sees it after culling; listeners hear when that changes. Objects start invisible until first reported.
/// </summary>
public sealed class MeshRenderer : Component
{
    public bool IsVisible { get; private set; }

    /// <summary>True for a skinned (animated) mesh, false for a static one.</summary>
    public bool Skinned { get; set; }

    public event Action<MeshRenderer>? BecameVisible;

    public event Action<MeshRenderer>? BecameInvisible;

    /// <summary>Called by the drawing layer once per frame with the result of culling against every camera.</summary>
    public void SetVisible(bool visible)
    {
        if (visible == IsVisible)
        {
            return;
        }

        IsVisible = visible;
        (visible ? BecameVisible : BecameInvisible)?.Invoke(this);
    }
}
