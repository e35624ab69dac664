using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Rendering;
using Warhost.Engine.Timing;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>
/// The in-battle HUD canvas: soldier and team heads, direction signs and crowns, floating texts, the item bar and
/// exit button, the tip bubble and the overtime slider, plus the team ring's material and the fog edge. Works
/// headless; the window draws its canvas with the UI drawer.
/// </summary>
public sealed class BattleHud : IDisposable
{
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);
    public const float MatchWidthOrHeight = 0.5f;

    private static readonly Vector2 ItemBarMargin = new(-60f, 60f);

    private readonly UiSystem _ui;
    private readonly TweenRunner _runner;
    private Action<FrameClock>? _afterUpdate;
    private EngineHost? _host;
    private BattleWorld? _systemsOf;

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
        TeamUIUpdateSystem.HeadParent = TeamHeads;
        SoldierHeadUISystem.HeadParent = SoldierHeads;
        TextManager = new BattlefieldTextManager(Texts, runner);
        SignManager = new DirectionalSignUIManager(Signs, runner);
        Ranking = new RankingListInGameUI(Crowns);
        Chests = new ChestHeads(TeamHeads);
        AddTime = new AddTimeUI(Panel);
        Tips = new TipsInGame(Panel, runner);
        MapEdge = new MapEdgeAlert(fog ?? new FogSettings());
        BuildPanel();
        SignManager.Obstacles = HudObstacles;
        TeamCircleController.It.Listen();
        It = this;
        BattleViewQueues.Current?.Hud.Open();
    }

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

    /// <summary>The capture bars over battle chests.</summary>
    public ChestHeads Chests { get; }

    public AddTimeUI AddTime { get; }

    public TipsInGame Tips { get; }

    public MapEdgeAlert MapEdge { get; }

    public Button? ExitButton { get; private set; }

    /// <summary>Projects through the battle camera each frame (off when a test or tool sets <see cref="HudCamera"/> itself).</summary>
    public bool FollowBattleCamera { get; set; } = true;

    /// <summary>Runs the HUD after each frame's battle update.</summary>
    public void Attach(EngineHost host)
    {
        Detach();
        _host = host;
        _afterUpdate = clock => Update(clock.DeltaTime, clock.UnscaledDeltaTime);
        host.AfterUpdate += _afterUpdate;
        AddHudSystems();
    }

    /// <summary>
    /// The heads and direction signs follow the battle inside its world's frame (after the frame's snapshots), as
    /// systems this HUD adds to the current battle world once.
    /// </summary>
    public void AddHudSystems()
    {
        if (BattleWorld.Current is not { } battle || _systemsOf == battle)
        {
            return;
        }

        _systemsOf = battle;
        battle.AddPresentationSystem(new TeamUIUpdateSystem());
        battle.AddPresentationSystem(new SoldierHeadUISystem());
        battle.AddPresentationSystem(new DirectionalSignSystem());
    }

    /// <summary>The battle systems were reset after a battle: heads, signs and texts go too.</summary>
    public void ResetBattle()
    {
        TeamUIUpdateSystem.Reset();
        SoldierHeadUISystem.Reset();
        SignManager.Clear();
        Chests.Clear();
        TextManager.Reset();
    }

    /// <summary>Carries out what the battle asked of the HUD since the last frame, each queue in the order it came.</summary>
    public void DrainRequests()
    {
        if (BattleViewQueues.Current?.Hud is not { } hud)
        {
            return;
        }

        hud.Open();
        var items = UIManager.It?.GamePanel.ItemManager;
        while (hud.ItemBars.TryDequeue(out var ids))
        {
            items?.CreateItem(ids);
        }

        while (hud.ReleaseResults.TryDequeue(out var result))
        {
            items?.ReleaseResult(result.Index, result.Result, result.IsDrag);
        }

        while (hud.TeamHeads.TryDequeue(out var head))
        {
            TeamUIUpdateSystem.CreateTeamHead(head.Team, head.Info);
        }

        while (hud.Texts.TryDequeue(out var text))
        {
            BattlefieldTextManager.AddBattlefieldText(text.Text, text.Color);
        }

        while (hud.Numbers.TryDequeue(out var number))
        {
            BattlefieldTextManager.AddBattleNumText(number.Num, (BattlefieldTextManager.NumType)(int)number.NumType, number.Position);
        }

        while (hud.TextEffects.TryDequeue(out var effect))
        {
            BattlefieldTextManager.AddTextEffect(effect.TextLanguageId, effect.Position, effect.TeamIndex);
        }

        while (hud.BuffReaches.TryDequeue(out var buff))
        {
            BattlefieldTextManager.AddBuffReach(buff);
        }

        while (hud.AddTimeProgress.TryDequeue(out var progress))
        {
            AddTime.SetProgress(progress);
        }

        while (hud.MapEdge.TryDequeue(out var edge))
        {
            var value = new Vector3(edge.Value.X, edge.Value.Y, edge.Value.Z);
            switch (edge.What)
            {
                case MapEdgeRequest.Kind.Scale:
                    MapEdgeAlert.SetScale(value, edge.Lerp);
                    break;
                case MapEdgeRequest.Kind.Center:
                    MapEdgeAlert.SetCenterPos(value, edge.Lerp);
                    break;
                case MapEdgeRequest.Kind.SizeOffset:
                    MapEdgeAlert.SetSizeOffset(edge.Value);
                    break;
            }
        }

        while (hud.RingItems.TryDequeue(out var ring))
        {
            if (ring == HudQueues.RingItemDone)
            {
                TeamCircleController.It.ItemEffectComplete();
            }
            else
            {
                TeamCircleController.It.UseItem(ring);
            }
        }

        while (hud.ChestSigns.TryDequeue(out var chest))
        {
            ShowChestSign(chest);
        }
    }

    private void ShowChestSign(in ChestSignRequest chest)
    {
        var record = new DirectionalSignSystem.DirectionalSign
        {
            entity = Entity.Null,
            index = chest.ChestIndex,
            power = (long)chest.Power,
            Ranking = 0,
            targetPos = chest.Position,
            isfighting = false,
            signType = DirectionalSignSystem.DirectionalSign.SignType.GamingBox,
            quality = 0,
        };
        SignManager.ResetDirectionalSign(record);
        SignManager.SetPose(record);
    }

    /// <summary>One frame: item bar on game time (stopped while the world is paused), the rest on unscaled time.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        AttachItemBar();
        FollowBattleScreen();
        DrainRequests();
        if (FollowBattleCamera)
        {
            HudCamera.Set(CameraFollowSystem.camera, _ui.ScreenSize);
        }

        var world = BattleWorld.Current?.CreateTeam?.World;
        var entities = world?.EntityManager;
        var paused = world?.StopUpdating ?? false;
        UIManager.It?.GamePanel.ItemManager.Update(deltaTime, paused, entities);
        TextManager.Update(unscaledDeltaTime);
        Chests.Update(BattleWorld.Current);
        SignManager.Update(unscaledDeltaTime);
        TeamCircleController.It.Update(entities);
        MapEdge.Update(unscaledDeltaTime);
        Ranking.Update(entities);
        FollowDeveloperSwitches();
    }

    // The cheat panel hides the HUD by scale, as the layers keep laying out and drawing nothing.
    private void FollowDeveloperSwitches()
    {
        var shown = Boss.UiEnabled ? Vector3.One : Vector3.Zero;
        Panel.LocalScale = shown;
        SoldierHeads.LocalScale = shown;
        Texts.LocalScale = shown;
        Signs.LocalScale = shown;
        if (UIManager.It?.GamePanel.Screen is { } screen)
        {
            screen.RectTransform.LocalScale = shown;
        }

        TeamHeads.LocalScale = Boss.TeamHeadUIEnabled ? Vector3.One : Vector3.Zero;
    }

    public void Dispose()
    {
        Detach();
        BattleViewQueues.Current?.Hud.Close();
        TextManager.Dispose();
        SignManager.Dispose();
        Ranking.Dispose();
        AddTime.Dispose();
        Tips.Dispose();
        MapEdge.Dispose();
        TeamUIUpdateSystem.Reset();
        SoldierHeadUISystem.Reset();
        if (TeamUIUpdateSystem.HeadParent == TeamHeads)
        {
            TeamUIUpdateSystem.HeadParent = null;
        }

        if (SoldierHeadUISystem.HeadParent == SoldierHeads)
        {
            SoldierHeadUISystem.HeadParent = null;
        }

        if (UIManager.It?.GamePanel is { } panel && panel.ItemManager.Content.Parent?.IsDescendantOf(Canvas) == true)
        {
            panel.ItemManager.Content.SetParent(null);
            panel.ItemManager.DraggingItem.RectTransform.SetParent(null);
        }

        _ui.RemoveRoot(Canvas);
        if (It == this)
        {
            It = null;
        }
    }

    private void Detach()
    {
        if (_host is not null && _afterUpdate is not null)
        {
            _host.AfterUpdate -= _afterUpdate;
        }

        _host = null;
        _afterUpdate = null;
    }

    private readonly List<Rect> _obstacles = [];

    /// <summary>The screen boxes of the HUD pieces signs keep off: the exit button, each item button with its name, the overtime slider and the ranking list while shown.</summary>
    public IReadOnlyList<Rect> HudObstacles()
    {
        _obstacles.Clear();
        if (ExitButton is not null)
        {
            AddBox(ExitButton.RectTransform);
        }

        if (UIManager.It?.GamePanel.ItemManager is { } bar)
        {
            foreach (var item in bar.uIItems)
            {
                AddBox(item.RectTransform);
                AddBox(item.NameT.RectTransform);
            }
        }

        if (AddTime.CG.Alpha > 0f)
        {
            AddBox(AddTime.CG.RectTransform);
        }

        foreach (var row in Ranking.List.AllUnit)
        {
            if (row.CG.Alpha > 0f && Ranking.List.CG.Alpha > 0f)
            {
                AddBox(row.CG.RectTransform);
            }
        }

        return _obstacles;
    }

    private void AddBox(RectTransform node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        _obstacles.Add(Rect.FromMinMax(min, max));
    }

    private RectTransform Layer(string name)
    {
        var layer = Canvas.CreateChild(name);
        layer.Stretch();
        return layer;
    }

    private void BuildPanel()
    {
        var exit = HudWidgets.Image(Panel, "ExitBtn", new Vector2(96f, 96f), "button_red", Color.White, raycast: true);
        exit.RectTransform.AnchorMin = exit.RectTransform.AnchorMax = new Vector2(0f, 1f);
        exit.RectTransform.AnchoredPosition = new Vector2(70f, -70f);
        HudWidgets.Image(exit.RectTransform, "Icon", new Vector2(60f, 60f), "icon_exit", Color.White);
        ExitButton = exit.RectTransform.AddComponent<Button>();
        ExitButton.OnClick.AddListener(() => UIManager.It?.GamePanel.OnExitBtnClick());
        AttachItemBar();
    }

    /// <summary>
    /// Once the UI root is on screen, the HUD shows only while its battle HUD screen does, and as a battle-only
    /// group it fades out under the results.
    /// </summary>
    private void FollowBattleScreen()
    {
        if (UIManager.It is { Ui: not null, GamePanel.Screen: { } screen })
        {
            Canvas.SetActive(screen.IsShown);
            if (Canvas.GetComponent<SetCanvasGroupOnGameStateChange>() is null)
            {
                Canvas.AddComponent<SetCanvasGroupOnGameStateChange>();
            }
        }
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
        panel.ItemManager.DraggingItem.RectTransform.SetParent(Panel, false);
        panel.ItemManager.DraggingItem.RectTransform.AnchorMin = panel.ItemManager.DraggingItem.RectTransform.AnchorMax = Vector2.Zero;
    }
}
