#if DEVTOOLS
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.DevTools;

namespace Warhost.Tests.DevTools;

/// <summary>The capture battles: their formations, and the ring battle as the game stages it.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class CaptureBattleTests
{
    [Theory]
    [InlineData(20, 8)]
    [InlineData(24, 10)]
    [InlineData(28, 12)]
    public void A_ring_is_a_square_of_four_sides_around_the_centre_with_every_soldier_facing_in(int size, int num)
    {
        var center = new Vector3(3f, 0.01f, 7f);
        var ring = VideoFormations.Ring(center, size, num);
        Assert.Equal(4 * num, ring.Length);
        var h = size / 2;
        var d = (float)size / num;

        // The four sides, each walked from its corner: up the left, across the top, down the right, back along the bottom.
        Assert.Equal(new Vector3(center.X - h, 0.1f, center.Z - h), ring[0].Position);
        Assert.Equal(new Vector3(center.X - h, 0.1f, center.Z - h + d), ring[1].Position);
        Assert.Equal(new Vector3(center.X - h, 0.1f, center.Z + h), ring[num].Position);
        Assert.Equal(new Vector3(center.X + h, 0.1f, center.Z + h), ring[2 * num].Position);
        Assert.Equal(new Vector3(center.X + h, 0.1f, center.Z - h), ring[3 * num].Position);
        Assert.Equal(new Vector3(center.X + h - (d * (num - 1)), 0.1f, center.Z - h), ring[^1].Position);
        Assert.All(ring, p =>
        {
            Assert.Equal(0f, p.Look.Y);
            Assert.Equal(Vector3.Normalize(new Vector3(center.X - p.Position.X, 0f, center.Z - p.Position.Z)), Vector3.Normalize(p.Look));
        });
    }

    [Fact]
    public void A_column_is_twelve_soldiers_over_thirty_units_looking_back_along_x()
    {
        var column = VideoFormations.Column(new Vector3(9f, 0f, 4f), VideoModelManager.ColumnSize, VideoModelManager.ColumnSoldiers);
        Assert.Equal(12, column.Length);
        Assert.Equal(new Vector3(9f, 0.1f, -11f), column[0].Position);
        Assert.Equal(new Vector3(9f, 0.1f, -11f + (2.5f * 11)), column[^1].Position);
        Assert.All(column, p => Assert.Equal(new Vector3(-9f, 0f, 0f), p.Look));
        Assert.Equal(6, VideoModelManager.EnemyColumns.Length);
        Assert.Equal(6, VideoModelManager.OwnColumns.Length);
    }

    [Fact]
    public void The_ring_capture_starts_a_match_by_itself_and_surrounds_the_army_with_120_frozen_enemies_before_the_fight()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Capture = "rings" });
        var capture = game.App.Capture!;
        Assert.Equal(BattleMode.GameType.Video, BattleMode.CurrentType);

        var world = BattleWorld.Default;
        game.RunUntil(() => capture.EnemyTeam != Engine.Ecs.Entity.Null, maxFrames: 600);
        Assert.False(world.TeamAI.Enabled);
        Assert.False(world.MoveTeam.Enabled);
        Assert.False(capture.Released);

        game.RunUntil(() => capture.Released, maxFrames: 600);

        // At the battle's 30 frames a second the last wave of 48, one a frame, is still coming in when the fight starts.
        Assert.InRange(capture.PlacedSoldiers, 32 + 40, 32 + 40 + 47);
        game.RunUntil(() => capture.PlacedSoldiers == 32 + 40 + 48, maxFrames: 60);
        game.Frames(2);
        Assert.True(world.EntityManager.GetComponent<TeamData>(capture.EnemyTeam).SoldierCount >= 120);
        Assert.True(world.MoveTeam.Enabled);
        Assert.True(world.CharacterController.Enabled);
        Assert.False(world.TeamAI.Enabled); // the AI stays off
    }

    [Fact]
    public void The_column_capture_lines_up_twelve_columns_and_key_b_releases_the_fight_without_movement()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Capture = "columns" });
        var capture = game.App.Capture!;
        var world = BattleWorld.Default;
        game.RunUntil(() => capture.EnemyTeam != Engine.Ecs.Entity.Null, maxFrames: 600);
        Assert.False(world.CharacterController.Enabled);

        // B before the columns are in: the fight starts at once; movement and the AI stay off.
        game.Host.Keyboard.Type('b');
        Assert.True(capture.Released);
        Assert.True(world.CharacterController.Enabled);
        Assert.False(world.MoveTeam.Enabled);
        Assert.False(world.TeamAI.Enabled);

        game.RunUntil(() => capture.PlacedSoldiers == 12 * 12, maxFrames: 900);
        Assert.Equal(CameraLookAfterReset, world.CameraFollow.CameraLocalEuler);
    }

    [Fact]
    public void The_guide_capture_silences_the_tutorial_brings_in_an_enemy_army_and_casts_its_spell_in_slow_motion_when_the_army_is_down_to_one()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Capture = "guide" });
        var script = game.App.GuideCapture!;
        var world = BattleWorld.Default;
        Assert.Equal(BattleMode.GameType.Guide, BattleMode.CurrentType);
        Assert.Equal(GuideVideoScript.SilentGuideStep, GuideControl.It!.CurrentGuideStep);

        // Two soldiers join at once, the enemy army of seven comes two seconds later, and nobody recruits from then on.
        game.RunUntil(() => script.index == 3, maxFrames: 900);
        game.Frames(2);
        Assert.True(world.EntityManager.GetComponent<TeamData>(script.enemyTeam).SoldierCount >= 7);
        Assert.False(world.Recruit.Enabled);
        Assert.Equal(1f, game.Host.Clock.TimeScale);

        game.RunUntil(() => script.index == 4, maxFrames: 6_000);
        Assert.Equal(0.3f, game.Host.Clock.TimeScale);
        Assert.Equal(new Config.Int3(GuideVideoScript.EnemySpell, 0, 0), world.EntityManager.GetComponent<TeamAIItem>(script.enemyTeam).items);
        game.Frames(30);
        Assert.Equal((4, 0.3f), (script.index, game.Host.Clock.TimeScale));
    }

    [Fact]
    public void The_growing_guide_capture_waits_for_six_soldiers_key_1_adds_weak_ones_and_the_enemy_comes_at_twenty_units()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Capture = "guide-grow" });
        var script = game.App.GuideCapture!;
        var world = BattleWorld.Default;
        game.RunUntil(() => script.index == 2, maxFrames: 900);
        var myTeam = world.CreateTeam.MyTeam;
        int Count() => world.EntityManager.GetComponent<TeamData>(myTeam).SoldierCount;
        var before = Count();
        Assert.True(before < 6, $"the army started with {before}");
        for (var added = before; added < 6; added++)
        {
            game.Host.Keyboard.Type('1');
        }

        game.RunUntil(() => script.index == 3, maxFrames: 60);
        Assert.True(Count() >= 6);
        var enemy = world.EntityManager.GetComponent<Translation>(script.enemyTeam).Value;
        var own = world.EntityManager.GetComponent<Translation>(myTeam).Value;
        Assert.InRange(enemy.X - own.X, 15f, 25f);
        Assert.False(world.Recruit.Enabled);
    }

    private static readonly Vector3 CameraLookAfterReset = new(35f, 0f, 0f);
}
#endif
