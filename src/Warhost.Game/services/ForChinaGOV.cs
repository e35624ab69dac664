namespace Warhost.Services;

/// <summary>
/// The China edition's switches: the edition itself, set once when the game is composed (off in the standard
/// edition), and seven feature flags that the edition's remote record may carry. Paths that ask for the edition
/// behave as in a normal build while it is off; the flags read without it keep their defaults.
/// </summary>
public static class ForChinaGOV
{
    private static bool _chinaEdition;

    /// <summary>Real-name checks: the purchase gate, the play-time rules, the login panel and the settings entry.</summary>
    public static bool persionalidentityvalidation = true;

    public static bool Minors_iap;

    /// <summary>While off, the battle's tip lines are dropped; the edition's remote record overwrites it.</summary>
    public static bool battlefieldtext = true;

    public static bool teamheadui = true;

    public static bool FTUE = true;

    public static bool SettingsUserInfo = true;

    public static bool languageChange;

    /// <summary>Whether the flags were taken from the edition's record.</summary>
    [FormerName("ConfigGetted")]
    public static bool ConfigReceived { get; set; }

    /// <summary>Whether this is the China edition.</summary>
    public static bool IsChinaVersion() => _chinaEdition;

    /// <summary>Whether in-app purchases are offered; every edition offers them.</summary>
    public static bool IAP_Provide() => true;

    /// <summary>Sets the edition for the run (at composition, before anything reads it) and the flags to their defaults.</summary>
    public static void Init(bool chinaEdition)
    {
        _chinaEdition = chinaEdition;
        persionalidentityvalidation = true;
        Minors_iap = false;
        battlefieldtext = true;
        teamheadui = true;
        FTUE = true;
        SettingsUserInfo = true;
        languageChange = false;
        ConfigReceived = false;
    }

    /// <summary>Whether the real-name rules run: the China edition with its real-name checks on.</summary>
    public static bool RealNameChecks() => IsChinaVersion() && persionalidentityvalidation;

    /// <summary>Takes the seven flags from the edition's record.</summary>
    [FormerName("ChinaValdiationConfig")]
    public static void ChinaValidationConfig(ChinaGOVConfigData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        persionalidentityvalidation = data.persionalidentityvalidation;
        Minors_iap = data.Minors_iap;
        battlefieldtext = data.battlefieldtext;
        teamheadui = data.teamheadui;
        FTUE = data.FTUE;
        SettingsUserInfo = data.SettingsUserInfo;
        languageChange = data.languageChange;
        ConfigReceived = true;
    }
}
