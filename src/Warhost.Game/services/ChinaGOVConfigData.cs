namespace Warhost.Services;

/// <summary>The China edition's remote record of the seven flags; a new one has all on but the language change.</summary>
public sealed record ChinaGOVConfigData
{
    public bool persionalidentityvalidation { get; init; } = true;

    public bool Minors_iap { get; init; } = true;

    public bool battlefieldtext { get; init; } = true;

    public bool teamheadui { get; init; } = true;

    public bool FTUE { get; init; } = true;

    public bool SettingsUserInfo { get; init; } = true;

    public bool languageChange { get; init; }
}
