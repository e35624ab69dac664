/*
 * Checks the maps' obstacle data, the rules for when a map may load and the choice of map by
 * level. The layout test rebuilds the obstacles as static bodies in a bare physics world and
 * probes it with rays, with no battle running. The loading test uses a real battle fixture,
 * because loading depends on the game state and takes effect over the following frames.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Config;
using Warhost.Engine.Physics;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class MapSceneTests
{
    /// <summary>
    /// This is not the order of the map ids: in the loading test id 1 brings up scene3 and id 2
    /// scene2.
    /// </summary>
    private static readonly string[] Names = ["scene1", "scene2", "scene3", "EnvironmentTestScene_0418", "Scene4"];

    public static TheoryData<string> MapNames => new(Names);

    private static readonly Vector3[] GuidePoints = [new(20f, 0.01f, 29f), new(0f, 0.01f, 20f)];

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Every_map_keeps_its_obstacles_on_the_ground_and_off_the_spawn_and_tutorial_points(string name)
    {
        var map = MapSceneData.Load(name);
        Assert.Equal(50f, map.GroundHalfSize);
        Assert.NotEmpty(map.Obstacles);
        var world = new PhysicsWorld();
        var environment = new CollisionFilter(CollisionLayers.Mask(UtilityStruct.EnvironmentLayer), CollisionLayers.All);
        foreach (var obstacle in map.Obstacles)
        {
            // The farthest a shape can stretch from its centre on the ground. For a box this is
            // half the diagonal, so it holds at any turn about the vertical axis: half sides of 3
            // and 4 give 5.
            var reach = obstacle.Kind == StaticShapeKind.Box ? new Vector2(obstacle.HalfExtents.X, obstacle.HalfExtents.Z).Length() : obstacle.Radius;
            Assert.InRange(MathF.Abs(obstacle.Center.X) + reach, 0f, 50f);
            Assert.InRange(MathF.Abs(obstacle.Center.Z) + reach, 0f, 50f);
            world.AddStaticBody(new StaticBodyDesc(obstacle) { Filter = environment });
        }

        // The bodies must be built into the world before the rays below are cast.
        world.BuildWorld();
        // Spawn points are also tested five units along X, together with the tutorial's team
        // positions and guide points.
        var free = Utility.SpawnPointsInFixedOrder().Concat(Utility.SpawnPointsInFixedOrder().Select(p => p + new Vector3(5f, 0f, 0f))).Concat(Utility.GuideTeamPos).Concat(GuidePoints);
        foreach (var point in free)
        {
            // Tests the point itself and four places three units around it, so that an army has
            // some room and not just a free centre.
            foreach (var offset in new[] { Vector3.Zero, new(3f, 0f, 0f), new(-3f, 0f, 0f), new(0f, 0f, 3f), new(0f, 0f, -3f) })
            {
                var at = point + offset;
                // The ray falls from 50 units above and ends at the point, so an obstacle overhead
                // counts as well as one standing there.
                Assert.False(world.CastRay(new RaycastInput(at + new Vector3(0f, 50f, 0f), at, new CollisionFilter(Utility.filter.BelongsTo, Utility.filter.CollidesWith)), out _), $"{name}: an obstacle stands at {at}");
            }
        }
    }

    [Fact]
    public void The_maps_differ_and_a_missing_map_is_named_in_its_error()
    {
        var layouts = Names.Select(n => string.Join(";", MapSceneData.Load(n).Obstacles)).ToList();
        // Joins each map's obstacles into one text, so two maps with the same layout under
        // different names would be caught.
        Assert.Equal(layouts.Count, layouts.Distinct().Count());
        var error = Assert.Throws<InvalidDataException>(() => MapSceneData.Load("no_such_map"));
        Assert.Contains("no_such_map", error.Message);
    }

    [Fact]
    public void A_map_loads_only_in_the_menu_and_a_new_map_replaces_the_old_colliders()
    {
        using var battle = new BattleFixture(level: 1);
        var colliders = battle.Entities.Query().WithAll<SceneCollider>().Build();

        // Matching before any map was loaded takes map 0 as the current one.
        ResourceManager.SetGameState(ResourceManager.GameState.Matching);
        Assert.Equal(0, battle.Battle.Scenes.currentMap);
        battle.Battle.Scenes.LoadMap(0);
        battle.Battle.Scenes.LoadMap(1);
        battle.Battle.Scenes.LoadMap(1);
        // While matching, a request is only remembered, and the latest one wins; five frames later
        // there is still no collider.
        Assert.Equal(1, battle.Battle.Scenes.targetMapID);
        battle.RunFrames(5);
        Assert.True(colliders.IsEmpty);

        // Returning to the menu releases the waiting request, after which the target goes back to
        // -1, meaning none is pending.
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        battle.RunFrames(3);
        Assert.Equal((1, -1), (battle.Battle.Scenes.currentMap, battle.Battle.Scenes.targetMapID));
        // The count is one collider more than the map's obstacles. After the next load it must
        // match the new map alone, which shows that the old colliders were removed.
        Assert.Equal(MapSceneData.Load("scene3").Obstacles.Count + 1, colliders.CalculateEntityCount());

        battle.Battle.Scenes.LoadMap(2);
        battle.RunFrames(5);
        Assert.Equal(2, battle.Battle.Scenes.currentMap);
        Assert.Equal(MapSceneData.Load("scene2").Obstacles.Count + 1, colliders.CalculateEntityCount());
        Assert.Null(battle.Host.Scenes.GetScene("scene3"));
    }

    /// <summary>
    /// Level 9 still has map 0 and level 10 moves to map 1. The id does not simply rise with the
    /// level: 82 gives 2, but 100 gives 1 again.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(27, 2)]
    [InlineData(82, 2)]
    [InlineData(100, 1)]
    public void The_map_follows_the_players_level(int level, int map) => Assert.Equal(map, SceneManager.MapIdForLevel(level));
}
