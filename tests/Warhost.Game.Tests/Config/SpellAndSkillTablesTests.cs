/*
 * Checks how the skill, debuff, spell and spell level tables turn raw cells into typed values, and
 * how lookups and filters behave on the loaded rows. The table tests take shipped rows through
 * TableFixtures, change a cell where the rule needs it, load a detached table and read rows back
 * by id. The rest of each row therefore stays real data, and the game's shared tables are left
 * alone. The owned item test needs no table and works on the text form directly.
 */
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Config;

public class SpellAndSkillTablesTests
{
    [Fact]
    public void Skills_always_reduce_and_are_never_normal_attacks_when_loaded()
    {
        // The comma in the marker ends the number, so 1010 cannot match a longer id such as 10101.
        var row = TableFixtures.ShippedRow("Skill", "\"skillID\":1010,");
        row["skillValueType"] = 1;

        var skill = TableFixtures.Load<SkillDataConfig>("Skill", TableFixtures.Json(row)).GetData(1010);

        Assert.Equal(BuffConfig.AddOrReduceType.reduce, skill.valueArgs.addOrReduce);
        Assert.Equal(BuffConfig.ValueType.FIX, skill.valueArgs.HurtType);
        Assert.False(skill.IsNormalAttack);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Real_damage_is_a_flag_above_zero(int cell, bool expected)
    {
        var row = TableFixtures.ShippedRow("Debuff", "\"debuffID\":201,");
        // The sign matters here: -1 gives false, while the spell situation flags below read -1 as
        // true.
        row["IsRealDamage"] = cell;

        Assert.Equal(expected, TableFixtures.Load<BuffConfig>("Debuff", TableFixtures.Json(row)).GetData(201).IsRealDamage);
    }

    [Fact]
    public void A_colour_with_three_channels_makes_the_buff_row_bad()
    {
        var row = TableFixtures.ShippedRow("Debuff", "\"debuffID\":201,");
        row["RimColor"] = "255|0|0";

        // TryLoad hands back the report of a failed load, where Load would fail the test at once.
        Assert.Equal(TableLoadResult.BadRow, TableFixtures.TryLoad<BuffConfig>("Debuff", TableFixtures.Json(row)).Code);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void Spell_situation_flags_are_set_by_any_value_but_zero(int cell, bool expected)
    {
        var row = TableFixtures.ShippedRow("SpellConfig", "\"ID\":7,");
        row["Moving"] = cell;

        Assert.Equal(expected, TableFixtures.Load<SpellConfig>("SpellConfig", TableFixtures.Json(row)).GetData(7).ItemData.Moving);
    }

    [Fact]
    public void Owned_item_records_read_and_write_their_text_form()
    {
        using var log = new MarkedLogCapture("\"5&2\" does not read");

        var record = SpellConfig.LocalItemSaveData.Parse("5&2&0");

        Assert.Equal((5, 2, 0), (record.itemID, record.level, record.chipCount));
        Assert.Equal("5&2&0", record.ToString());
        // Two kinds of bad text end differently: a missing part logs one line and gives the
        // default record, while a part that is no number throws.
        Assert.Equal(default, SpellConfig.LocalItemSaveData.Parse("5&2"));
        Assert.Single(log.Lines);
        Assert.ThrowsAny<FormatException>(() => SpellConfig.LocalItemSaveData.Parse("5&x&0"));
    }

    [Fact]
    public void Level_data_is_the_first_row_of_that_spell_and_level()
    {
        var first = TableFixtures.ShippedRow("SpellLevelData", "\"ID\":131,");
        var twin = TableFixtures.ShippedRow("SpellLevelData", "\"ID\":131,");
        // The twin keeps spell 24 and level 1 and differs in ID, so only its place after row 131
        // decides which one is found.
        twin["ID"] = 999;
        twin["EffectValue"] = "-7";
        var table = TableFixtures.Load<SpellLevelDataConfig>("SpellLevelData", TableFixtures.Json(first, twin));

        Assert.Equal(131, table.GetLevelData(24, 1).ID);
        // No row has level 2, and the lookup answers with an empty record instead of throwing, so
        // callers can tell a miss by ID 0.
        var missing = table.GetLevelData(24, 2);
        Assert.Equal(0, missing.ID);
        Assert.Null(missing.EffectValue);
    }

    [Fact]
    public void Spells_filter_by_race_and_quality_in_table_order()
    {
        var rows = new[] { "\"ID\":7,", "\"ID\":1,", "\"ID\":21,", "\"ID\":4," }
            .Select(m => TableFixtures.ShippedRow("SpellConfig", m)).ToArray();
        var table = TableFixtures.Load<SpellConfig>("SpellConfig", TableFixtures.Json(rows));

        var race1 = SpellConfig.GetDatasByRace(1, table.GetAllData());

        // The rows go in as 7, 1, 21, 4. Row 21 drops out, and 7 staying ahead of 1 shows that
        // nothing sorts by ID.
        Assert.Equal([7, 1, 4], race1.Select(r => r.ItemData.ID));
        Assert.Equal([4], SpellConfig.GetDatasByQuality(2, race1).Select(r => r.ItemData.ID));
    }
}
