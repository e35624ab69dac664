using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

public sealed class SoldierSnapshotIndexTests
{
    private static SoldierMap Map(int index, int version, long hp) => new()
    {
        entity = new Entity(index, version),
        battleProperty = new SoldierBattleProperty { hp = hp },
    };

    // The index is rebuilt every frame without being cleared: last frame's soldiers, a reused entity index with
    // a new version and entity indices past its room must all read as they stand in this frame's snapshot, whether
    // the index reads the entities from the records or from the copy's own row-for-row list of them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_rebuild_finds_exactly_the_soldiers_of_its_own_snapshot(bool entitiesLaidOut)
    {
        var index = new SoldierSnapshotIndex();
        Assert.False(index.TryFind(new Entity(0, 0), out _));

        using (var first = Draws.Snapshot(Map(3, 1, 30), Map(7, 1, 70), Map(3, 1, 31)))
        {
            Rebuild(index, first, entitiesLaidOut);
            Assert.Equal(30, index.Find(new Entity(3, 1)).battleProperty.hp);
            Assert.Equal(70, index.Find(new Entity(7, 1)).battleProperty.hp);
        }

        using var second = Draws.Snapshot(Map(7, 2, 72), Map(5_000, 1, 5));
        Rebuild(index, second, entitiesLaidOut);
        Assert.False(index.TryFind(new Entity(3, 1), out _));
        Assert.False(index.TryFind(new Entity(7, 1), out _));
        Assert.Equal(72, index.Find(new Entity(7, 2)).battleProperty.hp);
        Assert.Equal(5, index.Find(new Entity(5_000, 1)).battleProperty.hp);
        Assert.Equal(default, index.Find(new Entity(-1, 1)));
        Assert.Equal(default, index.Find(new Entity(9_999, 1)));
    }

    // The copy lays each soldier's place, skin and attackability out beside its record for the checks that aim at it:
    // every soldier of a packed battle must read there as its record says, on the workers as inline, and one not in
    // the snapshot as all zero (attackable, nowhere).
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_battles_laid_out_reaches_read_as_the_records(int workers)
    {
        using var jobs = workers > 0 ? new Warhost.Engine.Jobs.JobScheduler(workers, 0, 1) : null;
        using var battle = HeadlessBattle.Start(5, 30, jobs: jobs);
        battle.Tick();
        PackedArmies.PackRoundLeaders(battle, 300);
        battle.Tick();
        var index = battle.World.CopyData.SoldierIndex();
        var soldiers = battle.World.CopyData.soldierMaps.AsReadOnlySpan();
        Assert.True(soldiers.Length > 1_000);
        foreach (ref readonly var soldier in soldiers)
        {
            var reach = index.ReachOf(soldier.entity, out var found);
            Assert.True(found);
            Assert.Equal((soldier.translation, soldier.property.SkinRadius, soldier.soldierState.CantBeAttack), (reach.Position, reach.SkinRadius, reach.CantBeAttack));
        }

        Assert.Equal(default, index.ReachOf(new Entity(battle.World.EntityManager.IndexCapacity - 1, 99), out var missing));
        Assert.False(missing);
    }

    private static void Rebuild(SoldierSnapshotIndex index, Warhost.Engine.Collections.NativeArray<SoldierMap> snapshot, bool entitiesLaidOut)
    {
        if (!entitiesLaidOut)
        {
            index.Rebuild(snapshot);
            return;
        }

        // The list may be longer than the snapshot (its store is kept across frames): only the snapshot's rows count.
        var entities = snapshot.ToArray().Select(m => m.entity).Append(new Entity(7, 1)).ToArray();
        index.Rebuild(snapshot, entities);
    }
}
