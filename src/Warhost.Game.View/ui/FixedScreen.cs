using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// One of the four fixed screens under the UI root: never destroyed, only shown and hidden by the UI root's road of
/// a battle. <see cref="Content"/> is the area the screen's own panels are built into.
/// </summary>
public sealed class FixedScreen : UiComponent
{
    /// <summary>Raised with the new state when the screen is shown or hidden.</summary>
    public event Action<bool>? ShownChanged;

    public bool IsShown => RectTransform.ActiveSelf;

    /// <summary>The full-screen area the screen's panels go into.</summary>
    public RectTransform Content { get; internal set; } = null!;

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (RectTransform.ActiveSelf == shown)
        {
            return;
        }

        RectTransform.SetActive(shown);
        ShownChanged?.Invoke(shown);
    }

    /// <summary>A hidden, full-screen screen node named <paramref name="name"/> with its content area.</summary>
    public static FixedScreen Create(RectTransform parent, string name)
    {
        var node = ShellArt.Stretched(parent, name);
        var screen = node.AddComponent<FixedScreen>();
        screen.Content = ShellArt.Stretched(node, "Content");
        node.SetActive(false);
        return screen;
    }
}
