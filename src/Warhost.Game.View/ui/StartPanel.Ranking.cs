using Warhost.Engine.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Ui;

// The ranking page's confetti: it rains only while the ranking tab is the one on, and is off (no pieces at all) on
// every other page.
public sealed partial class StartPanel
{
    /// <summary>The ranking page's confetti switch.</summary>
    public OptimizeConfetti RankingConfetti { get; private set; } = null!;

    private void PlaceRankingConfetti()
    {
        var page = PanelsCG[(int)StartPanelType.ranklist].Root;
        var confetti = ConfettiRain.Create(page, "RankingConfetti");
        confetti.RectTransform.SetActive(false);
        RankingConfetti = page.AddComponent<OptimizeConfetti>();
        RankingConfetti.confetti = confetti.RectTransform;
        OptimizeConfetti.RankingTabIsOn = RankingTabIsOn;
    }

    // Asks the live menu, so the switch holds on to no menu of its own.
    private static bool RankingTabIsOn() =>
        UIManager.It?.StartPanel is { } menu && menu.mainMenuItems.TryGetValue(StartPanelType.ranklist, out var item) && item.toggle.IsOn;
}
