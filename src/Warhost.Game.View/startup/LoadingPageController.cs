using System.Globalization;
using System.Numerics;
using Warhost.Backend.Startup;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Platform;
using Warhost.Engine.Timing;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;
using MigrationType = Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.MigrationType;

namespace Warhost.Startup;

/// <summary>
/// The loading page: covers the screen while start-up runs, with a bar that fills over a fixed time (it shows
/// that the game is alive, not how far the steps are), a random tip and the title logo, and the panels start-up
/// opens on it: the forced update, the save conflict, the lock-out after a second login and a failed start-up.
/// </summary>
public sealed class LoadingPageController : ILoadingPage
{
    /// <summary>Seconds over which the bar fills.</summary>
    [FormerName("MaxWatingTimeOnLoadingPage")]
    public const float MaxWaitingTimeOnLoadingPage = 20f;

    public const int SortOrder = 100;
    public const string TitleLogoSprite = "title_logo";
    public const string TitleLogoSpriteChinese = "title_logo_cn";
    public const string QuitCaption = "Quit";
    public const string FailedTitle = "The game could not start";

    private const int UpdateTitleText = 923;
    private const int UpdateBodyText = 924;
    private const int MultipleLoginsTitleText = 931;
    private const int MultipleLoginsBodyText = 932;
    private const int OkText = 65;
    private const int UnreadableSaveTitleText = 933;
    private const int UnreadableSaveBodyText = 934;
    private const int PrivacyText = 6304;
    private const int MaxTipRedraws = 5;

    /// <summary>Language ids of the loading tips.</summary>
    public static readonly int[] TipsIndex = [106, 107, 108, 109, 110, 111, 112, 113, 114, 115, 116, 117];

    private static readonly Vector2 Reference = new(1920f, 1080f);
    private static readonly Color Backdrop = HudWidgets.Bytes(24, 28, 40);
    private static readonly Color BarBack = HudWidgets.Bytes(12, 14, 20);

    private readonly UiSystem _ui;
    private readonly EngineHost? _host;
    private readonly Func<int, string> _text;
    private readonly Func<int, int> _pick;
    private readonly Action _quit;
    private readonly Action<FrameClock>? _frame;
    private bool _firstFrameDone;
    private bool _hidden;
    private float _elapsed;
    private float _hideFrom;
    private float _hideTime;
    private SaveConflictChooser? _chooser;

