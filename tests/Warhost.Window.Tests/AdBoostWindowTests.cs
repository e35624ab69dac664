/*
 * Plays the real game on a frame timetable: once the main menu is in view, a counter opens the
 * start pop-up, presses its first card's ad button, waits out the advert and closes the pop-up.
 * The per-frame callback drives these steps and leaves what it saw in locals, which are checked
 * after the run returns. Each window size gets its own temporary data directory, deleted even when
 * a check fails.
 */
using Warhost.App;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Services;
using Warhost.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>A boost's rewarded ad watched to the end with the desktop's test advert, and its timer on the main page.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdBoostWindowTests
{
    /// <summary>
    /// Allowance for the frames before the menu is in view. It only sets the run's length, 55 + 110
    /// = 165 frames; the script waits for the menu itself, not for this number.
    /// </summary>
    private const int MenuInViewFrames = 55;

    // The advert is shortened to two seconds (60 fixed steps) so the run stays small.
    private const float AdvertSeconds = 2f;

    private readonly ITestOutputHelper _output;

    public AdBoostWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_gold_blessing_advert_watched_to_the_end_puts_the_boosts_timer_on_the_main_page(int width, int height)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-ad-boost-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath($"ad-boost-timer-{width}x{height}.png");
        try
        {
            GameWindow.Parts? parts = null;
            StartGamePopupPanel? popup = null;
            TestAdvertPanel? advert = null;
            // Copied as soon as the advert opens, because its panel is destroyed by the time the
            // checks run.
            string? advertReward = null;
            (bool Shown, string Text, int Seconds, bool MoraleShown) timer = default;
            // Counts menu frames alone, as the callback returns early until the menu is in view.
            var frame = 0;
            var outcome = GameWindow.Run(dataDir, GameWindowStartupTests.Saves(dataDir), seed: 3, skipTutorial: true, frames: MenuInViewFrames + 110,
                screenshotPath: path, width: width, height: height, prepare: p => parts = p,
                onMainMenu: (_, _) => ((TestAdvertProvider)RewardedAds.Provider!).Seconds = AdvertSeconds,
                everyFrame: (_, ui) =>
                {
                    if (!GameWindowStartupTests.MenuInView(parts!))
                    {
                        return;
                    }

                    var page = ui.StartPanel.StartMainPanel;
                    // Overwritten on each menu frame, so the checks see the last one, after the
                    // pop-up has closed. Text and seconds are read together and must agree
                    // exactly.
                    timer = (page.jinbizhufuTimerT.RectTransform.ActiveInHierarchy, page.jinbizhufuTimerT.Text,
                        ResourceManager.Player.GetStateDurationTime("Golden_Blessing"), page.shiqi_angyangT.RectTransform.ActiveInHierarchy);
                    switch (++frame)
                    {
                        case 2:
                            popup = ui.StartPanel.StartMainPanel.OpenStartPopupPanel();
                            break;
                        case 4:
                            popup!.C1.rewardedAdsButton.OnClick.Invoke();
                            advert = ui.PopupPanelOverlayRoot.Children.LastOrDefault(c => !c.IsDestroyed)?.GetComponent<TestAdvertPanel>();
                            advertReward = advert?.RewardT.Text;
                            break;
                        // The ad button was pressed at 4, so 76 frames have passed, 16 more than
                        // the advert's 60.
                        case 80:
                            // The advert has ended; the card shows the timer, and closing the pop-up shows the page's.
                            Assert.True(popup!.C1.timerT.RectTransform.ActiveSelf);
                            popup.Close();
                            break;
                    }
                });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            Assert.NotNull(advert);
            Assert.True(advert!.RectTransform.IsDestroyed);
            Assert.Equal(LanguageConfig.It.Get(UIAdsAwardPanel.GoldBlessingTitleText), advertReward);
            Assert.True(timer.Shown);
            // Up to ten seconds may have run off the boost's 7200 by the last frame.
            Assert.InRange(timer.Seconds, 7200 - 10, 7200);
            Assert.Equal(TextFormatting.IntToTimeString(timer.Seconds), timer.Text);
            Assert.False(timer.MoraleShown);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
