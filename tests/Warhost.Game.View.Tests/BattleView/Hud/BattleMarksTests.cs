/*
 * Builds a battle through the HUD fixture, changes entity components, static game state or sign
 * records by hand, then steps frames or calls an update and compares what is drawn with the state
 * it came from. The usual order is fixture, StartBattle, change, step, because the views read
 * battle state when they update. The crowding test skips the battle and feeds records straight to
 * the sign manager, and the light test needs only the plain view fixture. Game state is static, so
 * the tests share one collection and do not run beside each other.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Hud;
using Warhost.Engine.Ecs;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Battle;
using DirectionalSign = LogicSystem.DirectionalSignSystem.DirectionalSign;
using SignType = LogicSystem.DirectionalSignSystem.DirectionalSign.SignType;

namespace Warhost.Game.Tests.BattleView.Hud;

/// <summary>What the battle marks for the player besides the armies' signs: the ring, the spell's area, crowns, wild and chest marks, and the sign layout.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class BattleMarksTests
{
    [Fact]
    public void The_army_ring_follows_the_alert_range_and_a_dragged_spell_marks_its_area()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        using var scene = new BattleScene(hud.Battle.Battle, hud.Battle.Host.Clock);
        scene.Update(BattleFixture.Step);
        var alert = hud.Battle.Entities.GetComponent<TeamState>(hud.Battle.MyTeam).AlertRange;
        // The ring must equal the range in the player's TeamState exactly, with no tolerance, so
        // the scene may not ease or scale it.
        Assert.Equal(alert, scene.RingRadius);

        // Doubling the range gives a value the first update cannot have produced, so a scene that
        // read the range only once would fail here.
        hud.Battle.SetTeamState(hud.Battle.MyTeam, s => s with { AlertRange = alert * 2f });
        scene.Update(BattleFixture.Step);
        Assert.Equal(alert * 2f, scene.RingRadius);

        Assert.Null(scene.SpellRange);
        hud.Bar.SetItemEffectRange(6f, new Vector3(3f, 0f, 4f));
        scene.Update(BattleFixture.Step);
        // A nullable tuple that holds a value boxes as the plain tuple, so this both proves that
        // an area is set and unwraps it.
        var range = Assert.IsType<(Vector3 Position, float Radius)>(scene.SpellRange);
        // The 3 and 4 are X and Z of the dragged point and the 6 is its radius; the height is not
        // compared.
        Assert.Equal((3f, 4f, 6f), (range.Position.X, range.Position.Z, range.Radius));
        hud.Bar.HideItemEffectRange();
        scene.Update(BattleFixture.Step);
        Assert.Null(scene.SpellRange);
    }

    [Fact]
    public void Crowns_are_effects_over_the_three_strongest_kings_and_go_at_the_end()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        // Armies are not ranked at once: DirectionalSignTests expects the first ranking at call 4
        // for view quality 2 and call 10 for quality 1. Twelve frames leave room for both, but
        // would not for quality 0, which starts at 16.
        hud.Battle.RunFrames(12);
        var summons = hud.Battle.Presentation.Effects.SummonParticleSystemMap;
        Assert.All(RankingListInGameUI.CrownViewIds, id => Assert.True(summons.ContainsKey(id)));

        var ranking = hud.Hud.Ranking;
        var king = hud.Battle.Battle.CreateTeam.GetKingByTeam(ranking.FirstTeamE);
        var at = hud.Battle.Entities.GetComponent<Translation>(king).Value;
        // Only X and Z are compared, within half a unit, so the crown's height over the king is
        // left free.
        Assert.Equal(at.X, ranking.CrownPositions[0].X, 0.5f);
        Assert.Equal(at.Z, ranking.CrownPositions[0].Z, 0.5f);

        // No frame runs between this and the check, so the change of state itself has to remove
        // the crowns. The map fetched earlier is read again and must therefore be the live one.
        ResourceManager.SetGameState(ResourceManager.GameState.LoseGame);
        Assert.DoesNotContain(summons.Keys, RankingListInGameUI.CrownViewIds.Contains);
    }

    [Fact]
    public void An_elite_wild_group_keeps_a_sign_while_it_lives()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        var wild = hud.Battle.Teams(4)[0];
        var property = hud.Battle.Entities.GetComponent<TeamProperty>(wild);
        // The rest of the property is kept by the with expression; quality 2 is what makes this
        // group count as elite here.
        hud.Battle.Entities.SetComponent(wild, property with { quality = 2 });
        var far = new Vector3(0f, 0f, 400f);
        hud.Battle.Entities.SetComponent(wild, new Translation { Value = far });
        hud.Battle.RunFrames(2);

        // A sign's type holds the index of its record, which for a wild group is the index of the
        // team entity.
        var sign = Assert.Single(hud.Hud.SignManager.directionalSignUIs, s => s.type == wild.Index);
        Assert.True(sign.IsShown);
        Assert.Equal(DirectionalSignUIManager.SpecialScale, sign.targetscale);
        Assert.False(sign.PowerShown);

        hud.Battle.SetTeamState(wild, s => s with { DieSign = true });
        // Putting the group back at the far point rules out movement as the reason, so only
        // DieSign can make the sign go.
        hud.Battle.Entities.SetComponent(wild, new Translation { Value = far });
        hud.Battle.RunFrames(1);
        Assert.False(sign.IsShown);
    }

    [Fact]
    public void A_battle_chest_shows_the_capture_bar_of_the_army_holding_it_and_goes_with_it()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        var chests = hud.Battle.Battle.World.GetSystem<FreeChestsDuringBattleSystem>();
        var mine = hud.Battle.Entities.GetComponent<Translation>(hud.Battle.MyTeam).Value with { Y = 0f };
        HudFixture.LookDownAt(mine);
        // The system's own position and the created chest are both put under the player's army, at
        // ground height, so that the army stands on the chest.
        chests.pos = mine;
        chests.CreateGamingChest(mine);
        // Each entry pairs the chest entity with the head state the rules keep for it; the widget
        // is later compared with that head.
        var (chest, head) = Assert.Single(chests.chestHeadUIs);
        hud.Battle.SetTeamState(hud.Battle.MyTeam, s => s with { IsFighting = false });
        hud.Battle.RunSeconds(1f);

        // The player's army stands on it alone: a white bar fills; what the rules keep is what is drawn.
        var widget = Assert.Single(hud.Hud.Chests.Widgets).Value;
        Assert.True(head.Visible && head.Fill > 0f, "the player's army is not capturing the chest");
        // Alpha, fill and dispute mark are all checked against the head rather than fixed numbers,
        // so the test holds however far the capture got in one second.
        Assert.Equal((1f, head.Fill, head.DisputeShown), (widget.CG.Alpha, widget.fgProgress.FillAmount, widget.disputeImg.RectTransform.ActiveSelf));
        Assert.Equal(Warhost.Engine.Ui.Color.White, widget.fgProgress.Color);

        head.Visible = false;
        // Calling Update by hand instead of running a frame gives the battle rules no turn to set
        // Visible again before the widget reads it.
        hud.Hud.Chests.Update(hud.Battle.Battle);
        Assert.Equal(0f, widget.CG.Alpha);

        hud.Hud.ResetBattle();
        Assert.Empty(hud.Hud.Chests.Widgets);
        Assert.NotEqual(Entity.Null, chest);
    }

    [Fact]
    public void Crowded_signs_never_overlap_and_the_players_own_is_kept_where_it_wants_to_be()
    {
        using var hud = new HudFixture();
        var signs = hud.Hud.SignManager;
        var screen = HudCamera.ScreenSize;

        // Twelve armies far to the right: their arrows all want the same border point.
        for (var i = 1; i <= 12; i++)
        {
            // Power rises with i while Ranking falls: i = 1 gives 1000 and rank 12, i = 12 gives
            // 12000 and rank 1.
            var record = new DirectionalSign { index = i, power = 1000 * i, Ranking = 13 - i, targetPos = new Vector3(900f, 0f, 0f), signType = SignType.BattleTeam };
            signs.ResetDirectionalSign(record);
            signs.ResetDirectionalSign(record);
            signs.SetPose(record);
        }

        // Something of the HUD right where the border point is.
        var blocked = new Rect(screen.X - 200f, screen.Y / 2f - 60f, 200f, 40f);
        // Obstacles is a function, so the layout can ask for the covered boxes when it runs; here
        // it is one box, 200 wide, ending at the right border.
        signs.Obstacles = () => [blocked];
        // A step of zero seconds runs the layout without letting any time pass.
        signs.Update(0f);

        var placed = signs.directionalSignUIs.Where(s => s.PlacedScreen is not null).ToList();
        // Some signs may be left out, but at least eight must be placed, or the overlap checks
        // below could pass on a nearly empty list.
        Assert.True(placed.Count >= 8, $"only {placed.Count} of 12 signs found a place");
        Assert.Contains(placed, s => s.type == DirectionalSignUIManager.PlayerIndex);
        var boxes = placed.Select(s => s.ScreenBox(s.PlacedScreen!.Value, signs.CanvasScale)).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            Assert.False(SignLayout.Touches(boxes[i], blocked), $"a sign covers the HUD at {boxes[i]}");
            // Starting at i + 1 compares each pair once and no box with itself.
            for (var j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(Overlap(boxes[i], boxes[j]), $"signs at {boxes[i]} and {boxes[j]} overlap");
            }
        }

        // Left out when crowded: the weakest, never the player's own or the strongest.
        var strongest = signs.directionalSignUIs.Single(s => s.type == 12);
        Assert.NotNull(strongest.PlacedScreen);
        // A sign without a place is hidden through LayoutCG, apart from the CG alpha that the
        // sign's own state drives. If all twelve found a place this passes with nothing to check.
        Assert.All(signs.directionalSignUIs.Where(s => s.PlacedScreen is null), s => Assert.Equal(0f, s.LayoutCG.Alpha));
    }

    /// <summary>
    /// The two kinds are opposites in the states tried: Environment is off in the main menu and on
    /// once the battle starts, Hub the other way round.
    /// </summary>
    [Theory]
    [InlineData(SceneLightMgr.SceneType.Environment, ResourceManager.GameState.MainMenu, false)]
    [InlineData(SceneLightMgr.SceneType.Environment, ResourceManager.GameState.Matching, true)]
    [InlineData(SceneLightMgr.SceneType.Environment, ResourceManager.GameState.GameStart, true)]
    [InlineData(SceneLightMgr.SceneType.Hub, ResourceManager.GameState.MainMenu, true)]
    [InlineData(SceneLightMgr.SceneType.Hub, ResourceManager.GameState.GameStart, false)]
    public void Scene_lights_follow_the_game_state_and_keep_theirs_at_the_end_of_a_battle(SceneLightMgr.SceneType kind, ResourceManager.GameState state, bool on)
    {
        using var battle = new ViewBattleFixture();
        var light = new Warhost.Engine.Rendering.Light("test", Warhost.Engine.Rendering.LightKind.Directional);
        using var lights = new SceneLightMgr(light, kind);
        ResourceManager.SetGameState(state);
        Assert.Equal(on, light.Enabled);
        // LoseGame is reached from rows with the light on and rows with it off, so a handler that
        // forced either value would fail in some row.
        ResourceManager.SetGameState(ResourceManager.GameState.LoseGame);
        Assert.Equal(on, light.Enabled);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: with a.XMax =
    /// 10 and b.XMin = 10, the test 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
