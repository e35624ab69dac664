namespace Warhost.Config;

/// <summary>The log category of the data tables and their tools.</summary>
public static class ConfigLog
{
    public const string Category = "Config";
}
