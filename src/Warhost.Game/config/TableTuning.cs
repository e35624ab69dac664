namespace Warhost.Config;

/// <summary>
/// The eighteen balance multipliers of the remote game definitions that re-tune rune, buff and spell-level
/// rows at start-up. A record made without remote data holds 1.0 everywhere.
/// </summary>
public sealed class TableTuning
{
    public float faction_1_rune_recruitment_value_mul = 1f;
    public float faction_1_rune_blueaffinity_value_mul = 1f;
    public float faction_1_rune_elite_chance_mul = 1f;
    public float faction_1_rune_gold_value_mul = 1f;
    public float faction_1_rune_speed_value_mul = 1f;
    public float faction_1_rune_medicine_value_mul = 1f;
    public float faction_2_rune_recruitment_value_mul = 1f;
    public float faction_2_rune_blueaffinity_value_mul = 1f;
    public float faction_2_rune_medicine_value_mul = 1f;
    public float faction_2_rune_burn_value_mul = 1f;
    public float faction_2_rune_explode_value_mul = 1f;
    public float faction_2_rune_resurrect_chance_mul = 1f;
    public float faction_2_spell_tornado_continuetime_mul = 1f;
    public float faction_2_spell_inferno_continuetime_mul = 1f;
    public float faction_2_spell_arrow_value_mul = 1f;
    public float faction_2_spell_teleport_cd_mul = 1f;
    public float faction_2_spell_smokebomb_value_mul = 1f;
    public float faction_2_spell_phoenix_cd_mul = 1f;

    /// <summary>The multipliers' fields in declaration order.</summary>
    internal static readonly System.Reflection.FieldInfo[] MultiplierFields = typeof(TableTuning).GetFields();

    /// <summary>
    /// Whether every multiplier is 0: a definitions record that carries no tuning at all (an empty record on the
    /// server reads this way), which changes nothing.
    /// </summary>
    public bool CarriesNoTuning => Array.TrueForAll(MultiplierFields, f => (float)f.GetValue(this)! == 0f);
}
