using Warhost.Engine.Scenes;

namespace Pellwick.Startup;

/// <summary>
/// Turns the frame loop's per-frame, focus, pause and quit callbacks into static events, so services and records
/// that are not scene objects can follow the frame loop. Subscribers add and remove themselves on the statics.
/// One live component raises them: a second would raise every event twice (two drop checks a frame, two flushes
/// on a focus loss).
/// </summary>
public sealed class MonoBehaviorEvents : Component
{
    public static event Action? UpdateEvent;

    public static event Action<bool>? OnApplicationFocusEvent;

    public static event Action<bool>? OnApplicationPauseEvent;

    public static event Action? OnApplicationQuitEvent;

    private static MonoBehaviorEvents? _live;

    /// <summary>
    /// Adds the component to <paramref name="owner"/> unless a live one already raises the events, in the same
    /// scenes; returns the one that does.
    /// </summary>
    public static MonoBehaviorEvents EnsureOn(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_live is { } live && live.Owner.Manager == owner.Manager && !live.Owner.IsDestroyed)
        {
            return live;
        }

        return owner.GetComponent<MonoBehaviorEvents>() ?? owner.AddComponent<MonoBehaviorEvents>();
    }

    protected override void OnCreated() => _live = this;

    protected override void OnDestroyed()
    {
        if (_live == this)
        {
            _live = null;
        }
    }

    protected override void OnUpdate() => UpdateEvent?.Invoke();

    protected override void OnApplicationFocus(bool hasFocus) => OnApplicationFocusEvent?.Invoke(hasFocus);

    protected override void OnApplicationPause(bool paused) => OnApplicationPauseEvent?.Invoke(paused);

    protected override void OnApplicationQuit() => OnApplicationQuitEvent?.Invoke();
}
