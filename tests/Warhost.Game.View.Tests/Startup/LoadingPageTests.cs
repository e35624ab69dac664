/*
 * Drives the loading page by hand, without a host, and checks its progress bar, tips, panels and
 * links. Time passes only through Step, so a test makes a first step of zero and then uses Run to
 * advance an exact number of seconds. NewPage injects the text lookup, the random pick and the
 * quit action, which lets the tests predict the texts and count draws and quits. Panels are worked
 * by invoking their buttons' click events, and most of them hold the bar while open. Language, the
 * hide event and the link opener are static, so tests that touch them restore them in a finally
 * block.
 */
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Startup;
using MigrationType = Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.MigrationType;

namespace Warhost.Game.View.Tests.Startup;

public sealed class LoadingPageTests
{
    private readonly UiSystem _ui = new();
    /// <summary>
    /// Holds the argument of each pick, that is, how many tips there were to choose from; its
    /// length is the number of draws.
    /// </summary>
    private readonly List<int> _picks = [];
    private int _quits;

    /// <summary>
    /// By default text id 5 reads "text 5", and successive picks return 0, 1, 2 and so on, so each
    /// draw gives a different tip.
    /// </summary>
    private LoadingPageController NewPage(Func<int, string>? text = null, Func<int, int>? pick = null) =>
        new(_ui, host: null, text ?? (id => "text " + id), pick ?? (n =>
        {
            _picks.Add(n);
            return _picks.Count - 1;
        }), () => _quits++);

    /// <summary>Runs frames of 1/64 s (exact in binary, so the sums are too) after the first frame.</summary>
    private static void Run(LoadingPageController page, float seconds)
    {
        // Five seconds make 320 steps. Rounding guards the cast against a product that lands just
        // below a whole number.
        for (var i = 0; i < (int)Math.Round(seconds * 64f); i++)
        {
            page.Step(1f / 64f);
        }
    }

    [Theory]
    [InlineData(5f, 0.25f, "25%")]
    [InlineData(10f, 0.5f, "50%")]
    [InlineData(19.875f, 0.99375f, "99%")]
    [InlineData(20f, 1f, "100%")]
    [InlineData(35f, 1f, "100%")]
    public void The_bar_fills_by_time_over_20_seconds_and_stays_full(float seconds, float fill, string text)
    {
        // The percentage is cut off, not rounded: 19.875 / 20 = 0.99375 shows as 99%, so 100%
        // appears only when the bar is full. At 35 s the fill is held at 1.
        var page = NewPage();
        page.Step(0f);

        Run(page, seconds);

        Assert.Equal(fill, page.Mask.FillAmount, 3);
        Assert.Equal(text, page.ProgressText.Text);
    }

    [Fact]
    public void Hiding_fills_the_rest_in_one_second_then_announces_and_removes_the_page_once()
    {
        var hides = 0;
        void OnHide() => hides++;
        // The event is static, so the handler is removed in the finally block; left in place, it
        // would keep counting other pages.
        LoadingPageController.PreLoadingPageHide += OnHide;
        try
        {
            var page = NewPage();
            page.Step(0f);
            Run(page, 5f);

            // At 5 s the bar stands at 25%. Hiding spreads the other 75% over one second, so half
            // a second later it is at 62.5%, shown as 62%.
            page.Hide();
            Run(page, 0.5f);
            // A second call midway must not restart that second: the page still has to be gone
            // after the next half second.
            page.Hide();

            Assert.Equal("62%", page.ProgressText.Text);
            Assert.Equal(0, hides);
            Run(page, 0.5f);

            Assert.Equal((1, true, "100%"), (hides, page.IsGone, page.ProgressText.Text));
            Assert.DoesNotContain(page.Canvas, _ui.Roots);
            // Further steps on a page that is already gone must not announce the hide again.
            Run(page, 1f);
            Assert.Equal(1, hides);
        }
        finally
        {
            LoadingPageController.PreLoadingPageHide -= OnHide;
        }
    }

