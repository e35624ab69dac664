/*
 * Drives TableRetuning over rune, buff and spell-level tables built in memory and checks which
 * cells change and by how much. Apply tunes the rows once and returns false on a second call;
 * Retune takes later definitions and must leave the rows as if those alone had been applied.
 * FullTables supplies the starting rows, while RuneIds and Ranges say which of them should move.
 * Expected multipliers are looked up by position, so those two lists and the multiplier arrays in
 * the first test must keep the same order.
 */
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Config;

public class RetuneTests
{
    /// <summary>
    /// Ids 1 to 6 answer to the six faction_1 rune multipliers and 21 to 26 to the six faction_2
    /// ones, in the order DistinctMultipliers sets them.
    /// </summary>
    private static readonly int[] RuneIds = [1, 2, 3, 4, 5, 6, 21, 22, 23, 24, 25, 26];

    // (first, last, what the range scales) for every buff and spell-level range, in the order they are tuned.
    private static readonly (int First, int Last, string Kind)[] Ranges =
    [
        (100, 109, "buff value"), (130001, 130010, "buff value"), (11221, 11230, "buff time"), (81, 90, "spell desc"),
        (11301, 11310, "buff time"), (91, 100, "spell desc"), (11401, 11412, "buff value"), (69, 80, "spell desc"),
        (131, 142, "spell cd"), (12501, 12510, "buff value"), (155, 164, "spell desc"), (143, 154, "spell cd"),
    ];

    /// <summary>
    /// A fresh set per test, because tuning changes the rows in place. Retuning() builds a new
    /// object at each call, so a test that applies twice must keep the first one in a local.
    /// </summary>
    private sealed class Tables
    {
        public readonly EnchantmentDataConfig Runes = new();
        public readonly BuffConfig Buffs = new();
        public readonly SpellLevelDataConfig SpellLevels = new();

        public TableRetuning Retuning() => new(Runes, Buffs, SpellLevels);
    }

    // Every row of every range, plus the ids just outside each range, each with its own recognisable values.
    private static Tables FullTables()
    {
        var t = new Tables();
        foreach (var id in RuneIds.Append(7).Append(27))
        {
            // The two DescArgs differ by 0.5, so the asserts can tell the scaled slot 1 from slot
            // 0, which must stay as it is.
            t.Runes.SetData(id, new EnchantmentDataConfig.EnchantmentData { ID = id, AddValue = id, DescArgs = [id + 0.5f, id] });
        }

        foreach (var (first, last, kind) in Ranges)
        {
            // Some ranges touch, so a row can be written twice: 91 is the upper neighbour of 81-90
            // and the first row of 91-100. That does no harm, since both writes store the same
            // starting values.
            for (var id = first - 1; id <= last + 1; id++)
            {
                // The start of the kind names the table: "buff" rows go to Buffs, the others to
                // SpellLevels. An id such as 100 can exist in both.
                if (kind.StartsWith("buff", StringComparison.Ordinal))
                {
                    t.Buffs.SetData(id, new BuffConfig.BuffData
                    {
                        debuffID = id,
                        valueArgs = new BuffConfig.ComputeValueArgs { HurtValue = 10 },
                        continueTime = 4,
                    });
                }
                else
                {
                    t.SpellLevels.SetData(id, new SpellLevelDataConfig.SpellLevelData
                    {
                        ID = id,
                        EffectValue = [30, 7],
                        DescArgs = [12, 3],
                    });
                }
            }
        }

        return t;
    }

    /// <summary>
    /// No two multipliers are equal, so a row scaled by the wrong field fails its assert. All are
    /// whole numbers or quarters, which float holds exactly, so the products can be compared
    /// without a tolerance.
    /// </summary>
    private static TableTuning DistinctMultipliers() => new()
    {
        faction_1_rune_recruitment_value_mul = 2,
        faction_1_rune_blueaffinity_value_mul = 3,
        faction_1_rune_elite_chance_mul = 4,
        faction_1_rune_gold_value_mul = 5,
        faction_1_rune_speed_value_mul = 6,
        faction_1_rune_medicine_value_mul = 7,
        faction_2_rune_recruitment_value_mul = 8,
        faction_2_rune_blueaffinity_value_mul = 9,
        faction_2_rune_medicine_value_mul = 10,
        faction_2_rune_burn_value_mul = 11,
        faction_2_rune_explode_value_mul = 12,
        faction_2_rune_resurrect_chance_mul = 13,
        faction_2_spell_tornado_continuetime_mul = 0.5f,
        faction_2_spell_inferno_continuetime_mul = 1.5f,
        faction_2_spell_arrow_value_mul = 2.5f,
        faction_2_spell_teleport_cd_mul = 0.25f,
        faction_2_spell_smokebomb_value_mul = 3.5f,
        faction_2_spell_phoenix_cd_mul = 0.75f,
    };

