namespace Warhost.Battle.Guide;

/// <summary>
/// A tutorial touch surface as the rules hold it (the full-screen mask, the highlight frame): shown or not, its
/// opacity, whether it takes touches, and its click handlers. The view draws it and forwards its taps to
/// <see cref="Click"/>.
/// </summary>
public class GuideButton
{
    private readonly List<Action> _handlers = [];

    public bool Shown { get; set; }

    /// <summary>0 makes it invisible; it still catches touches while <see cref="BlocksRaycasts"/>.</summary>
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public int HandlerCount => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>A tap: every handler in order, when shown and interactable.</summary>
    public void Click()
    {
        if (!Shown || !Interactable)
        {
            return;
        }

        foreach (var handler in _handlers.ToArray())
        {
            handler();
        }
    }
}
