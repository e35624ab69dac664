namespace Warhost.Widgets;

/// <summary>
/// The count behind a badge. Badges form chains: every change of a count is added to each badge up the chain, so a
/// tab shows its badge while anything under it does. A count is the sum of the changes made to it and below it, never
/// recomputed from the children; it may go to 0 or below, and the badge is then hidden.
/// </summary>
public sealed class BadgeCount
{
    /// <summary>The next badge up the chain; none at the top.</summary>
    public BadgeCount? Parent { get; set; }

    [FormerName("count")]
    public int Count { get; private set; }

    /// <summary>Whether the badge is shown; set after every change of this badge or of one below it.</summary>
    public bool Shown { get; private set; }

    /// <summary>Raised with the new shown state after each change reaches this badge.</summary>
    public event Action<bool>? ShownChanged;

    /// <summary>Whether the badge has something to show.</summary>
    public bool IsShow => Count > 0;

    /// <summary>Adds a change to this badge and every badge up the chain; each is then shown exactly when above 0.</summary>
    public void ChangeFlagCount(int delta)
    {
        // A chain that loops back on itself would never end; each badge takes the change once.
        var visited = new HashSet<BadgeCount>(ReferenceEqualityComparer.Instance);
        for (var badge = this; badge is not null && visited.Add(badge); badge = badge.Parent)
        {
            badge.Count = unchecked(badge.Count + delta);
            badge.SetShown(badge.Count > 0);
        }
    }

    /// <summary>Sets the exact count; the difference travels up the chain. A count of 0 always hides the badge.</summary>
    public void SetCount(int count)
    {
        if (count != Count)
        {
            ChangeFlagCount(unchecked(count - Count));
        }

        if (count == 0)
        {
            SetShown(false);
        }
    }

    public void Hide() => SetCount(0);

    private void SetShown(bool shown)
    {
        Shown = shown;
        ShownChanged?.Invoke(shown);
    }
}
