using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;

namespace Warhost.Player;

/// <summary>Game-wide constants and tunables, and the lifetime counters kept in the preferences store.</summary>
public static class GameConst
{
    /// <summary>The stride of soldier, equipment and rune ids per race; id mod 20 is the slot (13 the king).</summary>
    public const int RaceCount = 20;

    /// <summary>Number of player levels.</summary>
    public const int LevelCount = 100;

    public const int SoldierMaxLevel = 250;
    public const float TeamInitMoveSpeed = 5.0f;
    public const int DaLevelCount = 12;
    public const int MiniLevelCount = 9;
    public const int Race2UnlockLevel = 7;
    public const int Race3UnlockLevel = 8;

    // Preference and user-attribute names, each equal to its text.
    public const string SomeIAPSuccess = "SomeIAPSuccess";
    public const string AutoTargetLocking = "AutoTargetLocking";
    public const string BattleUILevel = "BattleUILevel";
    public const string FirstOpenAPPJumpInTutorialBattle = "FOAJITB";
    public const string LastVersion = "LastVersion";
    public const string account_bind_platform = "account_bind_platform";
    public const string friend_count = "friend_count";
    public const string china_id_bind_age = "china_id_bind_age";
    public const string adjust_campaign = "adjust_campaign";
    public const string adjust_network = "adjust_network";

    /// <summary>Seconds that fill the loading page's progress bar.</summary>
    [FormerName("MaxWatingTimeOnLoadingPage")]
    public const float MaxWaitingTimeOnLoadingPage = 20f;

    /// <summary>Where a visit to the shop started.</summary>
    public enum UI_Location
    {
        None = 0,
        energy_popup = 1,
        rune = 2,
        item = 3,
        spell = 4,
        troop = 5,
        Shortcut = 6,
        High_Morale = 7,
        Golden_Blessing = 8,
        shop_navigator = 9,
    }

    /// <summary>The lifetime counters; each is an integer preference named after its member.</summary>
    public enum TotalsName
    {
        total_chests_open = 0,
        total_battle_count = 1,
        total_wins = 2,
        total_hero_upgrades = 3,
        total_spell_upgrades = 4,
        total_item_upgrades = 5,
        total_rune_upgrades = 6,
        total_gem_spent = 7,
        total_gold_spent = 8,
        total_gem_earned = 9,
        total_gold_earned = 10,
        total_battle_end_count = 11,
        total_rv_count = 12,
        total_localmoney_spend = 13,
    }

    /// <summary>Player levels that play on map 0.</summary>
    public static readonly IReadOnlyList<int> Map1level = [.. Levels(1, 9), .. Levels(28, 36), .. Levels(55, 63), .. Levels(83, 91)];

    /// <summary>Player levels that play on map 1; every other level plays on map 2.</summary>
    public static readonly IReadOnlyList<int> Map2level = [.. Levels(10, 18), .. Levels(37, 45), .. Levels(64, 72), .. Levels(92, 100)];

    /// <summary>The in-battle spell and item ids.</summary>
    public static readonly IReadOnlyList<int> AllItemList = [7, 1, 2, 4, 5, 11, 24, 22, 23, 25, 21, 26, 10, 16, 17, 41, 42, 43];

    /// <summary>Weights of soldier kinds 1 to 5 for a random starting soldier.</summary>
    public static readonly IReadOnlyList<float> RandomSoldierProbability = [10f, 0f, 5f, 0f, 1f];

    /// <summary>Adds to a lifetime counter, stores it and returns the new value.</summary>
    public static int SaveTotalsADD(TotalsName totalsName, int count)
    {
        var preferences = EngineHost.Current.Preferences;
        var key = totalsName.ToString();
        var value = preferences.GetInt(key, 0) + count;
        preferences.SetInt(key, value);
        return value;
    }

    /// <summary>A lifetime counter; 0 when never counted.</summary>
    public static int Get_TotalName(TotalsName totalsName) => EngineHost.Current.Preferences.GetInt(totalsName.ToString(), 0);

    /// <summary>Wins per counted battle; 0 before the first battle.</summary>
    public static float win_ratio()
    {
        var battles = Get_TotalName(TotalsName.total_battle_count);
        return battles == 0 ? 0f : (float)Get_TotalName(TotalsName.total_wins) / battles;
    }

    private static IEnumerable<int> Levels(int first, int last) => Enumerable.Range(first, last - first + 1);
}
