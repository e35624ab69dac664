using LogicSystem;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>Regeneration in a started battle where nobody fights: the ticks and the numbers the HUD is handed.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class RegenerationTests
{
    // A hurt soldier left alone regains its regeneration once a second, shown as a number; a soldier still in its
    // hurt time shows none.
    [Theory]
    [InlineData(0f, 20f, 20L)]
    [InlineData(0f, 80f, 50L)] // never past full health
    [InlineData(5f, 20f, 0L)]  // still hurt
    public void A_hurt_soldier_regains_hit_points_and_the_number_is_shown(float hurtTimer, float perTick, long shown)
    {
        using var s = new Skirmish(soldiersEach: 2, gap: 30f);
        s.Fixture.Battle.World.GetSystem<CanAttackCheckSystem>().Enabled = false;
        s.Fixture.Battle.World.GetSystem<TeamFightingSystem>().Enabled = false;
        var soldier = s.SoldiersOf(s.A).First(e => !s.Entities.HasComponent<KingComponent>(e));
        var bp = s.Entities.GetComponent<SoldierBattleProperty>(soldier);
        s.Entities.SetComponent(soldier, bp with { hp = bp.maxhp - 50, hp_add_speed = perTick, HurtTimer = hurtTimer, timeTick = 0f });
        _ = s.Fixture.Views.Numbers;

        s.Fixture.RunSeconds(1.1f);

        Assert.Equal(bp.maxhp - 50 + shown, s.Entities.GetComponent<SoldierBattleProperty>(soldier).hp);
        var regained = s.Fixture.Views.Numbers.Where(n => n.Type == BattleNumType.HpRevert).ToList();
        Assert.Equal(shown > 0 ? [((double)shown, BattleNumType.HpRevert)] : [], regained);
    }
}
