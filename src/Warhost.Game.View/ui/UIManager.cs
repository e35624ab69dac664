using System.Collections;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Popups;

namespace Warhost.Ui;

/// <summary>
/// The root UI object, one for the whole run: the UI root canvas with the four fixed screens (main menu, battle HUD,
/// results, matching) that it switches along the road of a battle, the overlay root under which every pop-up is made
/// from its template (newest on top, no manager or stack), the input blockers above everything, the battle's kill
/// gold and delayed actions that outlive the object that asked for them.
/// </summary>
public sealed partial class UIManager : Component
{
    public const string LogCategory = "UI";

    /// <summary>
    /// The canvas is laid out for a square of this size: landscape windows match its height, portrait ones its
    /// width, so the same content fits 16:9 either way round.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1080f);

    /// <summary>Above the battle HUD's canvas.</summary>
    public const int SortOrder = 10;

    public const string TitleLogoSprite = "title_logo";
    public const string TitleLogoSpriteChinese = "title_logo_cn";

    private readonly Dictionary<string, PopupTemplate<PopupPanelBase>> _popupTemplates = new(StringComparer.Ordinal);
    private Action<Warhost.Engine.Timing.FrameClock>? _drain;
    private Warhost.Engine.EngineHost? _host;
    private Action<ResourceManager.GameState>? _onState;
    private Action<SystemLanguage>? _onLanguage;
    private MenuFeedback? _menuFeedback;
    private UiSystem? _ui;
    private Warhost.Engine.Tweening.TweenRunner? _tweens;

    public static UIManager? It { get; private set; }

    public GuideControl GuideControl { get; private set; } = null!;

    public StartPanel StartPanel { get; } = new();

    public GamePanel GamePanel { get; private set; } = null!;

    /// <summary>The end-of-battle result rules; <see cref="EndPanelScreen"/> shows them.</summary>
    public BattleResultRules BattleResultRules { get; private set; } = null!;

    public MatchingPanel MatchingPanel { get; } = new();

    /// <summary>The results screen with the panel the end-of-battle result is built into.</summary>
    public ResultsScreen Results { get; } = new();

    /// <summary>The result panel, the chest opener with its pop-up and the purchase listener.</summary>
    public Rewards.RewardScreens RewardScreens { get; private set; } = null!;

    /// <summary>The special offers' pop-ups, main-page buttons and elite starter pack waits.</summary>
    public Offers.OfferScreens OfferScreens { get; private set; } = null!;

    /// <summary>The results screen's show state.</summary>
    public FixedScreen EndPanelScreen => Results.Screen;

    /// <summary>The root of the UI hierarchy; a canvas once <see cref="Attach"/> puts it on a UI system.</summary>
    public RectTransform RootT { get; private set; } = null!;

    /// <summary>The scaler on the UI root.</summary>
    public CanvasScaler canvasScaler { get; private set; } = null!;

    public UIRootScalerControl ScalerControl { get; private set; } = null!;

    /// <summary>Whether the scene is drawn under the UI (the battle) or the UI renders alone (the menu).</summary>
    public MainCamera_UICamera UICamera { get; private set; } = null!;

    /// <summary>The shared "UI" atlas; none when the art is missing.</summary>
    public SpriteAtlas? atlas { get; private set; }

    /// <summary>The parent of the four fixed screens, below the pop-ups.</summary>
    public RectTransform ScreensRoot { get; private set; } = null!;

    /// <summary>The parent of every pop-up; the last child is drawn on top.</summary>
    public RectTransform PopupPanelOverlayRoot { get; private set; } = null!;

    /// <summary>The parent of the chest-opening pop-up.</summary>
    public RectTransform PopupPanel3DRoot { get; private set; } = null!;

    /// <summary>What the tutorial step shows: mask, highlight frame, hand and tips, under the input blocker.</summary>
    public Guide.GuideView GuideView { get; private set; } = null!;

    /// <summary>The input blocker above every screen and pop-up.</summary>
    public GlobalBlockUI Blocker { get; private set; } = null!;

    /// <summary>Tells the player when the local saves start failing.</summary>
    public Popups.SaveProblemNotice SaveProblems { get; private set; } = null!;

    /// <summary>The message box's template.</summary>
    public PopupTemplate<PublicPopupPanel> PublicPopupPanelPrefab { get; set; } = PublicPopupPanel.Template;

    /// <summary>The UI system the root is drawn and touched on; none headless.</summary>
    public UiSystem? Ui => _ui;

    /// <summary>The game's title over the matching screen, faded out as the battle starts.</summary>
    public Effects.TitleAnimationCtrl MatchingTitle { get; private set; } = null!;

