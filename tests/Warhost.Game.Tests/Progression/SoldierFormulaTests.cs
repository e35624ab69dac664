using System.Numerics;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Progression;

namespace Warhost.Game.Tests.Progression;

[Collection(EngineHostCollection.Name)]
public sealed class SoldierFormulaTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public SoldierFormulaTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(100L, 1.1, 1, "110")]
    [InlineData(100L, 1.1, 0, "100")]
    [InlineData(100L, 1.0, 31, "100")] // 100 x 100 x 100 / 10^4
    [InlineData(100L, 2.0, 30, "107374182400")] // one whole chunk: 100 x 2^30, exact
    [InlineData(5L, 1.03f, 1, "5")] // the table's 1.03 is a float just below 1.03: 5 x 102 / 100
    public void Compute_grows_in_whole_numbers_chunk_by_chunk(long baseNum, double bf, int pow, string expected) =>
        Assert.Equal(BigInteger.Parse(expected), SoldierUIItem.Compute(baseNum, bf, pow));

    [Fact]
    public void A_soldier_earns_offline_gold_only_above_level_1()
    {
        Assert.Equal(BigInteger.Zero, SoldierUIItem.OfflineAward(1, 1));
        Assert.Equal(BigInteger.Zero, SoldierUIItem.OfflineAward(1, 0));
        Assert.Equal(new BigInteger(5), SoldierUIItem.OfflineAward(1, 2));
        Assert.Equal(new BigInteger(15), SoldierUIItem.OfflineAward(1, 40)); // Compute(5, 1.03, 39)
        Assert.True(SoldierUIItem.OfflineAward(1, 200) > SoldierUIItem.OfflineAward(1, 100));
    }

    private static SoldierBattleProperty Stats(long atk = 100, long hp = 1000) => new()
    {
        atk = atk, atk_speed = 1f, hp = hp, maxhp = hp, NormalAttackHurtP = 1f, BearNormalHurtP = 1f, BearSkillHurtP = 1f,
        SkillCooltimeP = 1f, ChangeDamagePer = 1f,
    };

    [Fact]
    public void Power_adds_attack_per_second_and_toughness_and_never_divides_by_zero()
    {
        // 100 / 2 s + (4 - 1 - 1) x 1000 x 0.05 x (2 - 1) = 50 + 100.
        Assert.Equal(150, SoldierUIItem.Power(Stats(), 2f));
        Assert.Equal(100, SoldierUIItem.Power(Stats(), 0f)); // a skill that takes no time adds no attack
        Assert.Equal(0, SoldierUIItem.Power(Stats(hp: 0), 0f)); // no health, no maximum: 0, not NaN

        var regen = Stats();
        regen.hp_add_speed = 50f; // toughness x (1 + 10 x 50 / 1000)
        Assert.Equal(200, SoldierUIItem.Power(regen, 2f));

        var missing = Stats();
        missing.ChangeDamagePer = float.NaN;
        var negative = Stats();
        negative.ChangeDamagePer = -1f;
        var above = Stats();
        above.ChangeDamagePer = 3f;
        Assert.Equal(150, SoldierUIItem.Power(missing, 2f));
        Assert.Equal(250, SoldierUIItem.Power(negative, 2f));
        Assert.Equal(150, SoldierUIItem.Power(above, 2f));
    }

    [Fact]
    public void PowerCompute_counts_the_kind_s_own_race_gear_at_full_health_and_draws_no_random_number()
    {
        // King 13 at level 1: 45 attack over a 1.4 s skill plus 2 x 1100 x 0.05 = 32.1 + 110.
        var state = Utility.random.State;
        Assert.Equal(142, SoldierUIItem.PowerCompute(_p, 13, 1));
        Assert.Equal(state, Utility.random.State);

        _p.ChangeEquipDataCount(22, 5, 0); // the second race's armour
        _p.ChangeEnchantmentData(23, 5, 0); // and its health rune
        Assert.Equal(142, SoldierUIItem.PowerCompute(_p, 13, 1));

        // The race's own health rune: +3 % at level 1, not replaced by the other race's rune of the same property.
        _p.ChangeEnchantmentData(6, 1, 0);
        _p.OwnedEnchantments.Value.Remove("23");
        _p.ChangeEnchantmentData(23, 0, 0);
        Assert.Equal(145, SoldierUIItem.PowerCompute(_p, 13, 1));
        _p.ChangeEnchantmentData(6, -1, 0);

        _p.ChangeEquipDataCount(2, 1, 0); // armour: +6 % health, counted in the health the soldier enters battle with
        var armoured = SoldierUIItem.PowerCompute(_p, 13, 1);
        Assert.Equal(142 + 6, armoured);
        _p.ChangeEquipDataCount(1, 1, 0); // sword: +5 % attack
        Assert.True(SoldierUIItem.PowerCompute(_p, 13, 1) > armoured);
        Assert.True(SoldierUIItem.PowerCompute(_p, 13, 10) > SoldierUIItem.PowerCompute(_p, 13, 1));
    }
}

public sealed class SoldierCantUpTipTests
{
    [Theory]
    [InlineData(100f, 150f, 50f)]
    [InlineData(1000f, 150f, -70f)]
    [InlineData(540f, 150f, 0f)]
    [InlineData(150f, 150f, 0f)]
    public void The_bubble_stays_on_a_1080_wide_screen(float x, float halfWidth, float offset) =>
        Assert.Equal(offset, SoldierCantUpTip.BubbleOffset(x, halfWidth));

    [Theory]
    [InlineData(4, 1)] // below the lowest cap (5): already the first level
    [InlineData(5, 3)] // levels 1 and 2 cap soldiers at 5, level 3 at 8
    [InlineData(8, 4)]
    [InlineData(250, null)] // no player level lets a soldier past 250
    public void The_tip_names_the_lowest_player_level_whose_cap_lets_the_soldier_level_on(int soldierLevel, int? playerLevel) =>
        Assert.Equal(playerLevel, SoldierCantUpTip.NeedLevel(soldierLevel));
}
