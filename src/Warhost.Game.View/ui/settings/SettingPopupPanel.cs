/*
 * Builds the settings window and runs it. Template makes the controls and assigns them to the
 * panel, which OnCreate relies on when it hooks up the buttons; Init then fills in the player's
 * state and adds the switch listeners, so it has to follow creation. Two stores are involved:
 * sound, vibration and view level belong to the GameSetting cell and are written by Save, while
 * full screen, target locking and the battle UI level are handed over with the preferences as soon
 * as they are tapped.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pellwick;
using Util;
using Warhost.Backend;
using Warhost.Backend.Startup;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Platform;
using Warhost.Engine.Storage;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Services;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Settings;

/// <summary>
/// The settings pop-up: music, sound and vibration switches, the view level, the window or full-screen choice, the
/// two battle switches, the language choice, the information line, contact, rating and the community pages. The
/// switches take effect at once; the record is stored and applied by the exit button. Closing by the background
/// keeps the sound and vibration changes for the run without storing them and drops a changed view level.
/// </summary>
[FormerName("SettingPanel")]
public sealed class SettingPopupPanel : PopupPanelBase
{
    private const float UnavailableAlpha = 0.45f;
    /// <summary>
    /// ShowAvailable finds an existing padlock by this name, so a repeated call reuses it instead
    /// of stacking a second one.
    /// </summary>
    private const string LockName = "Lock";

    public const int TitleText = 7601;
    public const int MusicText = 7602;
    public const int SoundText = 7603;
    public const int VibrationText = 7604;
    public const int GraphicsText = 7605;
    public const int FullScreenText = 7609;
    /// <summary>
    /// This id and the next two are also the window titles of the pop-ups their buttons open, so a
    /// change shows in both places.
    /// </summary>
    public const int LanguageText = 7610;
    public const int ContactText = 7611;
    public const int RateText = 7612;
    public const int CommunityText = 7613;
    public const int ConsentText = 8317;
    /// <summary>
    /// OpenExternal shows this under TitleText for web and mail addresses alike, so the wording has
    /// to fit both.
    /// </summary>
    public const int NoHandlerText = 7620;

    /// <summary>Presses of the information button after which the hidden line shows.</summary>
    public const int HiddenLinePresses = 10;

    /// <summary>Captions of the view levels 0, 1 and 2.</summary>
    public static readonly int[] ViewLevelTexts = [7606, 7607, 7608];

    private static readonly Vector2 WindowSize = new(1000f, 960f);

    /// <summary>
    /// Null until Init has run; Save does nothing while it is.
    /// </summary>
    private AutoSaveData<GameSetting>? _cell;
    /// <summary>
    /// Starts as an object over null so that the button handlers have something to pass on before
    /// Init replaces it.
    /// </summary>
    private Preferences _preferences = new(null);
    /// <summary>
    /// May stay null after Init; the full-screen switch then changes nothing.
    /// </summary>
    private Screen? _screen;

    /// <summary>The panel while it exists.</summary>
    public static SettingPopupPanel? It { get; private set; }

    public Toggle musicToggle { get; private set; } = null!;

    public Toggle soundToggle { get; private set; } = null!;

    public Toggle VibrateToggle { get; private set; } = null!;

    public Toggle FullScreenToggle { get; private set; } = null!;

    /// <summary>One per view level, index = level.</summary>
    public Toggle[] viewToggle { get; private set; } = [];

    public Label UserInfo { get; private set; } = null!;

    public Button UserInfoBTN { get; private set; } = null!;

    /// <summary>Shown from the tenth press of <see cref="UserInfoBTN"/> on.</summary>
    public Label HiddenLine { get; private set; } = null!;

    /// <summary>
    /// Counts for this panel object, and nothing here sets it back to zero.
    /// </summary>
    public int clickCount { get; private set; }

    public Button LanguageBTN { get; private set; } = null!;

    public Button TargetLockingBTN { get; private set; } = null!;

    public Button BattleUIBTN { get; private set; } = null!;

    public Button ContactBTN { get; private set; } = null!;

    public Button RateBTN { get; private set; } = null!;

    /// <summary>The China edition's real-name entry, shown while no ID is verified.</summary>
    public Button ChinaIDBtn { get; private set; } = null!;

    /// <summary>Reopens the data-consent dialog; shown only where the dialog was set up.</summary>
    public Button GDRPBtn { get; private set; } = null!;

    public Button redditBtn { get; private set; } = null!;

    public Button facebookBtn { get; private set; } = null!;

    public Button pellwickBtn { get; private set; } = null!;

    public Button bahamutBtn { get; private set; } = null!;

    /// <summary>Automatic target locking as shown.</summary>
    public bool autoTargetLocking { get; private set; } = true;

    /// <summary>The language pop-up the language button opens.</summary>
    [FormerName("LanguageSeletPopup")]
    public PopupTemplate<LanguagePopupPanel> LanguageSelectPopup { get; set; } = LanguagePopupPanel.Template;

    public PopupTemplate<ContactPopup> ContactTemplate { get; set; } = ContactPopup.Template;

    public PopupTemplate<RatingPopup> RatingTemplate { get; set; } = RatingPopup.Template;

    /// <summary>Opens the settings over everything (the main menu's settings button).</summary>
    public static SettingPopupPanel? Open()
    {
        // The pop-up manager, the startup object and the settings cell must all exist; if one is
        // missing, no panel is created and the caller gets null.
        if (UIManager.It is not { } manager || VLMStartup.Instance?.playerData.gameSetting is not { } cell)
        {
            return null;
        }

        // CreatePopup comes first because Init writes straight into the controls that Template
        // assigned.
        var panel = manager.CreatePopup(Template);
        panel.Init(cell, EngineHost.Current.Preferences, EngineHost.Current.Screen);
        return panel;
    }

    /// <summary>Takes the profile's settings cell and shows every control's state.</summary>
    public void Init(AutoSaveData<GameSetting> cell, Preferences preferences, Screen? screen)
    {
        ArgumentNullException.ThrowIfNull(cell);
        ArgumentNullException.ThrowIfNull(preferences);
        // Call this once per panel: a second call would add the switch listeners again, and one
        // tap would then run them twice.
        _cell = cell;
        _preferences = preferences;
        _screen = screen;
        var setting = cell.Value;
        // The states are set without notifying, so opening the settings does not send the stored
        // values to the outputs again.
        musicToggle.SetIsOnWithoutNotify(setting.MusicIsOn);
        soundToggle.SetIsOnWithoutNotify(setting.SoundIsOn);
        VibrateToggle.SetIsOnWithoutNotify(setting.VibrateIsOn);
        // The real state of the screen wins; the stored preference is read when there is no screen
        // to ask.
        FullScreenToggle.SetIsOnWithoutNotify(screen?.FullScreen ?? DisplaySettings.ReadFullScreen(preferences));

        // A negative device level counts as 0, so the rules below get a level of at least 0.
        var deviceLevel = Math.Max(0, Utility.GetDeviceLevel());
        // The level shown comes from the device level and the stored choice together. Save reads
        // the switches, so the exit button stores what is shown here, even if it differs from the
        // stored index.
        var shown = SettingsRules.ShownViewLevel(deviceLevel, setting.viewOnIndex);
        for (var i = 0; i < viewToggle.Length; i++)
        {
            // At most one switch is turned on: with shown = 1, level 1 is on and levels 0 and 2
            // are off.
            viewToggle[i].SetIsOnWithoutNotify(i == shown);
            var selectable = SettingsRules.IsViewLevelSelectable(i, deviceLevel);
            viewToggle[i].Interactable = selectable;
            ShowAvailable(viewToggle[i], selectable);
        }

        // Music, sound, vibration and full screen get listeners, but the view switches do not,
        // which is why a new view level waits for Save.
        musicToggle.OnValueChanged.AddListener(MusicToggleChange);
        soundToggle.OnValueChanged.AddListener(SoundToggleChange);
        VibrateToggle.OnValueChanged.AddListener(on => GameSetting.Outputs?.SetHaptics(on));
        FullScreenToggle.OnValueChanged.AddListener(on =>
        {
            // Without a screen the tap is neither applied nor handed over for storing.
            if (_screen is { } s)
            {
                DisplaySettings.SetFullScreen(_preferences, s, on);
            }
        });

        LanguageBTN.Interactable = SettingsRules.LanguageChangeAvailable;
        autoTargetLocking = SettingsRules.ReadAutoTargetLocking(preferences);
        SetTargetLockingBTN();
        // The battle UI level is held by SettingsRules, not by this panel, so it must be loaded
        // before the caption below reads it.
        SettingsRules.LoadBattleUILevel(preferences);
        SetBattleUIBTN();
        UserInfo.Text = BuildInfoLine();
        // The forum button shows for the three Chinese values of the system language and stays
        // hidden otherwise; the language chosen in the game plays no part.
        bahamutBtn.RectTransform.SetActive(Utility.Device.SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional);
    }

    /// <summary>The information line of this run; the device id only as a short hash.</summary>
    public static string BuildInfoLine()
    {
        string? deviceId;
        try
        {
            // An id that cannot be read for one of these reasons becomes null and the line is
            // still built; other exceptions go on to the caller.
            deviceId = NakamaController.GetDeviceId();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            deviceId = null;
        }

        // The desktop has no analytics service, so its id is empty.
        return SettingsRules.InfoLine("", DeltaDNAMgr.experiment_group, ABServerInit.AppVersion, NakamaController.Account?.User?.Id, deviceId);
    }

    public override void OnExitBtnClick()
    {
        // The controls are read before the base class handles the exit, so saving does not depend
        // on what closing does to them.
        Save();
        base.OnExitBtnClick();
    }

    /// <summary>Writes the controls into the record, applies it and stores it.</summary>
    public void Save()
    {
        if (_cell is not { } cell)
        {
            return;
        }

        var setting = cell.Value;
        // Level 0 is the result when no switch is on; if several were on, the highest index would
        // win. Off, on, off gives 1.
        var level = 0;
        for (var i = 0; i < viewToggle.Length; i++)
        {
            if (viewToggle[i].IsOn)
            {
                level = i;
            }
        }

        setting.viewOnIndex = level;
        setting.MusicIsOn = musicToggle.IsOn;
        setting.SoundIsOn = soundToggle.IsOn;
        setting.VibrateIsOn = VibrateToggle.IsOn;
        // Applies the record as it stands, so the four assignments above have to come first.
        setting.Setting();
        // The cell's value is not assigned anywhere here, only the fields of its record, so this
        // call is what tells the cell about the change.
        cell.OnValueChange();
    }

    /// <summary>
    /// Acts on the running game alone; the record keeps its old value until Save. Without installed
    /// outputs the tap has no effect yet.
    /// </summary>
    public void MusicToggleChange(bool on) => GameSetting.Outputs?.SetMusic(on);

    public void SoundToggleChange(bool on) => GameSetting.Outputs?.SetSoundBuses(on);

    public void TargetLockingChange()
    {
        // The rules return the state after the switch, and the caption is drawn from that result,
        // not from a flip made here.
        autoTargetLocking = SettingsRules.SwitchAutoTargetLocking(_preferences);
        SetTargetLockingBTN();
    }

    public void BattleUILevelChange()
    {
        // The new level is not returned; SetBattleUIBTN reads it back from SettingsRules, so the
        // step has to come first.
        SettingsRules.StepBattleUILevel(_preferences);
        SetBattleUIBTN();
    }

    public void SetTargetLockingBTN() => Caption(TargetLockingBTN, SettingsRules.TargetLockingCaption(autoTargetLocking));

    public void SetBattleUIBTN() => Caption(BattleUIBTN, SettingsRules.BattleUICaption(SettingsRules.BattleUILevel));

    public void LanguageChange()
    {
        // The button is already disabled when the language cannot be changed; the test here covers
        // direct calls of this method too.
        if (SettingsRules.LanguageChangeAvailable && UIManager.It is { } manager)
        {
            manager.CreatePopup(LanguageSelectPopup);
        }
    }

    /// <summary>Copies the information line and counts the press; the tenth shows the hidden line.</summary>
    public void CopyUserInfo()
    {
        ClipboardExtension.CopyToClipboard(UserInfo.Text);
        clickCount++;
        // The comparison is "at least", so presses after the tenth leave the line visible: after
        // nine presses it is hidden, after ten or eleven it shows.
        if (clickCount >= HiddenLinePresses)
        {
            HiddenLine.RectTransform.SetActive(true);
        }
    }

    /// <summary>
    /// Opens a web or mail address with the desktop's handler; where none is installed a message says so.
    /// Returns whether it opened.
    /// </summary>
    public static bool OpenExternal(string address)
    {
        var outcome = ExternalOpener.Open(address);
        // Any outcome but Opened counts as a failure. Without a pop-up manager there is no
        // message, and the return value is the sole sign of it.
        if (outcome != OpenOutcome.Opened && UIManager.It is { } manager)
        {
            var texts = LanguageConfig.It;
            manager.OpenOnePublicPopupPanel(texts.Get(TitleText), texts.Get(NoHandlerText));
        }

        return outcome == OpenOutcome.Opened;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // The newest panel takes this place, even if an older one has not been destroyed yet.
        It = this;
        redditBtn.OnClick.AddListener(() => OpenExternal(GameLinks.CommunityChat));
        facebookBtn.OnClick.AddListener(() => OpenExternal(GameLinks.SocialPage));
        pellwickBtn.OnClick.AddListener(() => OpenExternal(GameLinks.PublisherSite));
        bahamutBtn.OnClick.AddListener(() => OpenExternal(GameLinks.ForumPage));
        LanguageBTN.OnClick.AddListener(LanguageChange);
        TargetLockingBTN.OnClick.AddListener(TargetLockingChange);
        BattleUIBTN.OnClick.AddListener(BattleUILevelChange);
        UserInfoBTN.OnClick.AddListener(CopyUserInfo);
        // The template is read at the press, so one assigned after creation is still used; the
        // rating button works the same way.
        ContactBTN.OnClick.AddListener(() => UIManager.It?.CreatePopup(ContactTemplate));
        RateBTN.OnClick.AddListener(() => UIManager.It?.CreatePopup(RatingTemplate));
        // Decided once, at creation: a consent manager that becomes ready later does not bring the
        // button up on an open panel.
        GDRPBtn.RectTransform.SetActive(GDRPManager.It is { IsInit: true });
        // Both parts must hold. Without a validation object the pattern fails, so the entry stays
        // hidden.
        var realName = ForChinaGOV.RealNameChecks() && ChinaIDValidation.It is { IsBindingChinaID: false };
        ChinaIDBtn.RectTransform.SetActive(realName);
        // The real-name button and the community label sit at nearly the same height (635 and
        // 640), so one is hidden whenever the other shows.
        RectTransform.FindChild("Window")?.FindChild("CommunityLabel")?.SetActive(!realName);
        ChinaIDBtn.OnClick.AddListener(() =>
        {
            Close();
            ChinaIDValidation.ShowValidationPopup(4, true);
        });
        UserInfoBTN.RectTransform.SetActive(ForChinaGOV.SettingsUserInfo);
        GDRPBtn.OnClick.AddListener(() =>
        {
            GDRPManager.It?.OpenFromSettings();
            Close();
        });
    }

    protected override void OnDestroy()
    {
        // RemoveAllListeners also drops handlers that other code has added to these four switches.
        musicToggle.OnValueChanged.RemoveAllListeners();
        soundToggle.OnValueChanged.RemoveAllListeners();
        VibrateToggle.OnValueChanged.RemoveAllListeners();
        FullScreenToggle.OnValueChanged.RemoveAllListeners();
        // Clears the reference only if it still points here, so an older panel destroyed late does
        // not wipe out a newer one.
        if (It == this)
        {
            It = null;
        }

        base.OnDestroy();
    }

    private static void Caption(Button button, int textId)
    {
        // A button without a caption label is passed over silently.
        if (ShellArt.Caption(button) is { } label)
        {
            UtilityLogic.SetTextManyLanguage(label, textId);
        }
    }

    // A level above the device's cannot be chosen: the switch fades and a lock takes the tick box's place, so it
    // does not look like one more choice.
    private static void ShowAvailable(Toggle toggle, bool selectable)
    {
        var node = toggle.RectTransform;
        // The fade is set in both directions, so a later call with the opposite answer restores
        // the switch.
        node.GetOrAddComponent<CanvasGroup>().Alpha = selectable ? 1f : UnavailableAlpha;
        node.FindChild("Box")?.SetActive(selectable);
        // The padlock is made on the first call even for a selectable level and is hidden again at
        // the end.
        if (node.FindChild(LockName) is not { } padlock)
        {
            var box = node.FindChild("Box");
            // Size, anchors and position are copied from the tick box so that the lock lands
            // exactly on it. Without a box it is 64 by 64 at the left edge, halfway up.
            padlock = ShellArt.Node(node, LockName, box?.SizeDelta ?? new Vector2(64f, 64f));
            padlock.AnchorMin = padlock.AnchorMax = box?.AnchorMin ?? new Vector2(0f, 0.5f);
            padlock.AnchoredPosition = box?.AnchoredPosition ?? Vector2.Zero;
            ShellArt.Image(padlock, "icon_lock");
        }

        padlock.SetActive(!selectable);
    }

    /// <summary>The settings pop-up's template.</summary>
    public static SettingPopupPanel Template(RectTransform parent)
    {
        var (root, window, background, exit, _) = SettingsArt.Window(parent, "SettingPanel", WindowSize, TitleText);
        var panel = root.AddComponent<SettingPopupPanel>();
        panel.BgMaskButton = background;
        panel.ExitBtn = exit;

        // The columns are 305 apart and the switches 290 wide, which leaves a gap of 15; the
        // contact, rating and consent buttons below use the same grid.
        var switchSize = new Vector2(290f, 96f);
        panel.musicToggle = SettingsArt.Switch(window, "Music", switchSize, -305f, 150f, MusicText);
        panel.soundToggle = SettingsArt.Switch(window, "Sound", switchSize, 0f, 150f, SoundText);
        panel.VibrateToggle = SettingsArt.Switch(window, "Vibration", switchSize, 305f, 150f, VibrationText);

        SettingsArt.Text(window, "GraphicsLabel", new Vector2(240f, 80f), -330f, 255f, GraphicsText, 36f);
        // Only the view levels join this group; the other switches stay independent of one
        // another.
        var group = window.AddComponent<ToggleGroup>();
        // The captions decide how many levels there are, and the array index is the level that
        // Save stores.
        var levels = new Toggle[ViewLevelTexts.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            // The centres fall at -110, 125 and 360. A fourth caption would put its switch at 595,
            // so the row would need new spacing.
            levels[i] = SettingsArt.Switch(window, "View" + i, new Vector2(220f, 88f), -110f + i * 235f, 255f, ViewLevelTexts[i]);
            levels[i].Group = group;
        }

        panel.viewToggle = levels;
        panel.FullScreenToggle = SettingsArt.Switch(window, "FullScreen", new Vector2(440f, 96f), -230f, 360f, FullScreenText);
        panel.LanguageBTN = SettingsArt.Button(window, "LanguageBTN", new Vector2(440f, 96f), 230f, 360f, "button_blue", LanguageText);
        // This caption and the next are starting values; Init replaces them with the stored
        // states.
        panel.TargetLockingBTN = SettingsArt.Button(window, "TargetLockingBTN", new Vector2(440f, 96f), -230f, 465f, "button_yellow", SettingsRules.LockingOnText);
        panel.BattleUIBTN = SettingsArt.Button(window, "BattleUIBTN", new Vector2(440f, 96f), 230f, 465f, "button_yellow", SettingsRules.BattleUILevel1Text);
        panel.ContactBTN = SettingsArt.Button(window, "ContactBTN", new Vector2(290f, 96f), -305f, 570f, "button_green", ContactText);
        panel.RateBTN = SettingsArt.Button(window, "RateBTN", new Vector2(290f, 96f), 0f, 570f, "button_green", RateText);
        panel.GDRPBtn = SettingsArt.Button(window, "GDRPBtn", new Vector2(290f, 96f), 305f, 570f, "button_blue", ConsentText);

        SettingsArt.Text(window, "CommunityLabel", new Vector2(880f, 50f), 0f, 640f, CommunityText, 32f);
        // Text id 0 goes with a caption given as plain text, as on the four link buttons below.
        panel.ChinaIDBtn = SettingsArt.Button(window, "ChinaIDBtn", new Vector2(440f, 64f), 0f, 635f, "button_yellow", 0, "实名认证");
        // The four links are 220 apart and 200 wide, so 20 stays free between them.
        var linkSize = new Vector2(200f, 80f);
        panel.redditBtn = SettingsArt.Button(window, "redditBtn", linkSize, -330f, 705f, "button_blue", 0, "Reddit");
        panel.facebookBtn = SettingsArt.Button(window, "facebookBtn", linkSize, -110f, 705f, "button_blue", 0, "Facebook");
        panel.pellwickBtn = SettingsArt.Button(window, "pellwickBtn", linkSize, 110f, 705f, "button_blue", 0, "Pellwick");
        panel.bahamutBtn = SettingsArt.Button(window, "bahamutBtn", linkSize, 330f, 705f, "button_blue", 0, "巴哈姆特");

        var info = SettingsArt.At(window, "UserInfoBTN", new Vector2(880f, 130f), 0f, 825f);
        ShellArt.Image(info, "panel_inner", new Color(1f, 1f, 1f, 0.55f), raycast: true);
        var infoText = ShellArt.Stretched(info, "Text");
        // The insets leave 840 by 110 of the 880 by 130 panel for the text.
        infoText.OffsetMin = new Vector2(20f, 10f);
        infoText.OffsetMax = new Vector2(-20f, -10f);
        panel.UserInfo = ShellArt.Label(infoText, "", 26f, ShellArt.TextLight);
        // Text taller than that area runs on past it instead of being cut off.
        panel.UserInfo.VerticalOverflow = Warhost.Engine.Text.VerticalWrapMode.Overflow;
        // The button sits on the whole panel, so a press anywhere on it copies the line.
        panel.UserInfoBTN = info.AddComponent<Button>();
        panel.HiddenLine = SettingsArt.Text(window, "HiddenLine", new Vector2(880f, 36f), 0f, 912f, 0, 24f);
        // The text is filled in now and stays hidden; CopyUserInfo only has to switch the node on.
        panel.HiddenLine.Text = RuntimeInformation.OSDescription + " / " + RuntimeInformation.FrameworkDescription;
        panel.HiddenLine.RectTransform.SetActive(false);
        return panel;
    }
}