    /// <summary>The tween runner the frame loop updates; the menu's own tweens go to it.</summary>
    public Warhost.Engine.Tweening.TweenRunner? Tweens
    {
        get => _tweens;
        set
        {
            _tweens = value;
            MatchingTitle.Runner = value;
        }
    }

    /// <summary>Gold earned from kills in the current battle, not yet paid out by the results.</summary>
    public long CurrentGamingGetGoldCount => BattleResultRules.CurrentGamingGetGoldCount;

    /// <summary>Raised when the main menu's start screen opens.</summary>
    public event Action? StartGamePanelOpened;

    /// <summary>Shows the main menu: at start-up and when the world has been cleared after a battle.</summary>
    public void OpenStartGamePanel()
    {
        StartPanel.Screen.Show();
        GamePanel.Screen?.Hide();
        EndPanelScreen.Hide();
        StartGamePanelOpened?.Invoke();
    }

    /// <summary>Leaves the main menu for the matching screen and starts the match.</summary>
    public void ToStartGame_Matching(bool fastMatching)
    {
        GamePanel.Screen?.Hide();
        StartPanel.Screen.Hide();
        EndPanelScreen.Hide();
        MatchingPanel.Screen.Show();
        MatchingPanel.MatchedAction = StartGame;
        ResourceManager.It?.StartMatch(fastMatching);
        MatchingPanel.StartMatch(MatchPlayerCount(), fastMatching);
    }

    /// <summary>The players of a match at the player's level: the level's AI armies and the player.</summary>
    public static int MatchPlayerCount()
    {
        var level = ResourceManager.Player.GetPlayerLevel().Value;
        return (LevelConfig.It.GetData(level).AI?.Length ?? 0) + 1;
    }

    /// <summary>The matched action: shows the battle HUD, leaves the matching screen and builds the battle.</summary>
    public void StartGame()
    {
        GamePanel.Screen?.Show();
        MatchingPanel.Screen.Hide();
        ResourceManager.It?.StartCreateGame();
    }

    /// <summary>After a battle: clears the battle HUD's per-battle widgets.</summary>
    public void Reset()
    {
        GamePanel.Reset();
        if (GamePanel.TeamBuffUIContent is { } buffs)
        {
            for (var i = buffs.ChildCount - 1; i >= 0; i--)
            {
                buffs.GetChild(i).Destroy();
            }
        }
    }

    /// <summary>Adds kill gold; safe from the battle's worker threads.</summary>
    public void AddGamingGetGoldCount(long number) => BattleResultRules.AddGamingGetGoldCount(number);

    /// <summary>Makes a copy of <paramref name="template"/> on top of the open pop-ups and runs its creation step.</summary>
    public T CreatePopup<T>(PopupTemplate<T> template)
        where T : PopupPanelBase => PopupPanelBase.Create(template, PopupPanelOverlayRoot);

    /// <summary>A message box with a title, a text and one button that runs <paramref name="CommitBtnEvent"/> and closes it.</summary>
    public PublicPopupPanel OpenOnePublicPopupPanel(string title, string desc, string btnT, Action CommitBtnEvent)
    {
        ArgumentNullException.ThrowIfNull(CommitBtnEvent);
        var panel = OpenOnePublicPopupPanel(title, desc);
        panel.AddButton(btnT, CommitBtnEvent, true);
        return panel;
    }

    /// <summary>A message box without buttons; the caller adds its own.</summary>
    public PublicPopupPanel OpenOnePublicPopupPanel(string title, string desc)
    {
        var panel = CreatePopup(PublicPopupPanelPrefab);
        panel.RectTransform.SetActive(true);
        panel.Init(title, desc);
        return panel;
    }

    /// <summary>Names a pop-up template that the rules may ask for by name (a menu request).</summary>
    public void RegisterPopupTemplate(string name, PopupTemplate<PopupPanelBase> template) => _popupTemplates[name] = template;

    /// <summary>Whether a template is registered under <paramref name="name"/>.</summary>
    public bool HasPopupTemplate(string name) => _popupTemplates.ContainsKey(name);

    /// <summary>Makes the pop-up registered under <paramref name="template"/>; none, with a warning, for an unknown name.</summary>
    public PopupPanelBase? CreatePopup(string template)
    {
        if (!_popupTemplates.TryGetValue(template, out var build))
        {
            Log.Warning(LogCategory, $"no pop-up template \"{template}\"");
            return null;
        }

        return CreatePopup(build);
    }

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="delayTime"/> seconds of game time. The wait runs on the UI
    /// root, so it still fires after the pop-up or button that asked for it is gone.
    /// </summary>
    public Routine DelayRunAction(float delayTime, Action? action) => StartRoutine(Delay(delayTime, action));

