/*
 * Checks that a turncoat debuff moves an ordinary soldier from army B to the army that released
 * it, and that it changes nothing when that army has fallen or does not exist, or when the target
 * is a king. Each test picks a target in B, notes the sorted soldier types, calls Turn and
 * compares the armies afterwards. Turn starts the debuff through DebuffRules and then runs frames,
 * so the assertions see the outcome after the queued changes have been applied.
 */
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>A turncoat debuff released by army A on a soldier of army B, in a running battle.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class TurncoatTests : IDisposable
{
    private readonly Skirmish _s = new(soldiersEach: 2, gap: 30f);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The query runs anew on each read, so a value stored before Turn can be compared with one
    /// read after it.
    /// </summary>
    private int Bodies => _s.Fixture.All(_s.Entities.Query().WithAll<DiedBody>().Build()).Count;

    /// <summary>
    /// The releasing soldier is the first of army A in all cases; only the team written into the
    /// debuff varies, and null means A.
    /// </summary>
    private void Turn(Entity target, Entity? releaserTeam = null)
    {
        _s.Fixture.RunFrames(1); // the soldiers the skirmish added join the battle's snapshot
        var maps = BattleWorld.Current!.CopyData.soldierMaps.AsReadOnlySpan();
        var releaser = _s.SoldiersOf(_s.A)[0];
        var debuff = new DebuffComponent
        {
            releaserTeam = releaserTeam ?? _s.A,
            releaser = releaser,
            target = target,
            data = new BuffConfig.BuffData
            {
                debuffID = 950, actor = BuffConfig.ActorType.target, rangeType = BuffConfig.RangeValueType.Property,
                rangeValue = (int)BuffConfig.PropertyType.turncoat, debuffLayer = 1, continueTime = 1f,
            },
        };
        // Changes recorded in this buffer reach the world only when its system plays them back,
        // which is why frames must run before anything is asserted.
        var buffer = _s.Fixture.Battle.World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        DebuffRules.DebuffStart(
            ref debuff, buffer, CopyDataSystem.FindSoldierMap(releaser, maps), CopyDataSystem.FindSoldierMap(target, maps), BattleWorld.Current!.CopyData.teamMaps.AsReadOnlySpan());
        _s.Fixture.RunFrames(10);
    }

    /// <summary>
    /// Sorting makes two armies comparable by make-up alone, whatever order their soldiers are
    /// listed in.
    /// </summary>
    private List<int> Kinds(Entity team) => [.. _s.SoldiersOf(team).Select(e => _s.Entities.GetComponent<Soldier>(e).type).Order()];

    [Fact]
    public void A_turned_soldier_leaves_without_a_body_and_one_like_it_joins_the_releasing_army()
    {
        var target = _s.SoldiersOf(_s.B).First(e => !_s.Entities.HasComponent<KingComponent>(e));
        var kind = _s.Entities.GetComponent<Soldier>(target).type;
        var (a, b, bodies) = (Kinds(_s.A), Kinds(_s.B), Bodies);

        Turn(target);

        Assert.DoesNotContain(target, _s.SoldiersOf(_s.B));
        // Remove drops one entry and keeps b sorted; the entry added to a lands at the end, so a
        // is sorted again before the comparison.
        b.Remove(kind);
        a.Add(kind - 20); // the same role in the releasing army's race (B's spearmen are 21, A's are 1)
        Assert.Equal(b, Kinds(_s.B));
        Assert.Equal([.. a.Order()], Kinds(_s.A));
        Assert.Equal(bodies, Bodies);
    }

    // A soldier turns only to an army that is still in the battle.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_soldier_turns_to_a_fallen_or_missing_army(bool fallen)
    {
        var target = _s.SoldiersOf(_s.B).First(e => !_s.Entities.HasComponent<KingComponent>(e));
        var a = Kinds(_s.A);
        if (fallen)
        {
            _s.Fixture.SetTeamState(_s.A, t => t with { DieSign = true });
        }

        // The second case names an entity that no team of the skirmish has, while the releasing
        // soldier still exists.
        Turn(target, fallen ? _s.A : new Entity(9999, 1));

        Assert.Contains(target, _s.SoldiersOf(_s.B));
        Assert.Equal(a, Kinds(_s.A));
    }

    [Fact]
    public void A_king_never_turns()
    {
        var king = _s.SoldiersOf(_s.B).First(e => _s.Entities.HasComponent<KingComponent>(e));
        var (a, b) = (Kinds(_s.A), Kinds(_s.B));

        Turn(king);

        Assert.Contains(king, _s.SoldiersOf(_s.B));
        Assert.Equal(a, Kinds(_s.A));
        Assert.Equal(b, Kinds(_s.B));
    }
}
