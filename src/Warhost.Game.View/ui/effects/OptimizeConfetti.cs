using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>Keeps a confetti object on only while the main menu's ranking tab is selected.</summary>
public sealed class OptimizeConfetti : UiComponent, IUiUpdatable
{
    public RectTransform? confetti { get; set; }

    /// <summary>
    /// Whether the UI root exists and the main menu's ranking tab is on; the main menu sets this when it
    /// builds its tabs. Without it the confetti stays off.
    /// </summary>
    public static Func<bool>? RankingTabIsOn { get; set; }

    public void UiUpdate(float unscaledDeltaTime)
    {
        var on = RankingTabIsOn?.Invoke() ?? false;
        if (confetti is { IsDestroyed: false } c && c.ActiveSelf != on)
        {
            c.SetActive(on);
        }
    }
}
