using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Battle.ViewQueues;
using Warhost.Config;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class PlayZoneTests
{
    private static readonly MapInfo Map = new()
    {
        MapInitSize = MapRules.Zone(new Vector3(0f, 8f, 0f), new Vector3(50f, 8f, 50f)),
        MapSizePoison = MapRules.Zone(new Vector3(10f, 8f, 0f), new Vector3(20f, 8f, 20f)),
    };

    [Theory]
    [InlineData(-9.99f, 0f, true)]
    [InlineData(-10f, 0f, false)] // the border is outside
    [InlineData(30f, 0f, false)]
    [InlineData(29.99f, -19.99f, true)]
    [InlineData(0f, 20f, false)]
    public void PointInMap_tests_the_play_zone_strictly_and_ignores_height(float x, float z, bool inside)
    {
        Assert.Equal(inside, MapRules.PointInMap(new Vector3(x, 1000f, z), Map));
    }

    [Fact]
    public void ClampIntoMap_holds_points_on_the_whole_map_at_ground_height_and_random_points_fall_in_the_zone()
    {
        Assert.Equal(new Vector3(50f, 0f, -50f), MapRules.ClampIntoMap(new Vector3(80f, 3f, -51f), Map));
        for (var i = 0; i < 200; i++)
        {
            var p = MapRules.GetMapRandomPoint(Map);
            Assert.InRange(p.X, -10f, 30f);
            Assert.InRange(p.Z, -20f, 20f);
            Assert.Equal(0.01f, p.Y);
        }
    }

    [Theory]
    [InlineData(180)]
    [InlineData(90)]
    public void The_zone_closes_in_three_phases_at_times_scaled_by_the_battle_length(int gameTime)
    {
        using var battle = new BattleFixture();
        var map = battle.Battle.Map;
        var info = MapSystem.GetMapINFO();
        var scale = gameTime / 180f;
        var extentsAt = new Dictionary<float, float>();
        var damageAt = new Dictionary<float, float>();
        float[] checkpoints = [160, 125, 110, 75, 60, 20, 10];
        var previous = info.MapSizePoison;
        var frames = (int)(gameTime / BattleFixture.Step);
        for (var frame = 1; frame <= frames; frame++)
        {
            var timer = frame * BattleFixture.Step;
            map.Step(ref info, BattleFixture.Step, timer, gameTime);
            var zone = info.MapSizePoison;
            Assert.True(zone.Min.X >= previous.Min.X - 1e-3f && zone.Max.X <= previous.Max.X + 1e-3f, "the zone only ever closes in");
            previous = zone;
            foreach (var remaining in checkpoints)
            {
                if (!extentsAt.ContainsKey(remaining) && gameTime - timer <= remaining * scale)
                {
                    extentsAt[remaining] = zone.Extents.X;
                    damageAt[remaining] = map.damage;
                }
            }
        }

        // The data set's phases: 150-120 s left closes 30 of the map's width, 100-70 s and 50-15 s 35 each.
        Assert.Equal(50f, extentsAt[160], 0.1f);
        Assert.Equal(50f - 15f * 25f / 30f, extentsAt[125], 0.1f);
        Assert.Equal(35f, extentsAt[110], 0.1f);
        Assert.Equal(35f - 17.5f * 25f / 30f, extentsAt[75], 0.1f);
        Assert.Equal(17.5f, extentsAt[60], 0.1f);
        Assert.Equal(17.5f - 17.5f * 30f / 35f, extentsAt[20], 0.1f);
        Assert.Equal(0f, extentsAt[10], 0.1f);
        Assert.Equal([0.02f, 0.02f, 0.04f, 0.04f, 0.08f, 0.08f, 0.08f], checkpoints.Select(c => damageAt[c]));
        Assert.Equal(3, battle.Views!.Texts.Count);
    }

    // A 180 s battle: phase 1 runs from 150 to 120 s left (0.5 a second, damage 0.02), phase 2 from 100 to 70 s
    // (damage 0.04), phase 3 to the end (damage 0.08). One step of 1 s from the whole zone, half-size 50.
    [Theory]
    [InlineData(30f, false, 50f, 0.02f)] // 150 s left: the phase's start is not inside it
    [InlineData(45f, true, 49.5f, 0.02f)] // 135 s left: closing
    [InlineData(60f, false, 50f, 0.04f)] // 120 s left: the end is not inside either, and the next damage applies
    [InlineData(80f, false, 50f, 0.04f)] // 100 s left: phase 2 not begun
    [InlineData(110f, false, 50f, 0.08f)] // 70 s left: phase 2 over, the last damage applies
    public void Each_phase_runs_strictly_between_its_start_and_end(float timer, bool firstStarted, float extents, float damage)
    {
        using var battle = new BattleFixture();
        var map = battle.Battle.Map;
        var info = MapSystem.GetMapINFO();

        map.Step(ref info, 1f, timer, 180);

        Assert.Equal((firstStarted, extents, damage), (map.startFirst, info.MapSizePoison.Extents.X, map.damage));
        Assert.Equal(extents, info.MapSizePoison.Extents.Z);
        var edge = battle.Battle.ViewQueues.Hud.MapEdge.Where(r => r.What == MapEdgeRequest.Kind.Scale).Select(r => r.Value).DefaultIfEmpty(new Vector4(1f, 1f, 1f, 0f)).Last(); // no request: the whole map
        Assert.Equal(new Vector4(extents / 50f, 1f, extents / 50f, 0f), edge); // the fog's hole follows the zone
    }

    [Fact]
    public void A_phase_picks_a_random_point_once_and_the_zone_drifts_to_keep_it_in_place()
    {
        using var battle = new BattleFixture();
        var map = battle.Battle.Map;
        var info = MapSystem.GetMapINFO();

        map.Step(ref info, 0f, 45f, 180);
        var p = info.center;
        Assert.Equal(0.01f, p.Y); // a drawn map point, not the untouched 0
        // Across the whole zone (-50 to 50) the drift is the point's relative place less one half: x / 100.
        Assert.Equal(p.X / 100f, info.centerOffsetSpeed.X, 4);
        Assert.Equal(p.Z / 100f, info.centerOffsetSpeed.Z, 4);

        info.centerOffsetSpeed = new Vector3(0.25f, 0f, -0.5f);
        map.Step(ref info, 4f, 46f, 180);
        // 4 s at 0.5 a second: every side in by 2, the centre 2 x 2 x drift along.
        Assert.Equal(p, info.center);
        Assert.Equal(new Vector3(1f, 8f, -2f), info.MapSizePoison.Center);
        Assert.Equal(48f, info.MapSizePoison.Extents.X);
    }

    [Fact]
    public void Without_the_shrinking_mode_the_zone_stays_whole_for_the_battle()
    {
        using var battle = new BattleFixture();
        battle.Manager.GameTime = 20;
        battle.Manager.SetGameType(ResourceManager.GameType.normal);
        battle.Manager.StartMatch(false);
        battle.Manager.StartCreateGame();
        var whole = MapSystem.GetMapINFO().MapSizePoison;

        battle.RunSeconds(19f);

        Assert.Equal(whole, MapSystem.GetMapINFO().MapSizePoison);
        Assert.Empty(battle.Views!.Texts);
    }

    [Fact]
    public void In_the_shrinking_mode_the_running_battle_closes_the_zone_and_a_reset_starts_the_phases_over()
    {
        using var battle = new BattleFixture();
        var map = battle.Battle.Map;
        battle.Manager.GameTime = 20;
        battle.Manager.SetGameType(ResourceManager.GameType.battleRoyale);
        battle.Manager.StartMatch(false);
        battle.Manager.StartCreateGame();
        var whole = MapSystem.GetMapINFO().MapSizePoison;

        // A 20 s battle: the first phase runs from about 16.7 to 13.3 s left.
        battle.RunSeconds(6f);

        Assert.True(MapSystem.GetMapINFO().MapSizePoison.Extents.X < whole.Extents.X);
        Assert.True(map.startFirst);
        Assert.False(map.startSecond || map.startThird);
        Assert.Single(battle.Views!.Texts);

        map.Reset();
        Assert.False(map.startFirst || map.startSecond || map.startThird);
        var again = MapSystem.GetMapINFO().MapSizePoison;
        Assert.Equal((whole.Min.X, whole.Min.Z, whole.Max.X, whole.Max.Z), (again.Min.X, again.Min.Z, again.Max.X, again.Max.Z)); // heights play no part
    }
}
