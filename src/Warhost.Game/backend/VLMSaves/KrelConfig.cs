using Pellwick;

namespace VLMSaves;

/// <summary>What scores points in a tournament; stored as its number.</summary>
public enum KrelCondition
{
    wins = 0,
    troopsRecruited = 1,
    troopsKilled = 2,
    spellsCast = 3,
    commandersKilled = 4,
    winStreak = 5,
}

/// <summary>What one tournament is: its texts, its limits (the server's), what scores and its banner pictures.</summary>
public sealed class KrelConfig : RemoteConfig<KrelConfig>
{
    public string? title;
    public string? description;
    public int playerLimit;
    public int maxScores;
    public KrelCondition condition;

    /// <summary>Asset key of the banner background; empty for the built-in banner.</summary>
    public string? bannerBG;

    /// <summary>Asset key of the banner foreground; empty for the built-in banner.</summary>
    public string? bannerFG;

    public override bool CheckEqual(KrelConfig other) =>
        other is not null && other.title == title && other.description == description && other.playerLimit == playerLimit
        && other.maxScores == maxScores && other.condition == condition && other.bannerBG == bannerBG && other.bannerFG == bannerFG;

    public override string ToString() =>
        base.ToString() + " :: title = " + title + " :: description = " + description
        + " :: playerLimit = " + playerLimit.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + " :: maxScores = " + maxScores.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + " :: condition = " + condition + " :: bannerBG = " + bannerBG + " :: bannerFG = " + bannerFG;
}
