using VLMSaves;

namespace Warhost.Seasons;

/// <summary>
/// The player's progress in the current season. The flag lists are indexed by season level (index 0 stands for no
/// level) and by chapter - 1; the season rules pad them before reading.
/// </summary>
public sealed class SeasonSaveData
{
    public string seasonID = "";
    public string seasonConfigID = "";

    /// <summary>The contest side joined: 0 none, 1 side A, 2 side B.</summary>
    public int joinedIndex;
    public int currentChapter = 1;
    public int currentLevel = 1;

    /// <summary>Points gathered towards the next level.</summary>
    public int currentScore;
    public int leaderboardScore;
    public List<bool> awardFlags = [];
    public List<bool> additionalAwardFlags = [];
    public List<bool> storyReadFlags = [];
    public bool isPurchased;

    /// <summary>The season day the contest shares below were worked out for.</summary>
    public int currentDay;
    public double currentAScore;
    public double currentBScore;

    /// <summary>
    /// Team A's day-15 share as the page showed it for this season (the server's adjustment included), which the
    /// prize at the next season change is judged by; below 0 while not known yet.
    /// </summary>
    public double finalAScore = -1;

    /// <summary>Fresh progress for a season; the lists get room for the season's levels and chapters but no entries.</summary>
    public static SeasonSaveData DefaultData(SeasonData? seasonData, string seasonID, string seasonConfigID)
    {
        var levels = seasonData?.LevelCount ?? -1;
        return new SeasonSaveData
        {
            seasonID = seasonID,
            seasonConfigID = seasonConfigID,
            awardFlags = new List<bool>(levels + 1),
            additionalAwardFlags = new List<bool>(levels + 1),
            storyReadFlags = new List<bool>(seasonData?.chapterDatas.Count ?? 0),
        };
    }
}