    private static IEnumerator Delay(float delayTime, Action? action)
    {
        yield return new WaitSeconds(delayTime);
        action?.Invoke();
    }

    /// <summary>
    /// Puts the UI root on <paramref name="ui"/> as a canvas above the battle HUD; from then on the HUD's canvas
    /// shows only while the battle HUD screen does.
    /// </summary>
    public void Attach(UiSystem ui)
    {
        if (_ui == ui)
        {
            return;
        }

        _ui?.RemoveRoot(RootT);
        _ui = ui;
        ui.AddRoot(RootT);
        ScalerControl.ChangeCanvasScaler();
    }

    /// <summary>The title logo for a language: the simplified-Chinese logo for that language, the default one otherwise.</summary>
    public void ApplyTitleLogo(SystemLanguage language)
    {
        var name = language == SystemLanguage.ChineseSimplified ? TitleLogoSpriteChinese : TitleLogoSprite;
        var image = StartPanel.TitleImg;
        image.Sprite = atlas?.GetSprite(name);
        image.Enabled = image.Sprite is not null;
        if (image.Sprite is not null)
        {
            image.SetNativeSize();
        }

        // The matching title keeps its own box; the logo fits into it.
        var matching = MatchingTitle.RectTransform.GetComponent<Image>()!;
        matching.Sprite = image.Sprite;
        matching.Enabled = image.Sprite is not null;
    }

    protected override void OnCreated()
    {
        It = this;

        // The tutorial step and the end panel are the battle's state; a headless set-up may have made them already.
        GuideControl = Warhost.Battle.GuideControl.It ?? Owner.AddComponent<GuideControl>();
        GamePanel = Owner.AddComponent<GamePanel>();
        BattleResultRules = BattleResultRules.It ?? Owner.AddComponent<BattleResultRules>();
        atlas = SpriteAtlas.Load(ShellArt.UiAtlas);
        BuildRoot();
        RewardScreens = Rewards.RewardScreens.Attach(this);
        OfferScreens = Offers.OfferScreens.Attach(this);
        UICamera = new MainCamera_UICamera();
        _menuFeedback = new MenuFeedback();
        SaveProblems = new Popups.SaveProblemNotice(this);

        _onState = OnGameStateChange;
        ResourceManager.GameStateAddListener(_onState);
        _onLanguage = ApplyTitleLogo;
        LanguageConfig.LanguageChangeEvent.AddListener(_onLanguage);
        ApplyTitleLogo(LanguageConfig.CurrentLanguage);
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu)
        {
            OpenStartGamePanel();
        }
        else
        {
            OnGameStateChange(ResourceManager.CurrentState);
        }

