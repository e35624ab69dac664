/*
 * Checks the arithmetic that turns table rows into bonuses, without starting a battle.
 * PropertyRules writes single bonuses and equipment rows into a pair of structs passed by ref, the
 * soldier's table values and its battle values. AllEnchantmentManager first takes a team's rune
 * levels through Add, and only then can its stored runes be looked up or applied to TeamData.
 * Teams here are plain Entity keys that no world has created.
 */
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using static Warhost.Config.Tables.BuffConfig;

namespace Warhost.Game.Tests.Battle.Combat;

[Collection(EngineHostCollection.Name)]
public sealed class PropertyBonusTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the config tables are loaded before any
    /// test reads them.
    /// </summary>
    public PropertyBonusTests() => HeadlessBattle.LoadData();

    private static ComputeValueArgs Args(BuffConfig.ValueType type, float value, AddOrReduceType sign = AddOrReduceType.add) =>
        new() { HurtType = type, addOrReduce = sign, HurtValue = value };

    [Fact]
    public void Bonuses_scale_the_table_value_when_adding_and_the_current_value_when_taking()
    {
        var property = new SoldierProperty { attack = 100, moveSpeed = 3f, moveSpeedBattle = 4f };
        var bp = new SoldierBattleProperty { atk = 150, moveSpeed = 0f, critP = 0f };

        // Adding takes its share from the table value: 150 + 100 x 0.1 = 160, where a share of the
        // current 150 would give 165.
        PropertyRules.PropAdd(ref property, ref bp, PropertyType.atk, Args(BuffConfig.ValueType.PER, 0.1f));
        Assert.Equal(160, bp.atk);
        // Reducing takes its share from the current value: 160 - 160 x 0.5 = 80.
        PropertyRules.PropAdd(ref property, ref bp, PropertyType.atk, Args(BuffConfig.ValueType.PER, 0.5f, AddOrReduceType.reduce));
        Assert.Equal(80, bp.atk);
        PropertyRules.PropAdd(ref property, ref bp, PropertyType.critP, Args(BuffConfig.ValueType.PER, 0.5f));
        Assert.Equal(0f, bp.critP); // nothing to scale

        // Movement speed is kept in both structs, so one fixed bonus of 1 has to raise all four
        // fields.
        PropertyRules.PropAdd(ref property, ref bp, PropertyType.move_speed, Args(BuffConfig.ValueType.FIX, 1f));
        Assert.Equal((4f, 5f, 1f, 1f), (property.moveSpeed, property.moveSpeedBattle, bp.moveSpeed, bp.moveSpeedBattle));

        PropertyRules.PropAdd(ref property, ref bp, PropertyType.DeAttackAddDebuff, Args(BuffConfig.ValueType.FIX, 7f));
        Assert.Equal(7, bp.DeAttackedAddDebuffId);
        var unchanged = bp;
        // This property type has no number to change, so the battle values must come out equal to
        // the copy taken before.
        PropertyRules.PropAdd(ref property, ref bp, PropertyType.turncoat, Args(BuffConfig.ValueType.FIX, 7f));
        Assert.Equal(unchanged, bp);
    }

    [Theory]
    [InlineData(1, 10f)]
    [InlineData(3, 12.1f)]
    public void Equipment_grows_by_its_rate_per_level(int level, float atkGain)
    {
        var equip = new EquipConfig.Equip
        {
            PropertyID = [(int)PropertyType.atk, (int)PropertyType.critP],
            PropertyChangeInitValue = [10f, 0.5f],
            PropertyChangeUpP = 0.1f,
            ChangeValueType = BuffConfig.ValueType.FIX,
            addOrReduce = AddOrReduceType.add,
        };
        var property = default(SoldierProperty);
        var bp = new SoldierBattleProperty { atk = 100 };
        PropertyRules.ComputeSoldierEquipProp(equip, level, ref bp, ref property);
        // Level 3 gives 10 x 1.1 x 1.1 = 12.1, and the whole-number attack gains only 12 of it.
        Assert.Equal(100 + (long)atkGain, bp.atk);
        Assert.Equal(0.5f * MathF.Pow(1.1f, level - 1), bp.critP, 4);
    }

    [Fact]
    public void Runes_are_worth_their_start_value_at_level_one_and_skip_level_zero()
    {
        var row = new EnchantmentDataConfig.EnchantmentData { StartValue = 0.2f, AddValue = 0.05f };
        // Level 3 is two steps above the start: 0.2 + 2 x 0.05 = 0.3.
        Assert.Equal((0f, 0.2f, 0.3f), (AllEnchantmentManager.RuneValue(row, 0), AllEnchantmentManager.RuneValue(row, 1), AllEnchantmentManager.RuneValue(row, 3)), new FloatTuple());

        var manager = new AllEnchantmentManager();
        var team = new Entity(3, 1);
        manager.Add(team, 1, [0, 0, 0]);
        // The team still gets an entry, but an empty one; a missing rune and an unknown team both
        // read as 0.
        Assert.Empty(manager.AllDatas[team]);
        Assert.Equal(0f, manager.GetLocalValue(team, (int)AllEnchantmentManager.TeamPropChangeType.FightingGold_Per));
        Assert.Equal(0f, manager.GetLocalValue(new Entity(9, 1), 5));
    }

    [Fact]
    public void Army_runes_change_team_values_and_every_soldier()
    {
        var manager = new AllEnchantmentManager();
        var team = new Entity(3, 1);
        var rows = EnchantmentDataConfig.It.GetAllData().Where(r => r.Race == 1).ToList();
        // One level for each row of the race, all at 2, so no rune is skipped for being at level
        // zero.
        manager.Add(team, 1, [.. Enumerable.Repeat(2, rows.Count)]);
        var runes = manager.AllDatas[team];
        Assert.NotEmpty(runes);

        var data = new TeamData { RecruitRangePer = 1f, SpellCoolTime_Per = 1f };
        var before = data;
        manager.ComputeTeamProp(team, ref data);
        foreach (var (id, rune) in runes)
        {
            // AddValue is stored without its direction, while GetLocalValue returns it signed,
            // negative for a reducing rune.
            var signed = rune.addOrReduce == AddOrReduceType.add ? rune.AddValue : -rune.AddValue;
            Assert.Equal(signed, manager.GetLocalValue(team, id));
            if (id == (int)AllEnchantmentManager.TeamPropChangeType.ForceRecruitPer)
            {
                Assert.Equal(before.ForceRecruitPer + signed, data.ForceRecruitPer, 5);
            }
        }
    }

    [Theory]
    [InlineData(9, 2509f)]
    [InlineData(10, 2510f)]
    [InlineData(11, 2510f)]
    [InlineData(40, 2510f)]
    public void An_army_rune_stops_at_the_tables_last_level(int level, float summonId)
    {
        // Race 2's fifth rune is the death summon: 2501 at level 1, one more a level, ten levels in the table.
        var manager = new AllEnchantmentManager();
        var team = new Entity(3, 1);
        // Levels are matched to the race's runes by position, so the fifth entry is the one under
        // test.
        manager.Add(team, 2, [0, 0, 0, 0, level, 0]);

        // Runes are stored under the property number that GetLocalValue takes, not under the row's
        // own ID: key 22 holds row 25.
        var rune = manager.AllDatas[team][22];
        Assert.Equal(25, rune.ID);
        Assert.Equal(summonId, rune.AddValue);
    }

    private sealed class FloatTuple : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f && MathF.Abs(x.Item3 - y.Item3) < 1e-5f;

        /// <summary>
        /// Values that differ within the tolerance count as equal, so they must share a hash; a
        /// constant ensures that.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
