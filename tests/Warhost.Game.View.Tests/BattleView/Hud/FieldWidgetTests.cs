/*
 * Exercises the smaller battle widgets: tips, exit button, overtime slider, the ring round the
 * player's army and the fog at the map's edge. The tip and slider are built alone on a bare root,
 * with the tip's time driven through its own tween runner. The others need a started battle and at
 * least one frame after each change, because they copy state to materials or positions when they
 * update.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Shop;

namespace Warhost.Game.Tests.BattleView.Hud;

[Collection(EngineHostCollection.Name)]
public sealed class FieldWidgetTests
{
    [Fact]
    public void A_second_tip_replaces_the_first_and_restarts_the_hide_delay_on_game_time()
    {
        var runner = new TweenRunner();
        using var tips = new TipsInGame(new RectTransform("root"), runner);
        tips.ShowTips("first", 2f, new Vector3(300f, 200f, 0f));
        Assert.NotEqual(Vector2.Zero, tips.TipsGrp.AnchoredPosition);
        // The arguments are game time and unscaled time, so 1.5 s of the first tip's 2 s have
        // passed when the second arrives.
        runner.Update(1.5f, 1.5f);
        tips.ShowTips("second", 2f, Vector3.Zero);
        Assert.Equal((Vector2.Zero, "second", 1f), (tips.TipsGrp.AnchoredPosition, tips.text.Text, tips.CG.Alpha));

        // Unscaled time alone does not end it: the delay runs on game time.
        runner.Update(0f, 5f);
        // Counted from the first tip this is 3.4 s of game time, from the second only 1.9 s, so
        // the text still showing proves that the delay was restarted. The next 0.2 s takes it past
        // 2 s.
        runner.Update(1.9f, 1.9f);
        Assert.Equal(1f, tips.CG.Alpha);
        runner.Update(0.2f, 0.2f);
        Assert.Equal((0f, ""), (tips.CG.Alpha, tips.text.Text));
    }

    [Fact]
    public void The_exit_button_ends_the_battle_at_the_next_game_over_step()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        hud.Battle.RunFrames(1);
        // The HUD shares the game panel's button instead of having its own, so a click on either
        // is the same event.
        Assert.Same(hud.Hud.ExitButton, hud.Battle.Ui.GamePanel.ExitBtn);
        hud.Hud.ExitButton!.OnClick.Invoke();
        hud.Battle.RunFrames(2);
        Assert.True(hud.Battle.BattleResultRules.IsShown);
    }

    [Theory]
    [InlineData(0.4f, 1f)]
    [InlineData(0f, 0f)]
    public void The_overtime_slider_shows_only_while_there_is_overtime_left(float progress, float alpha)
    {
        using var slider = new AddTimeUI(new RectTransform("root"));
        slider.SetProgress(progress);
        // Alpha follows the progress: 0.4 shows the slider at full alpha, and exactly 0 hides it.
        Assert.Equal((progress, alpha), (slider.slider.Value, slider.CG.Alpha));
    }

    [Fact]
    public void The_ring_turns_red_when_an_enemy_enters_the_alert_area_and_shows_a_team_item_until_its_effect_ends()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        var ring = TeamCircleController.It;
        hud.Battle.RunFrames(1);
        Assert.Equal(TeamCircleController.CalmColor, ring.material.GetColor(TeamCircleController.MainColor));
        Assert.Equal(1f, ring.material.GetFloat(TeamCircleController.Power));

        hud.Battle.Battle.World.GetSystem<CanAttackCheckSystem>().Enabled = false; // the test stands in for the target detection
        hud.Battle.SetTeamState(hud.Battle.MyTeam, s => s with { IsAnyEnemyInAlertArea = true });
        hud.Battle.RunFrames(1);
        Assert.Equal(TeamCircleController.FightColor, ring.material.GetColor(TeamCircleController.MainColor));
        Assert.Equal(TeamCircleController.FightIntensity, ring.material.GetFloat(TeamCircleController.Intensity));
        hud.Battle.SetTeamState(hud.Battle.MyTeam, s => s with { IsAnyEnemyInAlertArea = false });
        hud.Battle.RunFrames(1);
        Assert.Equal(TeamCircleController.CalmColor, ring.material.GetColor(TeamCircleController.MainColor));
        Assert.Equal(TeamCircleController.CalmIntensity, ring.material.GetFloat(TeamCircleController.Intensity));

        // The item's id doubles as the name of its texture, so item 8 puts the texture "8" on the
        // ring with the next frame.
        ring.UseItem(8);
        hud.Battle.RunFrames(1);
        Assert.Equal("8", ring.material.GetTexture(TeamCircleController.BuffText)?.Name);
        ring.ItemEffectComplete();
        hud.Battle.RunFrames(1);
        Assert.Null(ring.material.GetTexture(TeamCircleController.BuffText));

        ring.UseItem(9);
        hud.Battle.RunFrames(1);
        // Item 9 is still active here and ItemEffectComplete is not called, so going to the main
        // menu has to clear it by itself.
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        hud.Battle.RunFrames(1);
        Assert.Null(ring.material.GetTexture(TeamCircleController.BuffText));
    }

    [Fact]
    public void The_fog_hole_follows_the_shrinking_zone_and_snaps_back_in_the_main_menu()
    {
        using var hud = new HudFixture();
        hud.Battle.Manager.GameTime = 60;
        hud.Battle.StartBattle();
        var fog = hud.Hud.MapEdge.fogVoid;
        hud.Battle.RunFrames(1);
        // Half the width of the unshrunk map; the hole starts at this radius, and the zone's scale
        // is measured against it.
        var whole = MapSystem.GetMapINFO().MapInitSize.Extents.X;
        Assert.Equal(whole, fog.VoidRadius, 0.5f);

        hud.Battle.RunSeconds(50f);
        var zone = MapSystem.GetMapINFO().MapSizePoison;
        Assert.True(zone.Extents.X < whole - 1f, "the zone has shrunk");
        // The target scale is the zone's current half width over the initial one, so a zone shrunk
        // to half the map would give 0.5.
        Assert.Equal(zone.Extents.X / whole, MapEdgeAlert.TargetScale.X, 0.001f);
        // The hole lags behind the zone, so its radius may lie anywhere between the zone's present
        // size and the whole map.
        Assert.InRange(fog.VoidRadius, zone.Extents.X, whole);

        // The hole eases after the zone on unscaled time; with the world paused it catches up.
        hud.Battle.Ui.GamePanel.PauseGame(true);
        hud.Battle.RunSeconds(5f);
        // The zone was read before the pause and is used again here, which works because a paused
        // world no longer shrinks it.
        Assert.Equal(zone.Extents.X, fog.VoidRadius, 0.1f);
        Assert.Equal(zone.Center.X, fog.VoidCenter.X, 0.5f);
        Assert.Equal(zone.Center.Z, fog.VoidCenter.Z, 0.5f);

        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        hud.Battle.RunFrames(1);
        // One frame is enough, so the hole jumps back to full scale and the origin instead of
        // easing there.
        Assert.Equal((Vector3.One, Vector3.Zero), (MapEdgeAlert.scale, fog.VoidCenter));
    }
}