    [Fact]
    public async Task The_save_conflict_choice_stops_the_bar_until_it_is_answered()
    {
        var page = NewPage();
        page.Step(0f);
        Run(page, 4f);
        var chooser = new SaveConflictChooser(new(3, 10, 100, 0), new(5, 20, 200, 0), id => "t" + id);

        page.ShowSaveConflictPanel(chooser);
        // Four seconds had filled 20%, and the six seconds with the panel open add nothing.
        Run(page, 6f);
        Assert.Equal(("20%", true), (page.ProgressText.Text, page.migrationPanel.IsShown));

        page.migrationPanel.RemoteButton.OnClick.Invoke();
        // Only this second counts after the answer: 4 + 1 = 5 of 20 seconds, so 25%.
        Run(page, 1f);

        // The click completes the chooser's task, so the await yields the choice made on the
        // panel.
        Assert.Equal(MigrationType.Remote, await chooser.Answer);
        Assert.Equal(("25%", false, false), (page.ProgressText.Text, page.migrationPanel.IsShown, page.Pause));
    }

    [Fact]
    public void An_unreadable_save_stops_the_bar_and_says_where_each_file_was_kept_until_the_player_closes_it()
    {
        // Text 934 is the only one with a placeholder here; the page fills it with the paths, one
        // to a line.
        var page = NewPage(text: id => id == 934 ? "kept at:\n{0}" : "text " + id);
        page.Step(0f);
        Run(page, 2f);
        var closed = 0;

        page.ShowUnreadableSave(["/saves/common.unreadable-1", "/saves/spell.unreadable-1"], () => closed++);
        Run(page, 3f);

        var panel = page.unreadableSavePanel;
        Assert.Equal(("10%", true, 0), (page.ProgressText.Text, panel.IsShown, closed));
        Assert.Equal(("text 933", "kept at:\n/saves/common.unreadable-1\n/saves/spell.unreadable-1", "text 65"), (panel.Title.Text, panel.Body.Text, panel.Caption.Text));

        // Closing runs the callback once and lets the bar go on from 10% to 15%. Unlike the update
        // panel's button, this one does not quit.
        panel.Button.OnClick.Invoke();
        Run(page, 1f);

        Assert.Equal((1, false, false, "15%", 0), (closed, panel.IsShown, page.Pause, page.ProgressText.Text, _quits));
    }

    [Theory]
    [InlineData(3, "text 109", 4)]
    [InlineData(6, "", 6)]
    public void Empty_tips_are_drawn_again_at_most_five_times(int emptyDraws, string shown, int draws)
    {
        // Tip ids start at 106, so pick 0 asks for 106. With three empty draws, 106 to 108 are
        // blank and the fourth draw shows 109. With six, the first draw and its five repeats are
        // all blank, and the page settles for an empty tip.
        var page = NewPage(text: id => id - 106 < emptyDraws ? "" : "text " + id);

        page.Step(0f);

        Assert.Equal(shown, page.TipsText.Text);
        Assert.Equal(draws, _picks.Count);
        Assert.All(_picks, n => Assert.Equal(12, n));
    }

    [Fact]
    public void A_language_switch_changes_the_logo_but_keeps_the_tip()
    {
        // The language is global, so it is put back at the end whatever the outcome.
        var before = LanguageConfig.CurrentLanguage;
        var page = NewPage(pick: _ => 2);
        page.Step(0f);
        try
        {
            LanguageConfig.UserSetLanguage(SystemLanguage.ChineseSimplified);
            // Taken now because the switch back to English replaces the sprite on the same image.
            var chinese = page.TitleImg.Sprite;
            LanguageConfig.UserSetLanguage(SystemLanguage.English);

            // The fixed pick of 2 leads to text id 106 + 2 = 108.
            Assert.Equal("text 108", page.TipsText.Text);
            Assert.Equal(HudWidgetsSprite(LoadingPageController.TitleLogoSpriteChinese), chinese);
            Assert.Equal(HudWidgetsSprite(LoadingPageController.TitleLogoSprite), page.TitleImg.Sprite);
        }
        finally
        {
            LanguageConfig.UserSetLanguage(before);
        }
    }

