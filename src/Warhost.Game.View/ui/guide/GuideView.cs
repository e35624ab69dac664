using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Guide;
using Warhost.Engine.Ui;
using Warhost.Startup;

namespace Warhost.Ui.Guide;

/// <summary>
/// Draws what the tutorial step shows, above the pop-ups and below the input blocker: the full-screen mask, the
/// highlight frame over the control the step names (kept over it while it moves or scrolls) with the pointing hand,
/// and the two tip bubbles. Taps on the mask and the frame go back to the controller; the controller's touch block
/// of a step change holds the input blockers.
/// </summary>
public sealed class GuideView : UiComponent, IUiUpdatable
{
    public const string MaskNode = "GuideMask";
    public const string FrameNode = "GuideFrame";

    /// <summary>The dim of the visible mask.</summary>
    public static readonly Color MaskColor = new(0f, 0f, 0f, 0.55f);
    public static readonly Color FrameColor = Color.FromBytes(255, 214, 92);
    public static readonly Vector2 HandSize = new(120f, 120f);

    /// <summary>How far the hand's centre sits from its fingertip, in hand sizes (the tip is near the lower right corner).</summary>
    public const float FingerReach = 0.4f;
    public const float OutlineWidth = 8f;

    /// <summary>The step that shows the item bar again after the spell grant hid it.</summary>
    public const int ItemStep = 7;

    private UIManager _ui = null!;
    private GuideControl _guide = null!;
    private Action<bool>? _onBlock;
    private Action? _onLoadingHide;
    private Action<Warhost.Config.SystemLanguage>? _onLanguage;
    private Action<int>? _onStep;
    private int _frameVersion = -1;

    public GuideScreens Screens { get; private set; } = null!;

    public RectTransform Mask { get; private set; } = null!;

    public CanvasGroup MaskGroup { get; private set; } = null!;

    public RectTransform Frame { get; private set; } = null!;

    public CanvasGroup FrameGroup { get; private set; } = null!;

    public RectTransform Hand { get; private set; } = null!;

    public GuideTipsView GuideTips { get; private set; } = null!;

    public GuideTipsView KingTips { get; private set; } = null!;

    /// <summary>The control the frame sits over now; none while hidden or when the step's control is missing.</summary>
    public RectTransform? FrameTarget { get; private set; }

    private readonly List<Rect> _keepClear = [];

    /// <summary>Builds the tutorial's layer on the UI root, just under the input blocker, and hands the controller its screens.</summary>
    public static GuideView Attach(UIManager ui)
    {
        var root = ShellArt.Stretched(ui.RootT, "Guide");
        root.SetSiblingIndex(ui.Blocker.RectTransform.GetSiblingIndex());
        var view = root.AddComponent<GuideView>();
        view.Build(ui);
        return view;
    }

    private void Build(UIManager ui)
    {
        _ui = ui;
        _guide = ui.GuideControl;
        Screens = new GuideScreens(ui);
        _guide.Screens = Screens;

        Mask = ShellArt.Stretched(RectTransform, MaskNode);
        ShellArt.Image(Mask, "white", MaskColor, raycast: true);
        MaskGroup = Mask.AddComponent<CanvasGroup>();
        Mask.AddComponent<Button>().OnClick.AddListener(_guide.OnMaskClick);

        Frame = ShellArt.Node(RectTransform, FrameNode, Vector2.One);
        ShellArt.Image(Frame, "white", new Color(1f, 1f, 1f, 0f), raycast: true);
        BuildOutline(Frame);
        FrameGroup = Frame.AddComponent<CanvasGroup>();
        Frame.AddComponent<Button>().OnClick.AddListener(_guide.OnFrameClick);
        Hand = ShellArt.Node(Frame, "Hand", HandSize);
        Hand.AnchorMin = Hand.AnchorMax = new Vector2(0.5f, 0.5f);
        ShellArt.Image(Hand, "guide_hand", atlas: ShellArt.GuidanceAtlas);

        GuideTips = GuideTipsView.Create(RectTransform, "GuideTips");
        KingTips = GuideTipsView.Create(RectTransform, "KingTips");
        GuideTips.KeepClearOf = KeepClear;
        KingTips.KeepClearOf = KeepClear;

        _onBlock = block => _ui.Blocker.SetBlockOnly(GuideControl.BlockHolder, block);
        _guide.BlockChanged += _onBlock;
        _onLoadingHide = _guide.StartTutorialBattle;
        LoadingPageController.PreLoadingPageHide += _onLoadingHide;
        _onLanguage = _ =>
        {
            _guide.GuideTips.ReloadTexts();
            _guide.KingTips.ReloadTexts();
        };
        Warhost.Config.LanguageConfig.LanguageChangeEvent.AddListener(_onLanguage);

        // The spell lesson hides the item bar until its own step; whatever happens to that step, the bar comes back
        // after it. The team buffs hidden for the tutorial battle come back with the menu lessons.
        _onStep = step =>
        {
            if (step > ItemStep)
            {
                Screens.ShowItemBar(true);
            }

            if (step > GuideControl.BattleStepsEnd)
            {
                _ui.GamePanel.TeamBuffUIContent?.SetActive(true);
            }
        };
        _guide.StepStarted += _onStep;
        Sync();
    }

