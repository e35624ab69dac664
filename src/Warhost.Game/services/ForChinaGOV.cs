namespace Warhost.Services;

/// <summary>The China edition's switches that the battle reads.</summary>
public static class ForChinaGOV
{
    /// <summary>While off, the battle's tip lines are dropped; the edition's remote record overwrites it.</summary>
    public static bool battlefieldtext = true;

    /// <summary>Whether in-app purchases are offered; every edition offers them.</summary>
    public static bool IAP_Provide() => true;
}
