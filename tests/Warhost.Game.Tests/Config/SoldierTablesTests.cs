/*
 * Covers the soldier tables: level growth in SoldierConfig, talent changes in SoldierTalentConfig
 * and the fixed slots of int16. Rows start from a shipped row and have selected columns
 * overwritten, then go through the real loader as JSON, so parsing is tested along with the
 * arithmetic. Talents take a second path: a cell is parsed, Compute applies it to a soldier, and
 * ComputeAdd does so for each talent unlocked at the given level.
 */
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Config;

public class SoldierTablesTests
{
    private static Dictionary<string, object> SoldierRow(int id, string talentLevels = "10|20")
    {
        var row = TableFixtures.ShippedRow("SoldierConfig", "\"ID\":1,");
        row["ID"] = id;
        row["HP"] = 1000;
        // Written as text with an exponent, so loading must turn it into 100,000.
        row["Damage"] = "1E+5";
        row["developP"] = 1.1;
        row["developP2"] = 1.05;
        row["perTenDevelepP"] = 1.2;
        row["TalentUnlockLevels"] = talentLevels;
        return row;
    }

    /// <summary>
    /// Level 31 is the last to gain a full 1.1 step and level 32 the first to gain 1.05. Level 9
    /// shows that level/5 is whole-number division: 9/5 counts as 1, giving 1.1^8 * 1.2.
    /// </summary>
    [Theory]
    // a = 1.1^(level-1) for the first 30 level-ups, then 1.1^30 * 1.05^(level-31); b = 1.2^(level/5).
    [InlineData(1, 1.0)]
    [InlineData(9, 2.1435888 * 1.2)]
    [InlineData(30, 15.8630929 * 2.985984)]
    [InlineData(31, 17.4494022 * 2.985984)]
    [InlineData(32, 17.4494022 * 1.05 * 2.985984)]
    public void Health_and_damage_grow_by_the_level_formula(int level, double factor)
    {
        var table = TableFixtures.Load<SoldierConfig>("SoldierConfig", TableFixtures.Json(SoldierRow(7)));

        var grown = table.GetData(7, level, 0);

        // The factors are rounded to seven decimals and the results are whole numbers, so one
        // either way is allowed for health and 100 for the hundredfold larger damage.
        Assert.InRange(grown.HP, (long)(1000 * factor) - 1, (long)(1000 * factor) + 1);
        Assert.InRange(grown.Damage, (long)(100_000 * factor) - 100, (long)(100_000 * factor) + 100);
        Assert.Equal(table.GetData(7).MoveSpeed, grown.MoveSpeed);
    }

    [Fact]
    public void Combat_stats_start_at_their_defaults_and_an_absent_kind_is_all_zero()
    {
        var table = TableFixtures.Load<SoldierConfig>("SoldierConfig", TableFixtures.Json(SoldierRow(7)));

        var loaded = table.GetData(7);
        Assert.Equal((1f, 1f, 2f, 1f), (loaded.atk_speed, loaded.damage_per, loaded.critHurt, loaded.wasHitP));
        // Id 8 is not in the table. The critHurt of 0 instead of 2 shows that the defaults belong
        // to loaded rows only.
        var absent = table.GetData(8, 20, 0);
        Assert.Equal((0L, 0L, 0f), (absent.HP, absent.Damage, absent.critHurt));
    }

    [Fact]
    public void A_soldier_row_without_skill_chances_is_bad()
    {
        var row = SoldierRow(7);
        row["SkillTypeSP"] = "";

        Assert.Equal(TableLoadResult.BadRow, TableFixtures.TryLoad<SoldierConfig>("SoldierConfig", TableFixtures.Json(row)).Code);
    }

