using Warhost.Config.Tables;
using Warhost.Engine.Logging;

namespace Warhost.Config;

/// <summary>
/// Scales the loaded rune, buff and spell-level rows by the remote multipliers, once: a second pass would
/// scale them again. Each change scales a battle value and the description argument that shows it, so
/// texts and effects agree. Rows that are missing or too short are skipped with a warning rather than
/// written back as empty rows; multipliers that are not finite and positive count as 1.
/// </summary>
public sealed class TableRetuning
{
    private const string LogCategory = "Tuning";

    // The teleport and phoenix descriptions show the cooldown plus a fixed lead time.
    private const float TeleportDescriptionLead = 20f;
    private const float PhoenixDescriptionLead = 40f;

    private readonly EnchantmentDataConfig _runes;
    private readonly BuffConfig _buffs;
    private readonly SpellLevelDataConfig _spellLevels;

    public TableRetuning(EnchantmentDataConfig runes, BuffConfig buffs, SpellLevelDataConfig spellLevels)
    {
        _runes = runes;
        _buffs = buffs;
        _spellLevels = spellLevels;
    }

    /// <summary>Whether the rows have been re-tuned already.</summary>
    public bool Done { get; private set; }

    // The multipliers the rows carry now (1 where nothing scaled them), so a later set scales by the difference.
    private float[] _applied = [];

    /// <summary>Re-tunes the rows; false, changing nothing, when it has run before.</summary>
    public bool Apply(TableTuning? tuning)
    {
        if (Done)
        {
            Log.Warning(LogCategory, "table rows are already re-tuned; a second pass would scale them twice");
            return false;
        }

        Done = true;
        if (tuning is null)
        {
            Log.Error(LogCategory, "remote config unloaded");
            tuning = new TableTuning();
        }

        _applied = Effective(tuning);
        if (tuning.CarriesNoTuning)
        {
            Log.Info(LogCategory, "the game definitions carry no tuning (every multiplier is 0); rows unchanged");
            return true;
        }

        ScaleRunes(tuning);
        ScaleBuffsAndSpells(tuning);
        return true;
    }

    /// <summary>
    /// Re-tunes rows that were tuned before to the multipliers of newer definitions (the server's, arriving after
    /// start-up used the local copy): each row is scaled by the new multiplier over the one it carries, so it ends
    /// as if tuned once by the new set. Before the first <see cref="Apply"/> this is that apply.
    /// </summary>
    public void Retune(TableTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        if (!Done)
        {
            Apply(tuning);
            return;
        }

        var next = Effective(tuning);
        var ratio = new TableTuning();
        var changed = false;
        for (var i = 0; i < TableTuning.MultiplierFields.Length; i++)
        {
            var r = next[i] / _applied[i];
            changed |= r != 1f;
            TableTuning.MultiplierFields[i].SetValue(ratio, r);
        }

        _applied = next;
        if (changed)
        {
            ScaleRunes(ratio);
            ScaleBuffsAndSpells(ratio);
        }
    }

    // What each multiplier scales by: a set without tuning scales nothing, a bad value counts as 1.
    private static float[] Effective(TableTuning tuning) =>
        [.. TableTuning.MultiplierFields.Select(f => tuning.CarriesNoTuning ? 1f : Checked((float)f.GetValue(tuning)!, f.Name))];

    private void ScaleRunes(TableTuning t)
    {
        Rune(1, Checked(t.faction_1_rune_recruitment_value_mul, nameof(t.faction_1_rune_recruitment_value_mul)), true);
        Rune(2, Checked(t.faction_1_rune_blueaffinity_value_mul, nameof(t.faction_1_rune_blueaffinity_value_mul)), true);
        Rune(3, Checked(t.faction_1_rune_elite_chance_mul, nameof(t.faction_1_rune_elite_chance_mul)), true);
        Rune(4, Checked(t.faction_1_rune_gold_value_mul, nameof(t.faction_1_rune_gold_value_mul)), true);
        Rune(5, Checked(t.faction_1_rune_speed_value_mul, nameof(t.faction_1_rune_speed_value_mul)), true);
        Rune(6, Checked(t.faction_1_rune_medicine_value_mul, nameof(t.faction_1_rune_medicine_value_mul)), true);
        Rune(21, Checked(t.faction_2_rune_recruitment_value_mul, nameof(t.faction_2_rune_recruitment_value_mul)), true);
        Rune(22, Checked(t.faction_2_rune_blueaffinity_value_mul, nameof(t.faction_2_rune_blueaffinity_value_mul)), true);
        Rune(23, Checked(t.faction_2_rune_medicine_value_mul, nameof(t.faction_2_rune_medicine_value_mul)), true);

        // Burn and explosion are scaled in their buff rows; the rune only shows the value.
        Rune(24, Checked(t.faction_2_rune_burn_value_mul, nameof(t.faction_2_rune_burn_value_mul)), false);
        Rune(25, Checked(t.faction_2_rune_explode_value_mul, nameof(t.faction_2_rune_explode_value_mul)), false);
        Rune(26, Checked(t.faction_2_rune_resurrect_chance_mul, nameof(t.faction_2_rune_resurrect_chance_mul)), true);
    }

