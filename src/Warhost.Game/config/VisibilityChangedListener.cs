/*
 * Subscribes to the renderer's two visibility events on creation and unsubscribes on destruction,
 * passing each event to whichever callback is set when it fires.
 */
using Warhost.Engine.Scenes;

namespace Pellwick;

/// <summary>Relays its object's renderer becoming visible to a camera, or invisible to all, to two callbacks.</summary>
public sealed class VisibilityChangedListener : Component
{
    private MeshRenderer? _renderer;

    public Action? onBecameVisible { get; set; }

    public Action? onBecameInvisible { get; set; }

    protected override void OnCreated()
    {
        _renderer = Owner.GetComponent<MeshRenderer>();
        if (_renderer is not null)
        {
            _renderer.BecameVisible += Visible;
            _renderer.BecameInvisible += Invisible;
        }
    }

    protected override void OnDestroyed()
    {
        // The renderer kept from creation is used, so the handlers leave the same object they
        // joined; if none was found then, nothing was subscribed.
        if (_renderer is not null)
        {
            _renderer.BecameVisible -= Visible;
            _renderer.BecameInvisible -= Invisible;
        }
    }

    private void Visible(MeshRenderer _) => onBecameVisible?.Invoke();

    private void Invisible(MeshRenderer _) => onBecameInvisible?.Invoke();
}