    [Fact]
    public void Every_row_of_every_range_is_scaled_once_by_its_multiplier_and_nothing_beyond()
    {
        var t = FullTables();
        var retuning = t.Retuning();

        Assert.True(retuning.Apply(DistinctMultipliers()));
        // The refused second call comes before the row checks on purpose: had it scaled again,
        // rune 1 would show 4 instead of 2.
        Assert.False(retuning.Apply(DistinctMultipliers()));

        float[] runeMultipliers = [2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13];
        for (var i = 0; i < RuneIds.Length; i++)
        {
            var id = RuneIds[i];
            var rune = t.Runes.GetData(id);
            // Runes 24 and 25 keep their AddValue and only their description is scaled: rune 24
            // stays at 24 while DescArgs[1] becomes 24 * 11 = 264. The same two multipliers, burn
            // and explode, scale the HurtValue of buffs 100-109 and 130001-130010.
            var valueScaled = id is not (24 or 25);
            Assert.Equal(valueScaled ? id * runeMultipliers[i] : id, rune.AddValue);
            Assert.Equal(id * runeMultipliers[i], rune.DescArgs[1]);
            Assert.Equal(id + 0.5f, rune.DescArgs[0]);
        }

        Assert.Equal(7, t.Runes.GetData(7).AddValue);
        Assert.Equal(27, t.Runes.GetData(27).DescArgs[1]);

        // One entry per row of Ranges. A value that appears twice is one multiplier driving two
        // ranges, such as tornado's 0.5 on buff times 11221-11230 and on descriptions 81-90.
        float[] rangeMultipliers = [11, 12, 0.5f, 0.5f, 1.5f, 1.5f, 2.5f, 2.5f, 0.25f, 3.5f, 3.5f, 0.75f];
        for (var r = 0; r < Ranges.Length; r++)
        {
            var (first, last, kind) = Ranges[r];
            var m = rangeMultipliers[r];
            for (var id = first; id <= last; id++)
            {
                switch (kind)
                {
                    case "buff value":
                        Assert.Equal(10 * m, t.Buffs.GetData(id).valueArgs.HurtValue);
                        Assert.Equal(4, t.Buffs.GetData(id).continueTime);
                        break;
                    case "buff time":
                        Assert.Equal(4 * m, t.Buffs.GetData(id).continueTime);
                        Assert.Equal(10, t.Buffs.GetData(id).valueArgs.HurtValue);
                        break;
                    case "spell desc":
                        Assert.Equal(12 * m, t.SpellLevels.GetData(id).DescArgs[0]);
                        Assert.Equal(30, t.SpellLevels.GetData(id).EffectValue[0]);
                        break;
                    default:
                        Assert.Equal(30 * m, t.SpellLevels.GetData(id).EffectValue[0]);
                        // The description of a cooldown row is rewritten from the scaled cooldown
                        // plus a fixed amount, not multiplied: teleport gives 30 * 0.25 + 20 =
                        // 27.5 and phoenix 30 * 0.75 + 40 = 62.5. The old value 12 plays no part.
                        Assert.Equal(30 * m + (first == 131 ? 20 : 40), t.SpellLevels.GetData(id).DescArgs[0]);
                        break;
                }
            }

            // The neighbours outside a range keep their values unless another range covers them.
            foreach (var outside in new[] { first - 1, last + 1 })
            {
                // Four letters are enough to tell the tables apart, "buff" from "spel". Row 143,
                // just past 131-142, opens the phoenix range, so it was rightly scaled and is
                // skipped here.
                if (Ranges.Any(other => other.Kind[..4] == kind[..4] && outside >= other.First && outside <= other.Last))
                {
                    continue;
                }

                if (kind.StartsWith("buff", StringComparison.Ordinal))
                {
                    Assert.Equal(10, t.Buffs.GetData(outside).valueArgs.HurtValue);
                    Assert.Equal(4, t.Buffs.GetData(outside).continueTime);
                }
                else
                {
                    Assert.Equal(12, t.SpellLevels.GetData(outside).DescArgs[0]);
                    Assert.Equal(30, t.SpellLevels.GetData(outside).EffectValue[0]);
                }
            }
        }
    }

