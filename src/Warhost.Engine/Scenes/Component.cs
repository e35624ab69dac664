using System.Collections;
using Warhost.Engine.Routines;

namespace Warhost.Engine.Scenes;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. The engine calls, in this order: created, enabled, start
/// (before the first update), update and late update every frame, disabled, destroyed; and the application focus,
/// pause and quit callbacks on every live component.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The scene manager the owner lives in.</summary>
    public SceneManager Scenes => Owner.Manager;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool Live { get; set; }

    internal bool Destroyed { get; set; }

    /// <summary>Whether the component gets updates; disabling calls <see cref="OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Owner.Manager.RefreshLiveState(this);
        }
    }

    /// <summary>True while enabled on an object that is active in its hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>Starts a timed routine owned by this component; it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps) => Owner.Manager.Routines.Start(steps, this);

    public void StopRoutine(Routine routine) => Owner.Manager.Routines.Stop(routine);

    public void StopAllRoutines() => Owner.Manager.Routines.StopAll(this);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // The engine calls the lifecycle through these, so subclasses override plain protected methods.
    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallStart() => OnStart();

    internal void CallUpdate() => OnUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallDisabled() => OnDisabled();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallApplicationQuit() => OnApplicationQuit();

    internal void CallApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
}
