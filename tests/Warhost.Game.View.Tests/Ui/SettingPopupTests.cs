/*
 * Works the settings, contact, rating and profile popups through a ShellFixture and checks three
 * places where a change can land: the player's setting record, the stored preferences and the
 * outputs that apply it. Much of what the popups touch is static, so the constructor swaps in
 * recording fakes and Dispose puts the earlier values back. Popups are created from their
 * templates; the settings and profile ones must also be given their data through Init before they
 * are tapped.
 */
using Warhost.Config;
using Warhost.Engine.Input;
using Warhost.Engine.Platform;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Settings;

namespace Warhost.Game.Tests.Ui;

/// <summary>The settings, profile, contact and rating pop-ups driven by taps and typing as a player would.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class SettingPopupTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these four hold the values from
    /// before the fakes go in.
    /// </summary>
    private readonly IDeviceInfo _device = Utility.Device;
    private readonly IGameSettingOutputs? _outputs = GameSetting.Outputs;
    private readonly IExternalOpener _opener = ExternalOpener.Current;
    private readonly Action<string>? _clipboard = ClipboardExtension.Clipboard;
    private readonly Outputs _sent = new();
    private readonly Opener _opened = new();
    private readonly ShellFixture _shell;

    public SettingPopupTests()
    {
        // The English, level 1 device goes in before the language is initialised, and the fake
        // outputs and opener before the shell is built, so the set-up does not run against the
        // real ones.
        UseDeviceLevel(1);
        LanguageConfig.RegisterWithTables();
        LanguageConfig.InitLanguage();
        GameSetting.Outputs = _sent;
        ExternalOpener.Current = _opened;
        _shell = new ShellFixture();
    }

    public void Dispose()
    {
        // The shell goes first, while the fakes are still installed. The device level is reset
        // only after the earlier device is back, so that it is not worked out from the fake one.
        _shell.Dispose();
        Utility.Device = _device;
        Utility.ResetDeviceLevel();
        GameSetting.Outputs = _outputs;
        ExternalOpener.Current = _opener;
        ClipboardExtension.Clipboard = _clipboard;
        // The taps in these tests change the battle UI level, target locking and the team colour,
        // which are static and would otherwise carry over into later tests.
        SettingsRules.BattleUILevel = SettingsRules.DefaultBattleUILevel;
        Warhost.Battle.Input.Joystick.AutoFocusTeam = true;
        BattleConfig.SetMyTeamColor(0);
    }

    [Fact]
    public void Switches_act_at_once_and_the_exit_button_stores_and_applies_the_record()
    {
        var profile = new PlayerData();
        var panel = OpenSettings(profile);
        // The same record object is read before and after the exit, so the exit has to write into
        // it and not replace it.
        var setting = profile.gameSetting.Value;

        _shell.Tap(panel.musicToggle.RectTransform);
        _shell.Tap(panel.viewToggle[0].RectTransform);
        _shell.Tap(panel.BattleUIBTN.RectTransform);
        _shell.Tap(panel.TargetLockingBTN.RectTransform);

        // Music is off at once; the record changes only on exit.
        Assert.Equal(false, _sent.Music);
        Assert.True(setting.MusicIsOn);
        // Unlike music, these two buttons write to the preferences on the tap, before the exit
        // button is used.
        Assert.Equal(2, _shell.Host.Preferences.GetInt(SettingsRules.BattleUILevelKey));
        Assert.Equal(LanguageConfig.It.Get(666), ShellArt.Caption(panel.BattleUIBTN)!.Text);
        Assert.Equal(LanguageConfig.It.Get(663), ShellArt.Caption(panel.TargetLockingBTN)!.Text);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _shell.Host.Preferences.GetInt(SettingsRules.AutoTargetLockingKey, -1));

        _shell.Tap(panel.ExitBtn!.RectTransform);

        Assert.True(panel.RectTransform.IsDestroyed);
        Assert.Equal((false, true, true, 0), (setting.MusicIsOn, setting.SoundIsOn, setting.VibrateIsOn, setting.viewOnIndex));
        // View level 0 reaches the outputs as quality 0 and a render height of 1136.
        Assert.Equal((0, 1136), (_sent.Quality, _sent.RenderHeight));
    }

    [Fact]
    public void A_background_close_keeps_the_sound_change_for_the_run_and_drops_the_view_level()
    {
        var profile = new PlayerData();
        // Starting from 1 makes the tap on level 0 a real change, so the 1 found at the end proves
        // it was dropped.
        profile.gameSetting.Value.viewOnIndex = 1;
        var panel = OpenSettings(profile);

        _shell.Tap(panel.soundToggle.RectTransform);
        _shell.Tap(panel.viewToggle[0].RectTransform);
        _shell.TapAt(ShellFixture.Corner);

        Assert.True(panel.RectTransform.IsDestroyed);
        Assert.Equal(false, _sent.Sound);
        // Null means SetQuality was never called, whereas the sound output was switched off by the
        // tap itself and stays off although the record still says on.
        Assert.Null(_sent.Quality);
        Assert.Equal((true, 1), (profile.gameSetting.Value.SoundIsOn, profile.gameSetting.Value.viewOnIndex));
    }

    [Fact]
    public void A_weak_device_shows_its_own_level_on_and_cannot_choose_a_higher_one()
    {
        // Replaces the constructor's level 1 device and has to come before the panel opens. The
        // saved level 1 is now above what the device allows, so the panel shows level 0 as on.
        UseDeviceLevel(0);
        var profile = new PlayerData();
        profile.gameSetting.Value.viewOnIndex = 1;
        var panel = OpenSettings(profile);

        Assert.Equal([true, false, false], panel.viewToggle.Select(t => t.IsOn).ToArray());
        Assert.Equal([true, false, false], panel.viewToggle.Select(t => t.Interactable).ToArray());

        // The levels out of reach look it: faded, with a lock in place of the tick box.
        Assert.Equal([false, true, true], panel.viewToggle.Select(t =>
            t.RectTransform.GetComponent<CanvasGroup>() is { Alpha: < 1f } && t.RectTransform.FindChild("Lock") is { ActiveSelf: true }).ToArray());
        _shell.Tap(panel.viewToggle[1].RectTransform);
        Assert.False(panel.viewToggle[1].IsOn);
    }

    [Fact]
    public void The_full_screen_switch_moves_the_window_and_is_kept()
    {
        var panel = OpenSettings(new PlayerData());

        _shell.Tap(panel.FullScreenToggle.RectTransform);

        Assert.True(_shell.Host.Screen.FullScreen);
        // Reads the choice back from the preferences, which shows that it was stored as well as
        // applied to the window.
        Assert.True(DisplaySettings.ReadFullScreen(_shell.Host.Preferences));
    }

    [Fact]
    public void The_information_button_copies_the_line_and_the_tenth_press_shows_the_hidden_line()
    {
        var copied = new List<string>();
        ClipboardExtension.Clipboard = copied.Add;
        var panel = OpenSettings(new PlayerData());

        // The hidden check comes before the tap, so it also runs ahead of the final press and
        // proves that one press fewer is not enough.
        for (var i = 0; i < SettingPopupPanel.HiddenLinePresses; i++)
        {
            Assert.False(panel.HiddenLine.RectTransform.ActiveSelf);
            _shell.Tap(panel.UserInfoBTN.RectTransform);
        }

        Assert.True(panel.HiddenLine.RectTransform.ActiveSelf);
        // The press that reveals the hidden line copies too, so there are as many copies as
        // presses.
        Assert.Equal(SettingPopupPanel.HiddenLinePresses, copied.Count);
        Assert.All(copied, line => Assert.Equal(panel.UserInfo.Text, line));
    }

    [Fact]
    public void Contact_sends_the_typed_mail_to_the_mail_handler_and_says_so_when_there_is_none()
    {
        var contact = _shell.Manager.CreatePopup(ContactPopup.Template);
        _shell.Tap(contact.subject.RectTransform);
        Type("Crash now");
        // Enter moves the typing from the subject to the body, which is why the next text ends up
        // after "body=".
        _shell.Host.Keyboard.Press(TextKey.Enter);
        Type("It froze");
        _shell.Tap(contact.sendingBTN.RectTransform);

        var mail = Assert.Single(_opened.Opened);
        // The original string is compared because Uri.ToString unescapes parts of an address. A
        // space must appear as %20, a line break as %0A and the colon after UserID as %3A.
        Assert.StartsWith("mailto:" + GameLinks.SupportAddress + "?subject=Crash%20now&body=It%20froze%0A%0AUserID%3A", mail.OriginalString, StringComparison.Ordinal);
        Assert.True(contact.RectTransform.IsDestroyed);
        Assert.Empty(_shell.Manager.PopupPanelOverlayRoot.Children);

        _opened.Answer = OpenOutcome.NoHandler;
        var again = _shell.Manager.CreatePopup(ContactPopup.Template);
        _shell.Tap(again.sendingBTN.RectTransform);
        // Single also proves that the message box is alone on the overlay root, which was empty
        // after the successful send.
        var box = Assert.Single(_shell.Manager.PopupPanelOverlayRoot.Children).GetComponent<PublicPopupPanel>();
        Assert.Equal(LanguageConfig.It.Get(SettingPopupPanel.NoHandlerText), box!.DescT.Text);
    }

    /// <summary>
    /// 3 is the highest pick that must not open the store and 4 the lowest that must, so the cases
    /// sit on both sides of the limit.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Stars_light_up_to_the_pick_and_only_four_or_five_open_the_store_page(int stars, bool store)
    {
        var rating = _shell.Manager.CreatePopup(RatingPopup.Template);

        // Picks count from 1 and buttons from 0: a pick of 4 taps button 3 and lights buttons 0 to
        // 3, leaving button 4 dark.
        _shell.Tap(rating.starBTNs[stars - 1].RectTransform);

        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars).ToArray(), rating.starBTNs.Select(b => b.RectTransform.GetChild(0).GetComponent<Image>()!.Enabled).ToArray());
        Assert.True(rating.RectTransform.IsDestroyed);
        Assert.Equal(store ? [new Uri(GameLinks.StorePage)] : [], _opened.Opened);
        var tip = _shell.Manager.PopupPanelOverlayRoot.FindChild("Tip");
        // A pick gives either the store page or the tip, never both.
        Assert.Equal(!store, tip is not null);
    }

    [Fact]
    public void The_profile_stores_a_picked_colour_and_says_why_an_empty_name_is_refused()
    {
        var profile = new PlayerData();
        var names = _shell.Host.Scenes.CreateObject("GameManager").AddComponent<Warhost.Battle.ResourceManager>();
        var popup = _shell.Manager.CreatePopup(ProfilePopupPanel.Template);
        popup.Init(profile, names);
        Assert.Equal(BattleConfig.DynamicColorCount, popup.ColorToggles.Count);
        // A new profile has no colour picked, so no toggle may start on.
        Assert.DoesNotContain(popup.ColorToggles, t => t.IsOn);

        _shell.Tap(popup.ColorToggles[3].RectTransform);
        Assert.Equal(3, profile.ColorPicked.Value);
        var ui = BattleConfig.GetTeamColorForUI(1);
        Assert.Equal(new Color(ui.X, ui.Y, ui.Z, ui.W), popup.TeamColor.Color);

        _shell.Tap(popup.playerNameField.RectTransform);
        // Removes up to twenty characters of a name already in the field, so that only the spaces
        // typed next are submitted.
        for (var i = 0; i < 20; i++)
        {
            _shell.Host.Keyboard.Press(TextKey.Backspace);
        }

        // A name of spaces alone counts as empty, so Enter brings up the refusal text.
        Type("   ");
        _shell.Host.Keyboard.Press(TextKey.Enter);
        Assert.Equal(LanguageConfig.It.Get(NameAndColorRules.EmptyNameText), popup.nameUpdateStatus.Text);
    }

    private SettingPopupPanel OpenSettings(PlayerData profile)
    {
        var panel = _shell.Manager.CreatePopup(SettingPopupPanel.Template);
        panel.Init(profile.gameSetting, _shell.Host.Preferences, _shell.Host.Screen);
        return panel;
    }

    /// <summary>
    /// Sends one key event per rune, so a character outside the basic plane arrives as one code
    /// point and not as two surrogate halves. Enter and Backspace are not text and go through
    /// Press.
    /// </summary>
    private void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            _shell.Host.Keyboard.Type(rune.Value);
        }
    }

    /// <summary>
    /// Only the processor count separates the two devices: level 0 gives one processor, and a level
    /// above 0 gives eight, so 1 and 2 would build the same device.
    /// </summary>
    private static void UseDeviceLevel(int level)
    {
        Utility.Device = new SystemDeviceInfo { SystemLanguage = SystemLanguage.English, ProcessorCount = level > 0 ? 8 : 1, SystemMemoryMB = 8192 };
        Utility.ResetDeviceLevel();
    }

    /// <summary>
    /// Records an address only when it answers Opened, so a refused mail leaves the list as it was.
    /// </summary>
    private sealed class Opener : IExternalOpener
    {
        public List<Uri> Opened { get; } = [];

        public OpenOutcome Answer { get; set; } = OpenOutcome.Opened;

        public OpenOutcome Open(Uri address)
        {
            if (Answer == OpenOutcome.Opened)
            {
                Opened.Add(address);
            }

            return Answer;
        }
    }

    /// <summary>
    /// The values are nullable so that a test can tell "never applied" from false or 0. Haptics and
    /// post effects are accepted without being recorded.
    /// </summary>
    private sealed class Outputs : IGameSettingOutputs
    {
        public bool? Music { get; private set; }

        public bool? Sound { get; private set; }

        public int? Quality { get; private set; }

        public int? RenderHeight { get; private set; }

        public void SetMusic(bool on) => Music = on;

        public void SetSoundBuses(bool on) => Sound = on;

        public void SetQuality(int viewLevel) => Quality = viewLevel;

        public void SetHaptics(bool on)
        {
        }

        public void SetPostEffects(bool on)
        {
        }

        public void SetRenderHeight(int height) => RenderHeight = height;
    }
}