    /// <summary>
    /// Runs one cell through parse and Compute on a soldier with round numbers, so a change can be
    /// read straight from the result.
    /// </summary>
    private static SoldierConfig.SoldierData Apply(string cell)
    {
        var soldier = new SoldierConfig.SoldierData { HP = 1000, Damage = 200, critHurt = 2, damage_per = 1, atk_speed = 1 };
        return SoldierTalentConfig.Compute(soldier, SoldierTalentConfig.parse(cell));
    }

    [Fact]
    public void Talent_cells_change_the_fields_their_property_names()
    {
        // In a cell starting with 1, the second number picks the property, the third the way of
        // applying it and the fourth the amount. Way 2 scales, 2 * (1 + 0.1) = 2.2, and way 1
        // adds, 2 + 0.1 = 2.1.
        Assert.Equal(2.2f, Apply("1|11|2|0.1").critHurt, 5);
        Assert.Equal(2.1f, Apply("1|11|1|0.1").critHurt, 5);
        Assert.Equal(1f, Apply("1|6|2|0.5").damage_per);
        Assert.Equal(1100, Apply("1|0|2|0.1").HP);
        Assert.Equal(250, Apply("1|5|1|50").Damage);
        // A cell starting with 2 has another shape: the numbers after it are skill types.
        Assert.Equal([5, 9], Apply("2|5|9").SkillTypes);
        // Property 25 leaves health as it was and does not throw.
        Assert.Equal(1000, Apply("1|25|2|0.5").HP);
    }

    [Theory]
    [InlineData("1|11|2")]
    [InlineData("")]
    [InlineData("1|a|2|3")]
    public void A_talent_cell_that_does_not_read_is_an_error(string cell) =>
        Assert.ThrowsAny<FormatException>(() => SoldierTalentConfig.parse(cell));

    [Fact]
    public void Unlocked_talents_apply_in_order_and_the_last_one_brings_its_extra_change()
    {
        var talents = TableFixtures.ShippedRow("SoldierSperLevel", "\"soldierID\":1,");
        talents["soldierID"] = 7;
        talents["d1"] = "1|0|2|0.1";
        talents["d2"] = "1|5|2|0.5";
        talents["d9_1"] = "1|11|1|1";
        var table = TableFixtures.Load<SoldierTalentConfig>("SoldierSperLevel", TableFixtures.Json(talents));
        var soldier = new SoldierConfig.SoldierData { ID = 7, HP = 1000, Damage = 200, critHurt = 2, TalentUnlockLevels = [10, 20] };

        // Level 10 unlocks d1 alone, so health is 1000 * 1.1 = 1100. Level 20 adds d2 and damage
        // becomes 200 * 1.5 = 300, while critHurt stays 2 because d9_1 waits for the ninth talent.
        var atTen = table.ComputeAdd(soldier, 10, 0);
        var atTwenty = table.ComputeAdd(soldier, 20, 0);
        // Nine unlock levels reached at level 9 bring in d9_1, which adds 1 to the critHurt of 2.
        // The with-copy leaves the shared soldier unchanged.
        var allNine = table.ComputeAdd(soldier with { TalentUnlockLevels = [1, 2, 3, 4, 5, 6, 7, 8, 9] }, 9, 0);

        Assert.Equal((1100L, 200L, 2f), (atTen.HP, atTen.Damage, atTen.critHurt));
        Assert.Equal((1100L, 300L, 2f), (atTwenty.HP, atTwenty.Damage, atTwenty.critHurt));
        // Only the ninth talent carries the extra cell, applied once the ninth unlocks.
        Assert.Equal(3f, allNine.critHurt);
    }

    [Fact]
    public void int16_ignores_slots_outside_its_sixteen()
    {
        // Writes to slots 16 and -1 are dropped without an exception, and reading them gives 0.
        var slots = new int16 { [3] = 7, [16] = 9, [-1] = 9 };

        Assert.Equal((7, 0, 0), (slots[3], slots[16], slots[-1]));
        Assert.Equal(16, slots.ToArray().Count);
        Assert.Equal(7, slots.ToArray()[3]);
    }
}
