using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Seasons;

namespace Warhost.Services;

// The friends page's and the tournament's events.
public sealed partial class DeltaDNAMgr
{
    /// <summary>The friends page has shown the friends: the player's total leaderboard score and the friend count.</summary>
    public static void royal_guard_stats()
    {
        if (DeltaDNAStarted)
        {
            var player = Player;
            var score = player is null ? 0 : SeasonLeaderboard.LevelToScore(player.GetPlayerLevel().Value, player.GetPlayerScore().Value);
            var friends = EngineHost.HasCurrent ? EngineHost.Current.Preferences.GetInt(FriendGifts.FriendCountKey, 0) : 0;
            Record("royal_guard_stats", Balances().Add("royal_guard_score", score).Add("friend_count", friends));
        }
    }

    /// <summary>A daily gift went to a friend.</summary>
    public static void gift_sent(DropData data)
    {
        if (DeltaDNAStarted)
        {
            Record("gift_sent", Balances().Add("gift_type", data.currencyType.ToString()).Add("gift_count", data.count));
        }
    }

    /// <summary>The tournament service has read the current tournament: whether it runs and what it scores.</summary>
    public static void krel_stats(bool isActive, string condition)
    {
        if (DeltaDNAStarted)
        {
            Record("krel_stats", Balances().Add("is_krel_active", isActive).Add("krel_condition", condition));
        }
    }

    /// <summary>The board was listed after the tournament's play window: the player's final place.</summary>
    public static void krel_end(bool isActive, string condition, int rank)
    {
        if (DeltaDNAStarted)
        {
            Record("krel_end", Balances(all: false).Add("krel_condition", condition).Add("final_rank", rank)
                .Add("is_krel_active", isActive).AddLiveOps());
        }
    }

    /// <summary>A tournament reward was granted: its place, kind and amount.</summary>
    public static void krel_rewards(bool isActive, string condition, int rank, string reward, int amount)
    {
        if (DeltaDNAStarted)
        {
            Record("krel_rewards", Balances(all: false).Add("krel_condition", condition).Add("final_rank", rank)
                .Add("is_krel_active", isActive).Add("reward_name", reward).Add("reward_quantity", amount).AddLiveOps());
        }
    }
}