    [Fact]
    public void The_update_and_lock_out_panels_stop_the_bar_and_a_failed_start_up_offers_only_quitting()
    {
        var page = NewPage();
        page.Step(0f);

        page.ShowUpdatePanel();
        Assert.Equal(("text 923", "text 924", "text 65", true), (page.updatePanel.Title.Text, page.updatePanel.Body.Text, page.updatePanel.Caption.Text, page.Pause));
        page.updatePanel.Button.OnClick.Invoke();
        Assert.Equal((false, 1), (page.updatePanel.IsShown, _quits));

        // The lock-out reuses the update panel with other texts, which is why the same button is
        // clicked again. The quit count runs on through the test: 1, 2, 3.
        page.ShowMultipleLoginsPanel();
        Assert.Equal("text 931", page.updatePanel.Title.Text);
        page.updatePanel.Button.OnClick.Invoke();
        Assert.Equal(2, _quits);

        // The message is shown as passed in, and the caption is a constant instead of a text
        // looked up by id.
        page.ShowStartupFailed("The game data could not be loaded: table X [a], row 2.");
        Assert.Equal(("The game data could not be loaded: table X [a], row 2.", LoadingPageController.QuitCaption), (page.failurePanel.Body.Text, page.failurePanel.Caption.Text));
        page.failurePanel.Button.OnClick.Invoke();
        Assert.Equal(3, _quits);
    }

    [Fact]
    public void The_information_button_shows_the_stored_name_version_and_system_and_closing_only_hides_the_panel()
    {
        var page = NewPage();
        var preferences = new Warhost.Engine.Storage.Preferences(null);
        preferences.SetString(UserInfoPopupPanel.LocalPlayerNameKey, "Aldric_7k2");
        preferences.SetString(UserInfoPopupPanel.AbValueKey, "b");
        var panel = page.userInfoPanel;
        // Set before the panel is opened, because it reads the name and the version suffix when it
        // is shown.
        panel.Preferences = preferences;
        Assert.False(panel.RectTransform.ActiveSelf);

        page.UserInfoBtn.OnClick.Invoke();
        Assert.True(panel.RectTransform.ActiveSelf);
        Assert.Equal("Aldric_7k2", panel.usernameT.Text);
        Assert.Equal(Warhost.Backend.Startup.ABServerInit.AppVersion + "_b", panel.appVersionT.Text);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, panel.osVersionT.Text);
        // The model depends on the machine running the test, so only its presence can be checked.
        Assert.NotEqual("", panel.deviceModelT.Text);

        // The page keeps the panel: closed, then opened again, it reads the name anew.
        panel.ExitBtn!.OnClick.Invoke();
        Assert.False(panel.RectTransform.ActiveSelf);
        // Closing must hide and not destroy, since the page opens this same panel again.
        Assert.False(panel.RectTransform.IsDestroyed);
        preferences.SetString(UserInfoPopupPanel.LocalPlayerNameKey, "Brenna");
        page.UserInfoBtn.OnClick.Invoke();
        Assert.Equal("Brenna", panel.usernameT.Text);
        // The mask behind the panel is the second way to close it and must act like the exit
        // button.
        panel.BgMaskButton!.OnClick.Invoke();
        Assert.False(panel.RectTransform.ActiveSelf);
    }

    [Fact]
    public void The_privacy_link_opens_the_privacy_policy()
    {
        var opened = new List<Uri>();
        var previous = Warhost.Engine.Platform.ExternalOpener.Current;
        // Stands in for the platform's opener, so the click records the address instead of
        // launching a browser.
        Warhost.Engine.Platform.ExternalOpener.Current = new Opener(opened);
        try
        {
            var page = NewPage();
            Assert.Equal("text 6304", page.PrivacyCaption.Text);
            page.PrivacyButton.OnClick.Invoke();
            Assert.Equal([new Uri(GameLinks.PrivacyPolicy)], opened);
        }
        finally
        {
            Warhost.Engine.Platform.ExternalOpener.Current = previous;
        }
    }

    private sealed class Opener(List<Uri> opened) : Warhost.Engine.Platform.IExternalOpener
    {
        public Warhost.Engine.Platform.OpenOutcome Open(Uri address)
        {
            opened.Add(address);
            // Reports success, so the page sees the link as opened.
            return Warhost.Engine.Platform.OpenOutcome.Opened;
        }
    }

    private static Sprite? HudWidgetsSprite(string name) => Warhost.BattleView.Hud.HudWidgets.Sprite(name);
}
