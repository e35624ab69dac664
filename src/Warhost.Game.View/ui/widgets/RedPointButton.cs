using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>A button that carries one badge.</summary>
public sealed class RedPointButton : UiComponent
{
    public RedPoint RedPoint { get; set; } = null!;

    public Button? button { get; set; }

    /// <summary>One more reason to show the badge.</summary>
    public void ShowRedPoint() => RedPoint.ChangeFlagCount(1);

    /// <summary>No reason left: the count goes to 0 and the whole count leaves the chain.</summary>
    public void HideRedPoint() => RedPoint.SetCount(0);

    public void AddListener(Action act) => button?.OnClick.AddListener(act);
}
