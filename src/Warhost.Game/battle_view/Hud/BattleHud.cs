/*
 * Builds the battle's HUD canvas and drives its parts once per frame. The constructor makes the
 * full-size layers first, then the managers that live in them, then the exit button and item bar.
 * Attach hooks Update to the host's after-update event, and Dispose unhooks it before taking the
 * parts down. The item bar belongs to the UI shell and is only borrowed: it is moved under this
 * canvas when found and released before the canvas is removed. The head systems reach their layers
 * through static HeadParent fields, which Dispose clears only if they still point here.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Rendering;
using Warhost.Engine.Timing;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.BattleView;

/// <summary>
/// The in-battle HUD canvas: soldier and team heads, direction signs and crowns, floating texts, the item bar and
/// exit button, the tip bubble and the overtime slider, plus the team ring's material and the fog edge. Works
/// headless; the window draws its canvas with the UI drawer.
/// </summary>
public sealed class BattleHud : IDisposable
{
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);
    public const float MatchWidthOrHeight = 0.5f;

    /// <summary>
    /// Measured from the bottom right corner, where AttachItemBar puts both anchor and pivot: the
    /// bar ends 60 units left of the right edge and 60 above the bottom.
    /// </summary>
    private static readonly Vector2 ItemBarMargin = new(-60f, 60f);

    private readonly UiSystem _ui;
    private readonly TweenRunner _runner;
    /// <summary>
    /// Kept so that Detach can remove the very delegate that was added; a new lambda with the same
    /// body would not match it.
    /// </summary>
    private Action<FrameClock>? _afterUpdate;
    private EngineHost? _host;

    public BattleHud(UiSystem ui, TweenRunner runner, FogSettings? fog = null)
    {
        _ui = ui;
        _runner = runner;
        Canvas = ui.CreateCanvas("BattleHud", ReferenceResolution, MatchWidthOrHeight);
        SoldierHeads = Layer("SoldierHeads");
        TeamHeads = Layer("TeamHeads");
        Crowns = Layer("Crowns");
        Signs = Layer("Signs");
        Texts = Layer("Texts");
        Panel = Layer("GamePanel");
        // The head systems are static and find their layer through these fields, so the layers
        // must exist before this point.
        TeamUIUpdateSystem.HeadParent = TeamHeads;
        SoldierHeadUISystem.HeadParent = SoldierHeads;
        TextManager = new BattlefieldTextManager(Texts, runner);
        SignManager = new DirectionalSignUIManager(Signs, runner);
        Ranking = new RankingListInGameUI(Crowns);
        AddTime = new AddTimeUI(Panel);
        Tips = new TipsInGame(Panel, runner);
        MapEdge = new MapEdgeAlert(fog ?? new FogSettings());
        // Needs the Panel layer, and builds the exit button before it attaches the item bar, which
        // takes a reference to that button.
        BuildPanel();
        TeamCircleController.It.Listen();
        It = this;
    }

    /// <summary>
    /// The HUD built last. Disposing an older one leaves this alone, because Dispose clears it only
    /// when it still refers to itself.
    /// </summary>
    public static BattleHud? It { get; private set; }

    public RectTransform Canvas { get; }

    public RectTransform SoldierHeads { get; }

    public RectTransform TeamHeads { get; }

    public RectTransform Crowns { get; }

    public RectTransform Signs { get; }

    public RectTransform Texts { get; }

    public RectTransform Panel { get; }

    public BattlefieldTextManager TextManager { get; }

    public DirectionalSignUIManager SignManager { get; }

    public RankingListInGameUI Ranking { get; }

    public AddTimeUI AddTime { get; }

    public TipsInGame Tips { get; }

    public MapEdgeAlert MapEdge { get; }

    public Button? ExitButton { get; private set; }

    /// <summary>Projects through the battle camera each frame (off when a test or tool sets <see cref="HudCamera"/> itself).</summary>
    public bool FollowBattleCamera { get; set; } = true;

    /// <summary>Runs the HUD after each frame's battle update.</summary>
    public void Attach(EngineHost host)
    {
        // Drops any earlier subscription first, so attaching twice does not run Update twice per
        // frame.
        Detach();
        _host = host;
        _afterUpdate = clock => Update(clock.DeltaTime, clock.UnscaledDeltaTime);
        host.AfterUpdate += _afterUpdate;
    }

    /// <summary>One frame: item bar on game time (stopped while the world is paused), the rest on unscaled time.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Tried every frame, and returns at once when there is no UI shell yet or the bar already
        // sits in the panel.
        AttachItemBar();
        if (FollowBattleCamera)
        {
            // Set before the parts below update, so that what they project uses this frame's
            // camera and screen size.
            HudCamera.Set(CameraFollowSystem.camera, _ui.ScreenSize);
        }

        // Without a team system there is no world: entities is then null and paused is false, and
        // the calls below still run with those values.
        var world = CreateTeamSystem.Self?.World;
        var entities = world?.EntityManager;
        var paused = world?.StopUpdating ?? false;
        UIManager.It?.GamePanel.ItemManager.Update(deltaTime, paused, entities);
        TextManager.Update(unscaledDeltaTime);
        SignManager.Update(unscaledDeltaTime);
        TeamCircleController.It.Update(entities);
        MapEdge.Update(unscaledDeltaTime);
        Ranking.Update(entities);
    }

    public void Dispose()
    {
        // Comes first so that no later frame can call Update on parts that are already disposed.
        Detach();
        TextManager.Dispose();
        SignManager.Dispose();
        Ranking.Dispose();
        AddTime.Dispose();
        Tips.Dispose();
        MapEdge.Dispose();
        TeamUIUpdateSystem.Reset();
        SoldierHeadUISystem.Reset();
        // Another HUD may have set its own layer since; the comparison leaves that one in place.
        if (TeamUIUpdateSystem.HeadParent == TeamHeads)
        {
            TeamUIUpdateSystem.HeadParent = null;
        }

        if (SoldierHeadUISystem.HeadParent == SoldierHeads)
        {
            SoldierHeadUISystem.HeadParent = null;
        }

        // The bar must outlive this canvas, so it is unparented before RemoveRoot; a later HUD
        // then finds it outside its own panel and adopts it. A bar with no parent, or one under
        // another canvas, is left alone. The dragged item is released separately because
        // AttachItemBar parents it to the panel and not to the bar.
        if (UIManager.It?.GamePanel is { } panel && panel.ItemManager.Content.Parent?.IsDescendantOf(Canvas) == true)
        {
            panel.ItemManager.Content.SetParent(null);
            panel.ItemManager.DragingItem.RectTransform.SetParent(null);
        }

        _ui.RemoveRoot(Canvas);
        if (It == this)
        {
            It = null;
        }
    }

    private void Detach()
    {
        // Does nothing when no host is attached, so both Attach and Dispose can call it freely.
        if (_host is not null && _afterUpdate is not null)
        {
            _host.AfterUpdate -= _afterUpdate;
        }

        _host = null;
        _afterUpdate = null;
    }

    private RectTransform Layer(string name)
    {
        var layer = Canvas.CreateChild(name);
        // Stretched over the whole canvas, so anchors inside a layer refer to the canvas edges.
        layer.Stretch();
        return layer;
    }

    private void BuildPanel()
    {
        var exit = HudWidgets.Image(Panel, "ExitBtn", new Vector2(96f, 96f), "button_red", Color.White, raycast: true);
        // Both anchors sit in the top left corner, so the offset of (70, -70) moves the button
        // right and down into view.
        exit.RectTransform.AnchorMin = exit.RectTransform.AnchorMax = new Vector2(0f, 1f);
        exit.RectTransform.AnchoredPosition = new Vector2(70f, -70f);
        HudWidgets.Image(exit.RectTransform, "Icon", new Vector2(60f, 60f), "icon_exit", Color.White);
        ExitButton = exit.RectTransform.AddComponent<Button>();
        // Looks up the UI shell at the moment of the click, so the shell may be made after the
        // HUD; with no shell the click does nothing.
        ExitButton.OnClick.AddListener(() => UIManager.It?.GamePanel.OnExitBtnClick());
        AttachItemBar();
    }

    /// <summary>Puts the item bar of the battle screen under this canvas (the UI shell may be made after the HUD).</summary>
    private void AttachItemBar()
    {
        if (UIManager.It?.GamePanel is not { } panel || panel.ItemManager.Content.Parent == Panel)
        {
            return;
        }

        panel.ExitBtn = ExitButton;
        var content = panel.ItemManager.Content;
        content.SetParent(Panel, false);
        content.AnchorMin = content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(1f, 0f);
        content.AnchoredPosition = ItemBarMargin;
        panel.ItemManager.DragingItem.RectTransform.SetParent(Panel, false);
        // Anchored to the bottom left corner, so the dragged item's position is counted from there
        // and not from the bar's corner.
        panel.ItemManager.DragingItem.RectTransform.AnchorMin = panel.ItemManager.DragingItem.RectTransform.AnchorMax = Vector2.Zero;
    }
}