        BattleViewQueues.Current?.Menus.Open();
        if (Warhost.Engine.EngineHost.HasCurrent)
        {
            _host = Warhost.Engine.EngineHost.Current;
            _drain = _ =>
            {
                DrainMenuRequests();
                SaveProblems.Update();
            };
            _host.EndOfFrame += _drain;
        }
    }

    /// <summary>
    /// The screens follow the game state even when a battle starts by another road than the matching screen (the
    /// developer shortcut, the tutorial): matching shows alone, the battle shows its HUD, the end shows the results
    /// over it. The main menu comes back through <see cref="OpenStartGamePanel"/> once the world has been cleared.
    /// </summary>
    private void OnGameStateChange(ResourceManager.GameState state)
    {
        switch (state)
        {
            case ResourceManager.GameState.Matching:
                StartPanel.Screen.Hide();
                GamePanel.Screen?.Hide();
                EndPanelScreen.Hide();
                MatchingPanel.Screen.Show();
                break;
            case ResourceManager.GameState.GameStart:
                StartPanel.Screen.Hide();
                MatchingPanel.Screen.Hide();
                EndPanelScreen.Hide();
                GamePanel.Screen?.Show();
                break;
            case ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame:
                EndPanelScreen.Show();
                break;
        }
    }

    /// <summary>The interstitial ads and their ad-break overlay.</summary>
    public InterstitialAdsScript InterstitialAds { get; private set; } = null!;

    private void BuildRoot()
    {
        RootT = new RectTransform("UIRoot");
        RootT.AddComponent<Canvas>().SortOrder = SortOrder;
        canvasScaler = RootT.AddComponent<CanvasScaler>();
        canvasScaler.ReferenceResolution = ReferenceResolution;
        ScalerControl = RootT.AddComponent<UIRootScalerControl>();
        ScalerControl.canvasScaler = canvasScaler;

        ScreensRoot = ShellArt.Stretched(RootT, "Screens");
        GamePanel.Build(ScreensRoot);
        Results.Build(ScreensRoot);
        StartPanel.Build(ScreensRoot);
        MatchingPanel.Build(ScreensRoot);
        MatchingTitle = BuildMatchingTitle(ScreensRoot);

        PopupPanel3DRoot = ShellArt.Stretched(RootT, "PopupPanel3DRoot");
        PopupPanelOverlayRoot = ShellArt.Stretched(RootT, "PopupPanelOverlayRoot");
        BuildCurrencyEffectLayers();

        var block = ShellArt.Stretched(RootT, "GlobalBlockUI");
        ShellArt.Image(block, "white", new Color(0f, 0f, 0f, 0.45f), raycast: true);
        ShellArt.Image(ShellArt.Node(block, "Icon", new Vector2(140f, 140f)), "icon_time");
        Blocker = block.AddComponent<GlobalBlockUI>();
        InterstitialAds = InterstitialAdsScript.Build(RootT);
        GuideView = Guide.GuideView.Attach(this);
    }

    // The logo sits in the top-left corner, clear of the countdown, above the battle HUD so it can fade out over it.
    private static Effects.TitleAnimationCtrl BuildMatchingTitle(RectTransform parent)
    {
        var node = ShellArt.Node(parent, "MatchingTitle", new Vector2(400f, 150f));
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0f, 1f);
        node.AnchoredPosition = new Vector2(30f, -20f);
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        var title = node.AddComponent<Effects.TitleAnimationCtrl>();
        title.CG.BlocksRaycasts = false;

        // Made mid-battle, the title has nothing left to fade: it shows only while a match is being made.
        title.CG.Alpha = ResourceManager.CurrentState == ResourceManager.GameState.Matching ? 1f : 0f;
        return title;
    }

    /// <summary>
    /// Carries out what the rules asked of the menus this frame, in order: the start screen after the world clear,
    /// the pop-ups of the return to the main menu, the reset of the item bar and the battle HUD, rule pop-ups and
    /// render settings.
    /// </summary>
    public void DrainMenuRequests()
    {
        if (BattleViewQueues.Current?.Menus is not { } menus)
        {
            return;
        }

        menus.Open();
        while (menus.Requests.TryDequeue(out var command))
        {
            switch (command.Request)
            {
                case MenuRequest.OpenStartGamePanel:
                    OpenStartGamePanel();
                    break;
                case MenuRequest.ReturnedToMainMenu:
                    MainMenuPopups.OfferOneTimePopups(this);
                    MainMenuPopups.AnnounceRaces(this);
                    break;
                case MenuRequest.BattleReset:
                    Reset();
                    BattleHud.It?.ResetBattle();
                    break;
                case MenuRequest.Popup:
                    CreatePopup(command.Template!);
                    break;
                case MenuRequest.RenderQuality:
                    Warhost.BattleView.LightLayerMaskOnRenderSettings.SetQuality(command.Level);
                    break;
            }
        }
    }

    /// <summary>The menu's frame step: the matching count and countdown, and the main menu's slides and widgets.</summary>
    protected override void OnUpdate()
    {
        var clock = Warhost.Engine.EngineHost.Current.Clock;
        EffectTweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime);
        MatchingPanel.Update(clock.DeltaTime);
        if (StartPanel.Screen.IsShown)
        {
            StartPanel.Update(clock.UnscaledDeltaTime);
        }
    }

    protected override void OnDestroyed()
    {
        // The title listens to the game state: it leaves first, whatever the rest of the clean-up meets.
        MatchingTitle.RectTransform.Destroy();
        StartPanel.Dispose();
        if (_host is not null && _drain is not null)
        {
            _host.EndOfFrame -= _drain;
        }

        if (_onState is not null)
        {
            ResourceManager.GameStateRemoveListener(_onState);
        }

        if (_onLanguage is not null)
        {
            LanguageConfig.LanguageChangeEvent.RemoveListener(_onLanguage);
        }

        UICamera?.Dispose();
        _menuFeedback?.Dispose();
        OfferScreens?.Dispose();
        RewardScreens?.Dispose();

        _ui?.RemoveRoot(RootT);
        RootT.Destroy();
        GlobalBlockUI.ReleaseAll();
        if (It == this)
        {
            It = null;
        }
    }
}
