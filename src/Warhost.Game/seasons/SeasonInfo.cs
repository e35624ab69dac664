using VLMSaves;

namespace Warhost.Seasons;

/// <summary>One side of the season's two-team contest as the season reply carries it.</summary>
public struct SeasonTeamData
{
    /// <summary>Text ids of the two words of the side's name.</summary>
    public int nameID1;
    public int nameID2;

    /// <summary>Flag and flag-symbol sprites in the UI atlas.</summary>
    public string flagImgName;
    public string flagSymbolsImgName;

    /// <summary>The slot of the soldier kind this side boosts.</summary>
    public int troopID;

    /// <summary>The bonus value put into the season buff (0.1 is +10 %).</summary>
    public float troopAddValue;
}

/// <summary>The current season as the season service holds it (in memory only).</summary>
public sealed class SeasonInfo
{
    /// <summary>The season the season service holds; none while no season service is registered. The battle reads its contest bonus.</summary>
    public static SeasonInfo? Current { get; set; }

    public string seasonID = "";
    public int seasonNum;

    /// <summary>Levels of all chapters together.</summary>
    public int maxLevel;
    public DateTime startSeasonTime;
    public DateTime endSeasonTime;
    public SeasonTeamData ATeamData;
    public SeasonTeamData BTeamData;
    public string seasonConfigID = "";

    /// <summary>The season's content with the server's contest adjustment already added.</summary>
    public SeasonData currentSeasonData = new();
}