    [Fact]
    public void Without_remote_definitions_only_the_teleport_and_phoenix_descriptions_change()
    {
        using var log = new LogCapture("Tuning");
        var t = FullTables();

        // Null definitions still count as a completed run, so the result is true.
        Assert.True(t.Retuning().Apply(null));

        Assert.Single(log.Lines, l => l.Message == "remote config unloaded");
        Assert.All(RuneIds, id => Assert.Equal(id, t.Runes.GetData(id).AddValue));
        Assert.Equal(10, t.Buffs.GetData(105).valueArgs.HurtValue);
        Assert.Equal(12, t.SpellLevels.GetData(85).DescArgs[0]);
        // The cooldown descriptions are rebuilt even when nothing is scaled: 30 + 20 = 50 for
        // teleport, and 30 + 40 = 70 for phoenix below.
        Assert.Equal(50, t.SpellLevels.GetData(131).DescArgs[0]);
        Assert.Equal(70, t.SpellLevels.GetData(154).DescArgs[0]);
        Assert.Equal(30, t.SpellLevels.GetData(154).EffectValue[0]);
    }

    [Fact]
    public void A_half_teleport_cooldown_of_30_reads_15_and_shows_35()
    {
        var t = new Tables();
        // Starting the description at 0 shows where 35 comes from: the halved cooldown 15 plus 20.
        // The rest of the tables is empty, so this also runs past every missing row.
        t.SpellLevels.SetData(131, new SpellLevelDataConfig.SpellLevelData { ID = 131, EffectValue = [30], DescArgs = [0] });

        t.Retuning().Apply(new TableTuning { faction_2_spell_teleport_cd_mul = 0.5f });

        Assert.Equal(15, t.SpellLevels.GetData(131).EffectValue[0]);
        Assert.Equal(35, t.SpellLevels.GetData(131).DescArgs[0]);
    }