    private void ScaleBuffsAndSpells(TableTuning t)
    {
        var burn = Checked(t.faction_2_rune_burn_value_mul, nameof(t.faction_2_rune_burn_value_mul));
        var explode = Checked(t.faction_2_rune_explode_value_mul, nameof(t.faction_2_rune_explode_value_mul));
        var tornado = Checked(t.faction_2_spell_tornado_continuetime_mul, nameof(t.faction_2_spell_tornado_continuetime_mul));
        var inferno = Checked(t.faction_2_spell_inferno_continuetime_mul, nameof(t.faction_2_spell_inferno_continuetime_mul));
        var arrow = Checked(t.faction_2_spell_arrow_value_mul, nameof(t.faction_2_spell_arrow_value_mul));
        var teleport = Checked(t.faction_2_spell_teleport_cd_mul, nameof(t.faction_2_spell_teleport_cd_mul));
        var smoke = Checked(t.faction_2_spell_smokebomb_value_mul, nameof(t.faction_2_spell_smokebomb_value_mul));
        var phoenix = Checked(t.faction_2_spell_phoenix_cd_mul, nameof(t.faction_2_spell_phoenix_cd_mul));

        BuffValues(100, 109, burn);
        BuffValues(130001, 130010, explode);
        BuffDurations(11221, 11230, tornado);
        SpellDescriptions(81, 90, tornado);
        BuffDurations(11301, 11310, inferno);
        SpellDescriptions(91, 100, inferno);
        BuffValues(11401, 11412, arrow);
        SpellDescriptions(69, 80, arrow);
        SpellCooldowns(131, 142, teleport, TeleportDescriptionLead);
        BuffValues(12501, 12510, smoke);
        SpellDescriptions(155, 164, smoke);
        SpellCooldowns(143, 154, phoenix, PhoenixDescriptionLead);
    }

    private void Rune(int id, float m, bool scalesValue)
    {
        if (!_runes.HasKey(id))
        {
            Skip("rune", id, "missing");
            return;
        }

        var row = _runes.GetData(id);
        if (row.DescArgs is not { Length: >= 2 })
        {
            Skip("rune", id, "has fewer than two description arguments");
            return;
        }

        if (scalesValue)
        {
            row.AddValue *= m;
        }

        row.DescArgs[1] *= m;
        _runes.SetData(id, row);
    }

    private void BuffValues(int first, int last, float m)
    {
        for (var id = first; id <= last; id++)
        {
            if (!_buffs.HasKey(id))
            {
                Skip("buff", id, "missing");
                continue;
            }

            var row = _buffs.GetData(id);
            row.valueArgs.HurtValue *= m;
            _buffs.SetData(id, row);
        }
    }

    private void BuffDurations(int first, int last, float m)
    {
        for (var id = first; id <= last; id++)
        {
            if (!_buffs.HasKey(id))
            {
                Skip("buff", id, "missing");
                continue;
            }

            var row = _buffs.GetData(id);
            row.continueTime *= m;
            _buffs.SetData(id, row);
        }
    }

    private void SpellDescriptions(int first, int last, float m)
    {
        for (var id = first; id <= last; id++)
        {
            if (!_spellLevels.HasKey(id))
            {
                Skip("spell level", id, "missing");
                continue;
            }

            var row = _spellLevels.GetData(id);
            if (row.DescArgs is not { Length: >= 1 })
            {
                Skip("spell level", id, "has no description argument");
                continue;
            }

            row.DescArgs[0] *= m;
            _spellLevels.SetData(id, row);
        }
    }

    private void SpellCooldowns(int first, int last, float m, float descriptionLead)
    {
        for (var id = first; id <= last; id++)
        {
            if (!_spellLevels.HasKey(id))
            {
                Skip("spell level", id, "missing");
                continue;
            }

            var row = _spellLevels.GetData(id);
            if (row.EffectValue is not { Length: >= 1 } || row.DescArgs is not { Length: >= 1 })
            {
                Skip("spell level", id, "needs an effect value and a description argument");
                continue;
            }

            row.EffectValue[0] *= m;
            row.DescArgs[0] = row.EffectValue[0] + descriptionLead;
            _spellLevels.SetData(id, row);
        }
    }

    private static float Checked(float multiplier, string name)
    {
        if (float.IsFinite(multiplier) && multiplier > 0f)
        {
            return multiplier;
        }

        Log.Warning(LogCategory, $"{name} = {multiplier} is not a finite positive multiplier; 1 is used");
        return 1f;
    }

    private static void Skip(string kind, int id, string why) =>
        Log.Warning(LogCategory, $"{kind} row {id} {why}; not re-tuned");
}
