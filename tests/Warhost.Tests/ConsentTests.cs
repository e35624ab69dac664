/*
 * Plays a new player's consent choices in a composed game by tapping the dialog's buttons, then
 * checks the pages shown, the stored preferences and the recorded analytics. One test restarts
 * with the question unanswered and then accepts on the first page. The other withholds both
 * consents and later grants them through the icon. Each test is one sequence in which a step
 * starts from the state the previous one left, so the steps cannot be reordered.
 */
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.Services;
using Warhost.Ui.Settings;

namespace Warhost.Tests;

/// <summary>The consent dialog as a new player meets it in the running game, and what it lets out.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ConsentTests
{
    /// <summary>
    /// Reached through the popup overlay's parent, so the menu must be up. The tests look the
    /// dialog up again after a restart instead of keeping the earlier reference.
    /// </summary>
    private static ConsentDialog Dialog(ComposedGame game) =>
        game.Menu!.PopupPanelOverlayRoot.Parent!.FindChild("GDRPManager")!.GetComponent<ConsentDialog>()!;

    [Fact]
    public void A_new_player_is_asked_before_anything_is_sent_and_leaving_on_the_first_page_grants_nothing()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { ConsentGiven = false });
        var dialog = Dialog(game);
        Assert.True(dialog.GDRP.ActiveInHierarchy);
        Assert.True(dialog.StepPages[0].ActiveInHierarchy);
        Assert.Empty(game.Analytics.Records);

        // Restarting with the dialog still open shows that merely displaying it stores no answer:
        // the analytics key must be absent afterwards.
        game.Restart();
        game.WaitForMainMenu();
        dialog = Dialog(game);
        Assert.True(dialog.GDRP.ActiveInHierarchy);
        Assert.False(game.Host.Preferences.HasKey(GDRPManager.AnalyticsKey));
        Assert.False(((DesktopVariableService)ABServerInit.Service).HasUserConsent);
        Assert.Empty(game.Analytics.Records);

        game.Tap(dialog.button1.RectTransform);

        Assert.False(dialog.GDRP.ActiveInHierarchy);
        Assert.False(dialog.LimitIconBtn.RectTransform.ActiveInHierarchy);
        Assert.True(((DesktopVariableService)ABServerInit.Service).HasUserConsent);
        // Waits out the retention delay, counted at 30 frames a second plus two frames, before the
        // level change that has to be recorded.
        game.Frames((int)(AnalyticsMgr.RetentionDelaySeconds * 30) + 2);
        ResourceManager.Player.ProgressOf(1).Level.Value += 1;
        Assert.Single(game.Analytics.App("Level"));

        // Answered: the next start asks nothing and sends from its first frame.
        game.Restart();
        game.WaitForMainMenu();
        Assert.False(Dialog(game).GDRP.ActiveInHierarchy);
        Assert.NotEmpty(game.Analytics.Game("game_open_balances"));
    }

    [Fact]
    public void Withholding_both_consents_asks_to_forget_the_device_and_leaves_the_icon_that_reopens_the_switches()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { ConsentGiven = false });
        var dialog = Dialog(game);
        game.Tap(dialog.button2.RectTransform);
        game.Tap(dialog.button2.RectTransform);
        Assert.True(dialog.StepPages[2].ActiveInHierarchy);
        Assert.False(dialog.toggle3_1.IsOn);

        game.Tap(dialog.button1.RectTransform);
        Assert.True(dialog.StepPages[3].ActiveInHierarchy);
        game.Tap(dialog.button2.RectTransform);

        Assert.False(dialog.GDRP.ActiveInHierarchy);
        // Compares the whole list of records, so the request to forget the device must be the only
        // thing sent since the start.
        Assert.Equal([AdjustMgr.ForgetDeviceEvent], game.Analytics.Records.Select(r => r.Name));
        game.Frames((int)(AnalyticsMgr.RetentionDelaySeconds * 30) + 2);
        ResourceManager.Player.ProgressOf(1).Level.Value += 1;
        Assert.Empty(game.Analytics.App("Level"));

        game.Tap(dialog.LimitIconBtn.RectTransform);
        Assert.True(dialog.StepPages[2].ActiveInHierarchy);
        Assert.True(dialog.LimitTextGo.ActiveInHierarchy);
        game.Tap(dialog.toggle3_1.RectTransform);
        game.Tap(dialog.toggle3_2.RectTransform);
        // With consent withheld, this button led on to page index 3; with both toggles switched on
        // it closes the dialog directly.
        game.Tap(dialog.button1.RectTransform);

        Assert.False(dialog.GDRP.ActiveInHierarchy);
        Assert.False(dialog.LimitIconBtn.RectTransform.ActiveInHierarchy);
        Assert.True(game.Host.Preferences.HasKey(GDRPManager.AnalyticsKey) && game.Host.Preferences.HasKey(GDRPManager.AdvertisingKey));

        // The settings panel's button opens the dialog on its first page and closes the settings.
        game.Tap(game.Menu!.StartPanel!.StartTopPanel.SettingBtn.RectTransform);
        var settings = Assert.IsType<SettingPopupPanel>(SettingPopupPanel.It);
        Assert.True(settings.GDRPBtn.RectTransform.ActiveInHierarchy);
        game.Tap(settings.GDRPBtn.RectTransform);
        game.Frames(30);
        Assert.True(dialog.StepPages[0].ActiveInHierarchy);
        Assert.Null(SettingPopupPanel.It);
    }
}
