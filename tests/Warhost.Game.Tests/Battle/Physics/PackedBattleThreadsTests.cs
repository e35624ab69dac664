using Warhost.Battle;
using Warhost.Engine.Jobs;

namespace Warhost.Game.Tests.Battle.Physics;

[Collection(EngineHostCollection.Name)]
public sealed class PackedBattleThreadsTests
{
    // Armies packed round their leaders press into crowds big enough for the physics to solve in strips; on
    // worker threads every soldier must end where it ends inline, bit for bit; the bigger battle's physics also
    // builds its grids on the workers.
    [Theory]
    [InlineData(700)]
    [InlineData(2400)]
    public void A_packed_battle_on_worker_threads_moves_its_soldiers_as_it_does_inline(int soldiersPerArmy)
    {
        var inline = Run(null, soldiersPerArmy, out var strips);
        using var jobs = new JobScheduler(8);
        var threaded = Run(jobs, soldiersPerArmy, out _);

        Assert.True(strips > 1, "the crowds never grew big enough to be solved in strips");
        Assert.Equal(inline.Count, threaded.Count);
        Assert.Equal(inline, threaded);
    }

    private static List<(ulong Body, int X, int Y, int Z)> Run(JobScheduler? jobs, int soldiersPerArmy, out int strips)
    {
        using var battle = HeadlessBattle.Start(5, 30, jobs: jobs);
        battle.Tick();
        PackedArmies.PackRoundLeaders(battle, soldiersPerArmy);

        var physics = battle.World.Physics.PhysicsWorld;
        strips = 0;
        for (var frame = 0; frame < 30 && !battle.IsOver; frame++)
        {
            battle.Tick();
            strips = Math.Max(strips, physics.LastStepStripCount);
        }

        var bodies = new List<(ulong, int, int, int)>();
        for (var i = 0; i < physics.DynamicBodyCount; i++)
        {
            var p = physics.GetBodyPosition(i);
            bodies.Add((physics.GetBodyUserValue(i), BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z)));
        }

        return bodies;
    }
}
