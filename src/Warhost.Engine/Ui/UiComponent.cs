using Warhost.Engine.Logging;

namespace Warhost.Engine.Ui;

/// <summary>
/// A behaviour attached to a UI node. It is live (enabled callbacks delivered) while it is enabled, its node
/// is active in the hierarchy and it is not destroyed; the enable and disable callbacks follow that state.
/// </summary>
public abstract class UiComponent
{
    private bool _enabled = true;
    private bool _live;
    private RectTransform? _node;

    /// <summary>The node this component is attached to.</summary>
    public RectTransform RectTransform => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    public bool IsAttached => _node is not null;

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
            RefreshLive();
        }
    }

    /// <summary>Enabled, on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    public bool IsDestroyed { get; private set; }

    /// <summary>Runs once, when the component is attached, before its first enable.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Runs after the node moved to another parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    internal void Attach(RectTransform node)
    {
        _node = node;
        Guard(Awake, "Awake");
        RefreshLive();
    }

    internal void Detach()
    {
        IsDestroyed = true;
        RefreshLive();
        Guard(OnDestroy, "OnDestroy");
    }

    internal void NotifyDestroyed()
    {
        IsDestroyed = true;
        Guard(OnDestroy, "OnDestroy");
    }

    internal void NotifyParentChanged() => Guard(OnParentChanged, "OnParentChanged");

    internal void RefreshLive()
    {
        var live = _enabled && !IsDestroyed && _node is not null && _node.ActiveInHierarchy;
        if (live == _live)
        {
            return;
        }

        _live = live;
        if (live)
        {
            Guard(OnEnable, "OnEnable");
        }
        else
        {
            Guard(OnDisable, "OnDisable");
        }
    }

    private void Guard(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("Ui", $"{GetType().Name}.{what} on '{_node?.Name}' failed", e);
        }
    }
}
