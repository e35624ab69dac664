using Pellwick;
using Warhost.Config.Tables;

namespace VLMSaves;

/// <summary>
/// One season's content: the chapters with their levels (counted across chapters from 1), each level's free and pass
/// rewards, a story per chapter, team A's contest shares and the winners' prize.
/// </summary>
public sealed class SeasonData : RemoteConfig<SeasonData>
{
    public const int DefaultProgressPerWin = 50;

    public List<SeasonChapterData> chapterDatas = [];

    public TeamData? ATeamData;

    /// <summary>Granted to the winning team's players when the next season begins.</summary>
    public DropData WinnerTeamPrize;

    /// <summary>Season points for each won battle.</summary>
    public int progressPerWin = DefaultProgressPerWin;

    /// <summary>All levels of all chapters.</summary>
    public int LevelCount => chapterDatas.Sum(c => c.levelDatas.Count);

    /// <summary>The rewards of a 1-based season level counted across chapters; none outside the season's levels.</summary>
    public LevelAwardData? GetLevelData(int level)
    {
        var before = 0;
        foreach (var chapter in chapterDatas)
        {
            var j = level - before - 1;
            if (j >= 0 && j < chapter.levelDatas.Count)
            {
                return chapter.levelDatas[j];
            }

            before += chapter.levelDatas.Count;
        }

        return null;
    }

    /// <summary>The 1-based chapter that holds a season level (the last chapter for a level past the end).</summary>
    public int ChapterOf(int level)
    {
        var left = level;
        var count = 0;
        foreach (var chapter in chapterDatas)
        {
            if (left <= 0)
            {
                break;
            }

            left -= chapter.levelDatas.Count;
            count++;
        }

        return count;
    }

    public override bool CheckEqual(SeasonData other)
    {
        if (other is null || other.chapterDatas.Count != chapterDatas.Count || other.progressPerWin != progressPerWin
            || !other.WinnerTeamPrize.CheckEquals(WinnerTeamPrize) || !TeamData.Same(ATeamData, other.ATeamData))
        {
            return false;
        }

        for (var i = 0; i < chapterDatas.Count; i++)
        {
            if (!chapterDatas[i].CheckEquals(other.chapterDatas[i]))
            {
                return false;
            }
        }

        return true;
    }

    public override string ToString() => RecordJson.Serialize(this);

    /// <summary>Team A's contest share in percent on season days 5, 10 and 15; team B has the rest.</summary>
    public sealed class TeamData
    {
        public double FiveDayWinCount;
        public double TenDayWinCount;
        public double FifteenDayWinCount;

        public bool CheckEquals(TeamData other) =>
            other is not null && other.FiveDayWinCount == FiveDayWinCount && other.TenDayWinCount == TenDayWinCount
            && other.FifteenDayWinCount == FifteenDayWinCount;

        internal static bool Same(TeamData? a, TeamData? b) => a is null ? b is null : b is not null && a.CheckEquals(b);
    }

    public sealed class SeasonChapterData
    {
        /// <summary>The chapter's background sprite in the UI atlas.</summary>
        public string? bgResourcePath;

        public List<LevelAwardData> levelDatas = [];

        public StoryData? storyData;

        public bool CheckEquals(SeasonChapterData other)
        {
            if (other is null || other.levelDatas.Count != levelDatas.Count || !string.Equals(other.bgResourcePath, bgResourcePath, StringComparison.Ordinal))
            {
                return false;
            }

            if (storyData is null ? other.storyData is not null : other.storyData is null || !storyData.CheckEquals(other.storyData))
            {
                return false;
            }

            for (var i = 0; i < levelDatas.Count; i++)
            {
                if (!levelDatas[i].CheckEquals(other.levelDatas[i]))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>A level's free reward and its pass reward.</summary>
    public sealed class LevelAwardData
    {
        public DropData dropData;
        public DropData additionalDropdata;

        public bool CheckEquals(LevelAwardData other) =>
            other is not null && other.dropData.CheckEquals(dropData) && other.additionalDropdata.CheckEquals(additionalDropdata);
    }

    /// <summary>Text ids of the chapter story's title and body.</summary>
    public sealed class StoryData
    {
        public int storyNameLocCode;
        public int storyBodyLocCode;

        public bool CheckEquals(StoryData other) =>
            other is not null && other.storyNameLocCode == storyNameLocCode && other.storyBodyLocCode == storyBodyLocCode;
    }
}
