using Warhost.Engine.Scenes;

namespace Pellwick.Startup;

/// <summary>
/// Turns the frame loop's per-frame, focus, pause and quit callbacks into static events, so services and records
/// that are not scene objects can follow the frame loop. Subscribers add and remove themselves on the statics.
/// </summary>
public sealed class MonoBehaviorEvents : Component
{
    public static event Action? UpdateEvent;

    public static event Action<bool>? OnApplicationFocusEvent;

    public static event Action<bool>? OnApplicationPauseEvent;

    public static event Action? OnApplicationQuitEvent;

    /// <summary>Adds the component to <paramref name="owner"/> unless it already has one.</summary>
    public static MonoBehaviorEvents EnsureOn(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.GetComponent<MonoBehaviorEvents>() ?? owner.AddComponent<MonoBehaviorEvents>();
    }

    protected override void OnUpdate() => UpdateEvent?.Invoke();

    protected override void OnApplicationFocus(bool hasFocus) => OnApplicationFocusEvent?.Invoke(hasFocus);

    protected override void OnApplicationPause(bool paused) => OnApplicationPauseEvent?.Invoke(paused);

    protected override void OnApplicationQuit() => OnApplicationQuitEvent?.Invoke();
}