    /// <param name="ui">The UI the page's canvas goes into.</param>
    /// <param name="host">The frame loop that steps the page; none steps it by hand with <see cref="Step"/>.</param>
    /// <param name="text">The text of a language id; the language table by default.</param>
    /// <param name="pick">A uniform random index below the given count; the shared generator by default.</param>
    /// <param name="quit">Quits the game; the host's quit by default.</param>
    public LoadingPageController(UiSystem ui, EngineHost? host = null, Func<int, string>? text = null, Func<int, int>? pick = null, Action? quit = null)
    {
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        _host = host;
        _text = text ?? (static id => LanguageConfig.It.Get(id));
        _pick = pick ?? (static n => Utility.GetRandomInt(0, n));
        _quit = quit ?? (() => host?.Quit());
        It = this;

        Canvas = ui.CreateCanvas("LoadingPage", Reference, 0.5f, SortOrder);
        CG = HudWidgets.Group(Canvas, 1f);
        var back = HudWidgets.Image(Canvas, "Backdrop", Vector2.Zero, "white", Backdrop, raycast: true);
        back.RectTransform.Stretch();

        TitleImg = HudWidgets.Image(Canvas, "TitleImg", new Vector2(900f, 260f), null, Color.White);
        TitleImg.PreserveAspect = true;
        TitleImg.RectTransform.AnchoredPosition = new Vector2(0f, 180f);
        TitleText = HudWidgets.Label(TitleImg.RectTransform, "TitleText", new Vector2(900f, 200f), 120f, HudWidgets.Bytes(255, 214, 120));
        TitleText.Text = "WARHOST";

        var bar = HudWidgets.Image(Canvas, "Bar", new Vector2(1100f, 44f), "bar_bg", BarBack);
        bar.Type = ImageType.Sliced;
        bar.RectTransform.AnchoredPosition = new Vector2(0f, -250f);
        Mask = HudWidgets.Fill(bar.RectTransform, "Mask", new Vector2(1090f, 34f), "bar_fill_yellow", Color.White, FillMethod.Horizontal);
        Mask.FillAmount = 0f;
        ProgressText = HudWidgets.Label(bar.RectTransform, "ProgressText", new Vector2(300f, 44f), 30f, Color.White);
        ProgressText.Text = "0%";
        TipsText = HudWidgets.Label(Canvas, "TipsText", new Vector2(1500f, 60f), 34f, HudWidgets.Bytes(220, 226, 240));
        TipsText.RectTransform.AnchoredPosition = new Vector2(0f, -330f);
        TipsText.Text = "";

        // The information button in the lower right corner, and its panel, hidden until asked for.
        UserInfoBtn = ShellArt.IconButton(Canvas, "UserInfoBtn", 96f, "button_blue", "icon_info");
        UserInfoBtn.RectTransform.AnchorMin = UserInfoBtn.RectTransform.AnchorMax = new Vector2(1f, 0f);
        UserInfoBtn.RectTransform.AnchoredPosition = new Vector2(-80f, 80f);
        UserInfoBtn.OnClick.AddListener(OnShowUserInfoPanel);

        var privacy = HudWidgets.Image(Canvas, "PrivacyButton", new Vector2(360f, 56f), null, new Color(0f, 0f, 0f, 0f), raycast: true);
        privacy.RectTransform.AnchorMin = privacy.RectTransform.AnchorMax = Vector2.Zero;
        privacy.RectTransform.AnchoredPosition = new Vector2(220f, 50f);
        PrivacyButton = privacy.RectTransform.AddComponent<Button>();
        PrivacyCaption = HudWidgets.Label(privacy.RectTransform, "Caption", new Vector2(360f, 56f), 28f, HudWidgets.Bytes(170, 180, 205));
        PrivacyCaption.Text = _text(PrivacyText);
        PrivacyButton.OnClick.AddListener(() => openURLGamePrivacy());

        updatePanel = new MessagePanel(Canvas, "updatePanel");
        migrationPanel = new ConflictPanel(Canvas);
        failurePanel = new MessagePanel(Canvas, "failurePanel");
        unreadableSavePanel = new MessagePanel(Canvas, "unreadableSavePanel");

        // The places of the unreadable files are long: the text shrinks to fit rather than run off the panel.
        unreadableSavePanel.Body.ResizeTextForBestFit = true;
        unreadableSavePanel.Body.ResizeTextMinSize = 18;
        unreadableSavePanel.Body.ResizeTextMaxSize = 36;

        userInfoPanel = Warhost.Ui.Popups.PopupPanelBase.Create(UserInfoPopupPanel.Template, Canvas);
        userInfoPanel.RectTransform.SetActive(false);

        if (host is not null)
        {
            _frame = clock => Step(clock.DeltaTime);
            host.AfterUpdate += _frame;
        }
    }

    /// <summary>The page made last.</summary>
    public static LoadingPageController? It { get; private set; }

    /// <summary>Raised just before the page disappears.</summary>
    public static event Action? PreLoadingPageHide;

    /// <summary>Declared for listeners of the page's end; the page itself never raises it.</summary>
    public static event Action? PostLoadingPageHide
    {
        add { }
        remove { }
    }

    public RectTransform Canvas { get; }

    public CanvasGroup CG { get; }

    public Image Mask { get; }

    public Label ProgressText { get; }

    public Label TipsText { get; }

    /// <summary>The link to the privacy policy, in a corner of the page.</summary>
    public Button PrivacyButton { get; }

    public Label PrivacyCaption { get; }

    public Image TitleImg { get; }

    /// <summary>The title written out, shown while the atlas has no logo picture.</summary>
    public Label TitleText { get; }

    public MessagePanel updatePanel { get; }

    public ConflictPanel migrationPanel { get; }

    /// <summary>Why start-up stopped, with the quit button.</summary>
    public MessagePanel failurePanel { get; }

    /// <summary>A save on this device could not be read, and where the unreadable files were kept.</summary>
    public MessagePanel unreadableSavePanel { get; }

    /// <summary>The player, version and device information, shown by <see cref="UserInfoBtn"/>.</summary>
    public UserInfoPopupPanel userInfoPanel { get; }

    public Button UserInfoBtn { get; }

    public bool IsHide { get; private set; }

    /// <summary>Freezes the bar while a panel waits for the player.</summary>
    public bool Pause { get; set; }

    /// <summary>Whether the page has faded out and left the screen.</summary>
    public bool IsGone => _hidden;

    /// <summary>One frame of the page: the first picks the tip; then the bar fills, or runs out while hiding.</summary>
    public void Step(float deltaTime)
    {
        if (_hidden)
        {
            return;
        }

        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            LanguageConfig.LanguageChangeEvent.AddListener(LanguageChange);
            LanguageChange(LanguageConfig.CurrentLanguage);
            TipsText.Text = DrawTip();
            _elapsed = 0f;
        }

        if (IsHide)
        {
            StepHide(deltaTime);
            return;
        }