    /// <summary>A gold outline along the frame's four edges, leaving the control inside in plain view.</summary>
    private static void BuildOutline(RectTransform frame)
    {
        (Vector2 Min, Vector2 Max, Vector2 Size)[] edges =
        [
            (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, OutlineWidth)),
            (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, OutlineWidth)),
            (new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(OutlineWidth, 0f)),
            (new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(OutlineWidth, 0f)),
        ];
        foreach (var (min, max, size) in edges)
        {
            var edge = frame.CreateChild("Edge");
            edge.AnchorMin = min;
            edge.AnchorMax = max;
            edge.Pivot = new Vector2(0.5f, 0.5f);
            edge.SizeDelta = size;
            edge.AnchoredPosition = Vector2.Zero;
            ShellArt.Image(edge, "white", FrameColor);
        }
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime) => Sync();

    /// <summary>What a tip must leave readable during a battle: the army's name and power, and the lesson's frame.</summary>
    private List<Rect> KeepClear()
    {
        _keepClear.Clear();
        if (ArmyLabel() is { } label)
        {
            _keepClear.Add(label);
            if (Frame.ActiveInHierarchy && FrameTarget is not null)
            {
                _keepClear.Add(GuideTipsView.ScreenRect(Frame));
            }
        }

        return _keepClear;
    }

    /// <summary>Where the player's army name and power are drawn during a battle; none elsewhere.</summary>
    public static Rect? ArmyLabel()
    {
        if (Battle.ResourceManager.CurrentState != Battle.ResourceManager.GameState.GameStart || Battle.BattleWorld.Current is not { } world
            || !LogicSystem.TeamUIUpdateSystem.teamHeadUIData.TryGetValue(world.CreateTeam.MyTeam, out var head))
        {
            return null;
        }

        var name = head.teamHeadUI.nameT.RectTransform;
        if (!name.ActiveInHierarchy)
        {
            return null;
        }

        var label = GuideTipsView.ScreenRect(name);
        foreach (var sign in BattleView.Hud.DirectionalSignUIManager.It?.directionalSignUIs ?? [])
        {
            if (sign.type == BattleView.Hud.DirectionalSignUIManager.PlayerIndex && sign.IsShown)
            {
                var power = GuideTipsView.ScreenRect(sign.RectTransform);
                var min = Vector2.Min(label.Min, power.Min);
                var max = Vector2.Max(label.Max, power.Max);
                label = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            }
        }

        return label;
    }

    /// <summary>Brings the layer in line with the running step (each frame; a test may call it).</summary>
    public void Sync()
    {
        var mask = _guide.Mask;
        Mask.SetActive(mask.Shown);
        MaskGroup.Alpha = mask.Alpha;
        MaskGroup.BlocksRaycasts = mask.BlocksRaycasts;
        MaskGroup.Interactable = mask.Interactable;

        SyncFrame();
        GuideTips.Sync(_guide.GuideTips);
        KingTips.Sync(_guide.KingTips);
    }

    private void SyncFrame()
    {
        var frame = _guide.Frame;
        if (_frameVersion != frame.Version)
        {
            _frameVersion = frame.Version;
            FrameTarget = frame.Target is { } name ? Screens.Resolve(name) : null;
        }

        Frame.SetActive(frame.Shown);
        FrameGroup.Interactable = frame.Interactable;
        FrameGroup.BlocksRaycasts = frame.BlocksRaycasts;
        if (!frame.Shown)
        {
            return;
        }

        var target = FrameTarget is { IsDestroyed: false } live ? live : null;
        var size = target?.Rect.Size ?? Vector2.Zero;
        var scale = _ui.RootT.LossyScale;
        var (frameSize, offset) = frame.Place(size, new Vector3(scale.X, scale.Y, 1f));
        if (target is null)
        {
            Frame.SizeDelta = Vector2.Zero;
        }
        else
        {
            // The frame keeps to its control each frame, so it follows a control that moves or scrolls.
            // Centred on the control: a control whose pivot is a corner would otherwise have all of the frame's
            // margin on two sides, and the frame would stand off it.
            var targetScale = target.LossyScale / scale;
            Frame.Pivot = new Vector2(0.5f, 0.5f);
            Frame.SizeDelta = frameSize * targetScale;
            Frame.Position = target.TransformPoint(target.Rect.Center) + new Vector2(offset.X, offset.Y);
        }

        Hand.SetActive(frame.HandShown);
        // The finger (the picture's lower right corner) rests on the control's middle; from below, mirrored, it
        // points up at it.
        var reach = Hand.SizeDelta * FingerReach;
        Hand.AnchoredPosition = frame.HandBelow ? new Vector2(-reach.X, -reach.Y) : new Vector2(-reach.X, reach.Y);
        Hand.LocalScale = frame.HandBelow ? new Vector3(1f, -1f, 1f) : Vector3.One;
    }

    protected override void OnDestroy()
    {
        if (_onBlock is not null)
        {
            _guide.BlockChanged -= _onBlock;
        }

        if (_onLoadingHide is not null)
        {
            LoadingPageController.PreLoadingPageHide -= _onLoadingHide;
        }

        if (_onStep is not null)
        {
            _guide.StepStarted -= _onStep;
        }

        if (_onLanguage is not null)
        {
            Warhost.Config.LanguageConfig.LanguageChangeEvent.RemoveListener(_onLanguage);
        }

        if (ReferenceEquals(_guide.Screens, Screens))
        {
            _guide.Screens = null;
        }
    }
}
