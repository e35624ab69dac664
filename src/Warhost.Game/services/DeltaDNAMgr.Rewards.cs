using System.Globalization;

namespace Warhost.Services;

// The battle's own fields, reported by battle_complete, and the reward events of the level track.
public static partial class DeltaDNAMgr
{
    /// <summary>The category of a level-track reward.</summary>
    public enum resource_category
    {
        normal = 0,
        crusader = 1,
    }

    public static string battle_outcome { get; set; } = "";

    public static int army_size { get; set; }

    public static int ranking { get; set; }

    public static int battle_duration { get; set; }

    public static int battle_experience { get; set; }

    public static string battle_gold_earned { get; set; } = "0";

    /// <summary>The finished battle with the fields set by the result screen; the AI kill count starts again.</summary>
    public static void battle_complete(bool watched_rv)
    {
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture,
            $"battle_complete {battle_outcome} {army_size} {ranking} {battle_duration} {battle_experience} {battle_gold_earned} {watched_rv} {KillAICount}"));
        Interlocked.Exchange(ref _killAICount, 0);
    }

    public static void rank_reward(int rankLevel, string resource_name, int resource_quantity, resource_category category, bool if_crusader_pass) =>
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture,
            $"rank_reward {rankLevel} {resource_name} {resource_quantity} {category} {if_crusader_pass}"));

    public static void ftue_flow(int step, string desc, bool ftue_complete, string outcome) =>
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture, $"ftue_flow main 4 {step} {desc} {outcome} {ftue_complete}"));
}
