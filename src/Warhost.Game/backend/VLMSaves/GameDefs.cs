/*
 * Carries the server-tunable limits and balance factors that start-up applies before the main menu
 * appears. RemoteConfigStartupTask obtains an instance from the server or the local copy and
 * checks its Android minimum version against the running app. Once the start-up graph succeeds,
 * VLMStartup hands the result of ToTableTuning to the table tuning. The fields are plain mutable
 * data, so ToTableTuning passes on the values they hold at the time of the call.
 */
using Pellwick;
using Warhost.Config;

namespace VLMSaves;

/// <summary>The remote game definitions: the lowest app versions allowed to play and the faction balance multipliers.</summary>
public sealed class GameDefs : RemoteConfig<GameDefs>
{
    /// <summary>
    /// Takes part in CheckEqual and ToString; RemoteConfigStartupTask.CheckVersion does not read
    /// it.
    /// </summary>
    public string? minVersioniOS;
    /// <summary>
    /// RemoteConfigStartupTask.CheckVersion turns null into empty text before comparing. A
    /// FormatException from that comparison is logged, and start-up then goes on through the
    /// time-out.
    /// </summary>
    public string? minVersionAndroid;
    /// <summary>
    /// Each multiplier starts at 1, the neutral factor: 40 times 1 stays 40, where the language
    /// default of 0 would give 0. A new multiplier also needs its own line in ToTableTuning, or its
    /// value never reaches the tables.
    /// </summary>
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

    /// <summary>Equal when both minimum versions are equal; the multipliers are not compared.</summary>
    public override bool CheckEqual(GameDefs other) =>
        other is not null && other.minVersioniOS == minVersioniOS && other.minVersionAndroid == minVersionAndroid;

    /// <summary>
    /// A null version prints as nothing after its equals sign, because string concatenation treats
    /// null as empty.
    /// </summary>
    public override string ToString() =>
        base.ToString() + " :: minVersioniOS = " + minVersioniOS + " :: minVersionAndroid = " + minVersionAndroid;

    /// <summary>The multipliers in the form the table tuning reads.</summary>
    public TableTuning ToTableTuning() => new()
    {
        faction_1_rune_recruitment_value_mul = faction_1_rune_recruitment_value_mul,
        faction_1_rune_blueaffinity_value_mul = faction_1_rune_blueaffinity_value_mul,
        faction_1_rune_elite_chance_mul = faction_1_rune_elite_chance_mul,
        faction_1_rune_gold_value_mul = faction_1_rune_gold_value_mul,
        faction_1_rune_speed_value_mul = faction_1_rune_speed_value_mul,
        faction_1_rune_medicine_value_mul = faction_1_rune_medicine_value_mul,
        faction_2_rune_recruitment_value_mul = faction_2_rune_recruitment_value_mul,
        faction_2_rune_blueaffinity_value_mul = faction_2_rune_blueaffinity_value_mul,
        faction_2_rune_medicine_value_mul = faction_2_rune_medicine_value_mul,
        faction_2_rune_burn_value_mul = faction_2_rune_burn_value_mul,
        faction_2_rune_explode_value_mul = faction_2_rune_explode_value_mul,
        faction_2_rune_resurrect_chance_mul = faction_2_rune_resurrect_chance_mul,
        faction_2_spell_tornado_continuetime_mul = faction_2_spell_tornado_continuetime_mul,
        faction_2_spell_inferno_continuetime_mul = faction_2_spell_inferno_continuetime_mul,
        faction_2_spell_arrow_value_mul = faction_2_spell_arrow_value_mul,
        faction_2_spell_teleport_cd_mul = faction_2_spell_teleport_cd_mul,
        faction_2_spell_smokebomb_value_mul = faction_2_spell_smokebomb_value_mul,
        faction_2_spell_phoenix_cd_mul = faction_2_spell_phoenix_cd_mul,
    };
}
