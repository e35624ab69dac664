using System.Globalization;

namespace Warhost.Services;

// One-shot milestones: each stores its flag before it sends, so a lost send is never repeated.
public sealed partial class AnalyticsMgr
{
    /// <summary>A rewarded-ad placement whose third and tenth ads are milestones of their own.</summary>
    public const string BuyEnergyPlacement = "BuyEnergy";

    /// <summary>The player levels whose first reaching is a milestone.</summary>
    public static readonly IReadOnlyList<int> RankMilestoneLevels = [5, 8, 9, 10, 18, 19, 23];

    private static readonly Dictionary<string, string> RankTokens = new(StringComparer.Ordinal)
    {
        ["reach_rank_1_5"] = AdjustTokens.reach_rank_1_5,
        ["reach_rank_1_8"] = AdjustTokens.player_level_8,
        ["reach_rank_1_9"] = AdjustTokens.reach_rank_1_9,
        ["reach_rank_2_1"] = AdjustTokens.reach_rank_2_1,
        ["reach_rank_2_9"] = AdjustTokens.reach_rank_2_9,
        ["reach_rank_3_1"] = AdjustTokens.reach_rank_3_1,
        ["reach_rank_3_5"] = AdjustTokens.reach_rank_3_5,
    };

    /// <summary>The second chest ever opened.</summary>
    public static void open_second_chest() => Milestone("open_second_chest", AdjustTokens.open_second_chest, attributionFirst: true);

    public static void watchrvbuyenergy3() => Milestone("watchrvbuyenergy3", AdjustTokens.watchrvbuyenergy3, attributionFirst: true);

    public static void watchrvbuyenergy10() => Milestone("watchrvbuyenergy10", AdjustTokens.watchrvbuyenergy10, attributionFirst: true);

    public static void watchrewarded_3times() => Milestone("watchrewarded_3times", AdjustTokens.watchrewarded_3times, attributionFirst: true);

    public static void watchrewarded_5times() => Milestone("watchrewarded_5times", AdjustTokens.watchrewarded_5times, attributionFirst: true);

    public static void watchrewarded_10times() => Milestone("watchrewarded_10times", AdjustTokens.watchrewarded_10times, attributionFirst: true);

    /// <summary>The milestone name of a player level: "reach_rank_a_b" with nine levels to a rank.</summary>
    public static string RankMilestoneName(int level) =>
        string.Create(CultureInfo.InvariantCulture, $"reach_rank_{((level - 1) / 9) + 1}_{((level - 1) % 9) + 1}");

    /// <summary>A milestone player level was reached for the first time.</summary>
    public static void reach_rank_level(int level)
    {
        var name = RankMilestoneName(level);
        if (!OnceOnly(name))
        {
            return;
        }

        RaiseChannel(name, null);
        SendSocial(name, null);
        if (RankTokens.TryGetValue(name, out var token))
        {
            SendAttribution(token);
        }

        if (name == "reach_rank_1_8")
        {
            Referrals?.PlayerLvl8();
        }
    }

    /// <summary>Counts troop upgrades ever made; the 40th and the 80th are milestones, each sent once.</summary>
    public static void hero_upgrades()
    {
        if (_totalHeroLevel == -1)
        {
            _totalHeroLevel = Preferences.GetInt(TotalHeroLevelKey, 0);
        }

        _totalHeroLevel++;
        Preferences.SetInt(TotalHeroLevelKey, _totalHeroLevel);
        var token = _totalHeroLevel switch
        {
            40 => AdjustTokens.hero_upgrades_40,
            80 => AdjustTokens.hero_upgrades_80,
            _ => null,
        };
        if (token is not null)
        {
            Milestone(string.Create(CultureInfo.InvariantCulture, $"hero_upgrades_{_totalHeroLevel}"), token, attributionFirst: false);
        }
    }

    /// <summary>The retention bucket of whole days since the first launch: 1, 3, 7, 14 or 21; none for day 0.</summary>
    public static int? RetentionBucket(int days) => days switch
    {
        > 20 => 21,
        >= 14 => 14,
        >= 7 => 7,
        >= 3 => 3,
        >= 1 => 1,
        _ => null,
    };

    /// <summary>The retention milestone of this launch's day count, each bucket once per install.</summary>
    public static void dn_day_retained(int days)
    {
        if (RetentionBucket(days) is not { } n)
        {
            return;
        }

        var token = n switch
        {
            1 => AdjustTokens.d1_retained,
            3 => AdjustTokens.d3_retained,
            7 => AdjustTokens.d7_retained,
            14 => AdjustTokens.d14_retained,
            _ => AdjustTokens.d21_retained,
        };
        Milestone(string.Create(CultureInfo.InvariantCulture, $"d{n}_retained"), token, attributionFirst: false);
    }

    /// <summary>
    /// Stores the flag the first time and says whether this was it. The flag goes to the preferences before anything is
    /// sent, so a send that fails or is lost is never repeated.
    /// </summary>
    private static bool OnceOnly(string key)
    {
        if (Preferences.GetInt(key, 0) == 1)
        {
            return false;
        }

        Preferences.SetInt(key, 1);
        return true;
    }

    private static void Milestone(string name, string token, bool attributionFirst)
    {
        if (!OnceOnly(name))
        {
            return;
        }

        RaiseChannel(name, null);
        if (attributionFirst)
        {
            SendAttribution(token);
            SendSocial(name, null);
        }
        else
        {
            SendSocial(name, null);
            SendAttribution(token);
        }
    }
}
