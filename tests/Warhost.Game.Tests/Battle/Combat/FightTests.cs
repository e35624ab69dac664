/*
 * Runs two armies within reach of each other, with zero and with four workers, and follows the
 * fight from alert through lost hit points to bodies.
 */
using Warhost.Battle;
using Warhost.Battle.Components;

namespace Warhost.Game.Tests.Battle.Combat;

[Collection(EngineHostCollection.Name)]
public sealed class FightTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Armies_in_reach_fight_and_their_soldiers_die_and_leave_bodies(int workers)
    {
        using var skirmish = new Skirmish(workers: workers);
        var before = skirmish.TotalHp(skirmish.A) + skirmish.TotalHp(skirmish.B);
        skirmish.Fixture.RunSeconds(2);
        Assert.True(skirmish.Entities.GetComponent<TeamState>(skirmish.A).IsAnyEnemyInAlertArea);
        Assert.True(skirmish.TotalHp(skirmish.A) + skirmish.TotalHp(skirmish.B) < before);
        // The first two seconds need only show wounds; bodies need deaths, so the fight runs on.
        skirmish.Fixture.RunSeconds(60);
        var bodies = skirmish.Entities.Query().WithAll<DiedBody>().Build().CalculateEntityCount();
        Assert.True(bodies > 0, "dead soldiers leave bodies");
    }
}
