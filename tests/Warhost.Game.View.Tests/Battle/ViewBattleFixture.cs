using LogicSystem;
using Warhost.Battle;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.Game.Tests.Battle;

/// <summary>
/// The battle of <see cref="BattleFixture"/> with its views composed over it, headless: the menus' UI manager, the
/// soldier view, the effect, sound, summon and haptic front ends and the HUD (whose tweens run only when a test
/// steps them).
/// </summary>
internal sealed class ViewBattleFixture : BattleFixture
{
    private readonly BattleViews _views;

    public ViewBattleFixture(int level = 10, uint seed = 7, BattleMode.GameType mode = BattleMode.GameType.Normal, int workers = 0)
        : base(level, seed, mode, workers, recordViews: false)
    {
        _views = BattleViews.ComposeHeadless(Host, Battle, new UiSystem(), Tweens);
        Hud.TextManager.TipQueued += Texts.Add;
        Host.AfterUpdate += clock => Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    public TweenRunner Tweens { get; } = new();

    public BattleHud Hud => _views.Hud!;

    public BattlePresentation Presentation => _views.Presentation;

    public UIManager Ui => _views.Ui;

    /// <summary>Tip lines the HUD queued, in order.</summary>
    public List<string> Texts { get; } = [];

    /// <summary>Starts the battle as the game does; the HUD takes in what the start asked of it (the item bar) at once.</summary>
    public override void StartBattle()
    {
        base.StartBattle();
        Hud.DrainRequests();
    }

    public override void Dispose()
    {
        _views.Dispose();
        TeamUIUpdateSystem.Reset();
        MapEdgeAlert.ResetStatics();
        HudCamera.Clear();
        base.Dispose();
    }
}
