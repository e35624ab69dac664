namespace Warhost.Engine.Ui;

/// <summary>
/// Fades, blocks and disables a subtree at once. Alpha multiplies down the tree; hit testing and
/// interactivity are off below any group that turns them off, up to a group that ignores its parents.
/// </summary>
public sealed class CanvasGroup : UiComponent
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the subtree's graphics can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the subtree's buttons, toggles and sliders respond.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect of every live group on a node and its ancestors.</summary>
    public static GroupState Resolve(RectTransform node)
    {
        var state = GroupState.Default;
        for (var n = node; n is not null; n = n.Parent)
        {
            var stop = false;
            foreach (var c in n.Components)
            {
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    state = state.Combine(g);
                    stop |= g.IgnoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return state;
    }
}

/// <summary>What the canvas groups above a node allow: its opacity, hit testing and interactivity.</summary>
public readonly record struct GroupState(float Alpha, bool BlocksRaycasts, bool Interactable)
{
    public static readonly GroupState Default = new(1f, true, true);

    public GroupState Combine(CanvasGroup g) =>
        new(Alpha * g.Alpha, BlocksRaycasts && g.BlocksRaycasts, Interactable && g.Interactable);
}