        if (!Pause)
        {
            _elapsed += deltaTime;
            ShowFill(Math.Clamp(_elapsed / MaxWaitingTimeOnLoadingPage, 0f, 1f));
        }
    }

    public void LanguageChange(SystemLanguage language)
    {
        var chinese = language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;
        TitleImg.Sprite = HudWidgets.Sprite(chinese ? TitleLogoSpriteChinese : TitleLogoSprite);
        TitleImg.Color = new Color(1f, 1f, 1f, TitleImg.Sprite is null ? 0f : 1f);
        TitleText.RectTransform.SetActive(TitleImg.Sprite is null);
    }

    public void Hide()
    {
        if (IsHide)
        {
            return;
        }

        IsHide = true;
        AudioController.PlayGameSFX(GameSFXType.mus_loading_stinger);
        _hideFrom = Mask.FillAmount;
        _hideTime = 0f;
    }

    public void ShowUpdatePanel()
    {
        Pause = true;
        updatePanel.Show(_text(UpdateTitleText), _text(UpdateBodyText), _text(OkText), () =>
        {
            GoToAppStore();

            // Start-up does not go on past this message, so the game closes for the player to update.
            OnExit();
        });
    }

    public void ShowMultipleLoginsPanel()
    {
        Pause = true;
        updatePanel.Show(_text(MultipleLoginsTitleText), _text(MultipleLoginsBodyText), _text(OkText), OnExit);
    }

    public void ShowSaveConflictPanel(SaveConflictChooser chooser)
    {
        ArgumentNullException.ThrowIfNull(chooser);
        _chooser = chooser;
        Pause = true;
        chooser.Answered += OnMigrationChosen;
        migrationPanel.Show(chooser);
    }

    /// <summary>The bar stops while the player reads where the unreadable saves were kept; closing the message goes on.</summary>
    public void ShowUnreadableSave(IReadOnlyList<string> keptAt, Action closed)
    {
        ArgumentNullException.ThrowIfNull(keptAt);
        ArgumentNullException.ThrowIfNull(closed);
        Pause = true;
        var body = string.Format(CultureInfo.InvariantCulture, _text(UnreadableSaveBodyText), string.Join("\n", keptAt));
        unreadableSavePanel.Show(_text(UnreadableSaveTitleText), body, _text(OkText), () =>
        {
            Pause = false;
            closed();
        });
    }

    /// <summary>Start-up stopped: the bar goes on to its end, and the reason stays up with a way to quit.</summary>
    public void ShowStartupFailed(string reason) =>
        failurePanel.Show(FailedTitle, reason, QuitCaption, OnExit);

    /// <summary>The privacy link: opens the privacy policy in the browser; whether it opened.</summary>
    public OpenOutcome openURLGamePrivacy() => ExternalOpener.Open(GameLinks.PrivacyPolicy);

    /// <summary>The forced update's button: the desktop game has no store page, so it closes the panel.</summary>
    public void GoToAppStore()
    {
    }

    public void OnExit() => _quit();

    /// <summary>The information button: the panel over the page with what it reads now.</summary>
    public void OnShowUserInfoPanel()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        userInfoPanel.RectTransform.SetActive(true);
        userInfoPanel.RectTransform.SetAsLastSibling();
        userInfoPanel.ShowInfo();
    }

    private void OnMigrationChosen(MigrationType type)
    {
        if (_chooser is { } chooser)
        {
            chooser.Answered -= OnMigrationChosen;
        }

        _chooser = null;
        migrationPanel.Close();
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        Pause = false;
    }

    private string DrawTip()
    {
        var tip = _text(TipsIndex[_pick(TipsIndex.Length)]);
        for (var i = 0; i < MaxTipRedraws && string.IsNullOrEmpty(tip); i++)
        {
            tip = _text(TipsIndex[_pick(TipsIndex.Length)]);
        }

        return tip;
    }

    private void StepHide(float deltaTime)
    {
        _hideTime += deltaTime;
        if (_hideTime < 1f)
        {
            ShowFill(_hideFrom + ((1f - _hideFrom) * _hideTime));
            return;
        }

        ShowFill(1f);
        BattleViewQueues.Current?.Sounds.StartMainScreen();
        PreLoadingPageHide?.Invoke();
        CG.Alpha = 0f;
        CG.BlocksRaycasts = false;
        CG.Interactable = false;
        Destroy();
    }

    private void ShowFill(float fill)
    {
        Mask.FillAmount = fill;
        ProgressText.Text = ((int)(fill * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void Destroy()
    {
        _hidden = true;
        LanguageConfig.LanguageChangeEvent.RemoveListener(LanguageChange);
        if (_host is not null && _frame is not null)
        {
            _host.AfterUpdate -= _frame;
        }

        _ui.RemoveRoot(Canvas);

        // Taken down with its texts, which stop following the language.
        Canvas.Destroy();
        if (It == this)
        {
            It = null;
        }
    }
}
