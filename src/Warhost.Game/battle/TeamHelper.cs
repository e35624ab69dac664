using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Battle;

/// <summary>Reads of a team's counters.</summary>
public static class TeamHelper
{
    /// <summary>Soldier kinds per race in the soldier table.</summary>
    private const int KindsPerRace = 6;

    public static int GetSoldierNumByLineIndex(in TeamData teamData, int line) => teamData.SoldierLineIndexCount[line];

    public static int GetSoldierNumToTeamProperty(in TeamData teamData, int soldierId) => teamData.SoldierTypeCount[SoldierId.Slot(soldierId)];

    /// <summary>The largest collision radius among the race's kinds of a formation line that the team has; 0 when none.</summary>
    public static float GetSoldierSizeByLineIndex(in TeamData teamData, int line, int race)
    {
        var largest = 0f;
        var first = (race - 1) * KindsPerRace;
        for (var i = first; i < first + KindsPerRace; i++)
        {
            // The row's line and radius are what the level-1 property record copies, without spending a random draw.
            var row = SoldierConfig.It.GetDataByIndex(i);
            if (row.LineIndexInTeam == line && GetSoldierNumToTeamProperty(teamData, row.ID) > 0)
            {
                largest = Math.Max(largest, row.physicRadius);
            }
        }

        return largest;
    }

    /// <summary>
    /// The alert radius of a team of this size. A dying king takes 999 off the count, so the count may be
    /// negative; it is read as 0 rather than taking the root of a negative number.
    /// </summary>
    public static float GetAlertRange(in TeamData teamData, float alertArea, float alertAreaAddP) =>
        (alertArea + MathF.Sqrt(Math.Max(0, teamData.SoldierCount)) * alertAreaAddP) * teamData.RecruitRangePer;
}