    [Fact]
    public void Missing_and_short_rows_are_skipped_instead_of_written_back()
    {
        using var log = new LogCapture("Tuning");
        var t = new Tables();
        // Scaling needs DescArgs[1], which this row lacks, so the whole row is left alone. A
        // half-done row would show AddValue 2 * 5 = 10.
        t.Runes.SetData(4, new EnchantmentDataConfig.EnchantmentData { ID = 4, AddValue = 2, DescArgs = [1] });
        t.Runes.SetData(5, new EnchantmentDataConfig.EnchantmentData { ID = 5, AddValue = 2, DescArgs = null! });
        // With no cooldown to read there is nothing to rebuild the description from, so the 9 must
        // survive.
        t.SpellLevels.SetData(131, new SpellLevelDataConfig.SpellLevelData { ID = 131, EffectValue = [], DescArgs = [9] });
        t.SpellLevels.SetData(85, new SpellLevelDataConfig.SpellLevelData { ID = 85, EffectValue = [1], DescArgs = [] });

        t.Retuning().Apply(DistinctMultipliers());

        // Skipping must not create the row: tuning a default row and storing it would make HasKey
        // true for an id the table never had.
        Assert.False(t.Runes.HasKey(3));
        Assert.False(t.Buffs.HasKey(105));
        Assert.False(t.SpellLevels.HasKey(132));
        Assert.Equal(2, t.Runes.GetData(4).AddValue);
        Assert.Equal(1, t.Runes.GetData(4).DescArgs[0]);
        Assert.Equal(2, t.Runes.GetData(5).AddValue);
        Assert.Equal(9, t.SpellLevels.GetData(131).DescArgs[0]);
        Assert.Contains(log.Lines, l => l.Message.Contains("rune row 4", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Message.Contains("buff row 105 missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// A bad multiplier leaves its rows at their starting values and is logged under its field
    /// name. This holds for a single 0 among ones; a set made up entirely of zeros is treated
    /// differently, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Multipliers_that_are_not_finite_and_positive_count_as_one(float bad)
    {
        using var log = new LogCapture("Tuning");
        var t = FullTables();

        t.Retuning().Apply(new TableTuning { faction_2_rune_burn_value_mul = bad, faction_1_rune_gold_value_mul = bad });

        Assert.Equal(10, t.Buffs.GetData(100).valueArgs.HurtValue);
        // Rune 24 and buff 100 both depend on the burn multiplier, rune 4 on the gold one, so the
        // fallback is checked in two tables.
        Assert.Equal(24, t.Runes.GetData(24).DescArgs[1]);
        Assert.Equal(4, t.Runes.GetData(4).AddValue);
        Assert.Contains(log.Lines, l => l.Message.Contains(nameof(TableTuning.faction_2_rune_burn_value_mul), StringComparison.Ordinal));
    }

    [Fact]
    public void Definitions_whose_multipliers_are_all_zero_change_no_row_at_all()
    {
        using var log = new LogCapture("Tuning");
        var t = FullTables();
        var zero = new TableTuning();
        // Reflection reaches the public fields, so a multiplier added later is zeroed too. A
        // public field that cannot hold a float would make SetValue throw.
        foreach (var field in typeof(TableTuning).GetFields())
        {
            field.SetValue(zero, 0f);
        }

        Assert.True(t.Retuning().Apply(zero));

        // With each 0 read as 1 the teleport and phoenix descriptions would still be rewritten (12 -> 50 and 70).
        Assert.Equal(12, t.SpellLevels.GetData(131).DescArgs[0]);
        Assert.Equal(12, t.SpellLevels.GetData(154).DescArgs[0]);
        Assert.All(RuneIds, id => Assert.Equal(id, t.Runes.GetData(id).DescArgs[1]));
        // All zeros is read as a set that carries nothing, not as eighteen bad multipliers, so no
        // warning may appear.
        Assert.DoesNotContain(log.Lines, l => l.Level == Warhost.Engine.Logging.LogLevel.Warning);
    }

    // Definitions start-up may have tuned by before the server's arrive: none, all ones, none carried, another set.
    public static TheoryData<string> EarlierSets => ["none", "ones", "zeros", "halves"];

    [Theory]
    [MemberData(nameof(EarlierSets))]
    public void Rows_tuned_by_earlier_definitions_end_as_if_tuned_once_by_the_later_ones(string earlier)
    {
        // "zeros" and "halves" share the last arm; any name other than "zeros" there means 0.5.
        var first = earlier switch
        {
            "none" => null,
            "ones" => new TableTuning(),
            _ => Filled(earlier == "zeros" ? 0f : 0.5f),
        };
        var retuned = FullTables();
        var retuning = retuned.Retuning();
        retuning.Apply(first);
        // Retune must work from the untuned values, not from what Apply left. After "halves", buff
        // 100 stands at 5 and has to end at 10 * 11 = 110, not 55.
        retuning.Retune(DistinctMultipliers());
        var once = FullTables();
        once.Retuning().Apply(DistinctMultipliers());

        // Compared with a tolerance because the two routes to a value may round differently.
        Assert.Equal(Rows(once), Rows(retuned), new FloatComparer());

        // The same definitions again change nothing.
        retuning.Retune(DistinctMultipliers());
        Assert.Equal(Rows(once), Rows(retuned), new FloatComparer());
    }

    private static TableTuning Filled(float value)
    {
        var t = new TableTuning();
        foreach (var field in typeof(TableTuning).GetFields())
        {
            field.SetValue(t, value);
        }

        return t;
    }

    /// <summary>
    /// Flattens the tuned rows, including cells that should not change, into one list. Both sides
    /// are walked in the same order, so equal positions mean the same cell. Rows just outside the
    /// ranges are left out.
    /// </summary>
    private static List<float> Rows(Tables t)
    {
        var values = new List<float>();
        foreach (var id in RuneIds)
        {
            var rune = t.Runes.GetData(id);
            values.Add(rune.AddValue);
            values.AddRange(rune.DescArgs);
        }

        foreach (var (first, last, kind) in Ranges)
        {
            for (var id = first; id <= last; id++)
            {
                if (kind.StartsWith("buff", StringComparison.Ordinal))
                {
                    var buff = t.Buffs.GetData(id);
                    values.Add(buff.valueArgs.HurtValue);
                    values.Add(buff.continueTime);
                }
                else
                {
                    var spell = t.SpellLevels.GetData(id);
                    values.AddRange(spell.EffectValue);
                    values.AddRange(spell.DescArgs);
                }
            }
        }

        return values;
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// The tolerance is relative, with a floor of 1e-4 for values up to 1: around 264 a
        /// difference of about 0.026 still passes.
        /// </summary>
        public bool Equals(float x, float y) => Math.Abs(x - y) <= 1e-4f * Math.Max(1f, Math.Abs(x));

        /// <summary>
        /// Values that are equal within the tolerance must share a hash code, and only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
