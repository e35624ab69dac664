using System.Globalization;
using Pellwick.Services;
using Warhost.Backend.Social;
using Warhost.Engine.Logging;

namespace Warhost.Services;

/// <summary>
/// The analytics sender every subsystem calls with named events, and the per-battle counters it reports.
/// Counters may be raised from battle jobs on worker threads, so they are atomic.
/// </summary>
public static partial class AnalyticsMgr
{
    public const string LogCategory = "Analytics";

    /// <summary>The preference that counts troop upgrades ever made.</summary>
    public const string TotalHeroLevelKey = "TotalHeroLevel";

    // The player level whose milestone the referral service also reports.
    private const int ReferralMilestoneLevel = 8;
    private const int KingSlot = 13;
    private const int SoldierIdStride = 20;
    private const int KindModulus = 10;
    private const int CountedKinds = 5;
    private const float UseItemTimeBucket = 18f;
    private const int UseItemMinBucket = 1;
    private const int UseItemMaxBucket = 10;

    private static readonly int[] RecruitCompleteCounts = new int[CountedKinds];
    private static readonly int[] KillSoldierCounts = new int[CountedKinds];
    private static int _killAICount;
    private static int _spellCastCount;

    /// <summary>AI teams destroyed in the current battle.</summary>
    public static int KillAICount => Volatile.Read(ref _killAICount);

    public static int SpellCastCount => Volatile.Read(ref _spellCastCount);

    /// <summary>Finished recruits of the player's team by soldier kind 1 to 5.</summary>
    public static int RecruitCompleteCount(int kind) => ReadKind(RecruitCompleteCounts, kind);

    /// <summary>Enemy soldiers killed by the player's team by soldier kind 1 to 5.</summary>
    public static int KillSoldierCount(int kind) => ReadKind(KillSoldierCounts, kind);

    /// <summary>The game-start app event.</summary>
    public static void GameStart() => Send("GameStart");

    /// <summary>The tenth-battle milestone.</summary>
    public static void play_10_battles() => Send("play_10_battles");

    /// <summary>A gem gain (positive) or cost (negative); nothing for 0.</summary>
    public static void ChangeGem(DeltaDNAMgr.context context, int count, string detail)
    {
        if (count == 0)
        {
            return;
        }

        var name = count > 0 ? "AddGem" : "CostGem";
        Send(string.Create(CultureInfo.InvariantCulture, $"{name} contex={context} Count={count} Detail={detail}"));
    }

    /// <summary>How a pop-up with a price and an ad was closed.</summary>
    public enum HowToClosePopup
    {
        CostGem = 0,
        RV = 1,
        CancelorInsufficient = 2,
    }

    /// <summary>The second chest ever opened.</summary>
    public static void open_second_chest() => Send("open_second_chest");

    /// <summary>How the energy pop-up was closed.</summary>
    public static void EnergyPopup(HowToClosePopup howToClosePopup) => Send($"EnergyPopup {howToClosePopup}");

    /// <summary>How the win-count chest's pop-up was closed.</summary>
    public static void WinChestPopup(HowToClosePopup howToClosePopup) => Send($"WinChestPopup {howToClosePopup}");

    /// <summary>A troop kind was upgraded on the soldier page, with the player level of the current race.</summary>
    public static void UpgradeSoldier(int soldierID, int soldierLevel)
    {
        var level = Warhost.Backend.VLMStartup.Instance?.playerData.GetPlayerLevel().Value ?? 0;
        Send(string.Create(CultureInfo.InvariantCulture, $"Upgrade_Soldier soldierID={soldierID} soldierLevel={soldierLevel} Level={level}"));
    }

    /// <summary>Counts troop upgrades ever made; the 40th and the 80th are milestones, each sent once.</summary>
    public static void hero_upgrades()
    {
        var preferences = Warhost.Engine.EngineHost.Current.Preferences;
        var total = preferences.GetInt(TotalHeroLevelKey, 0) + 1;
        preferences.SetInt(TotalHeroLevelKey, total);
        if (total is not (40 or 80))
        {
            return;
        }

        var name = string.Create(CultureInfo.InvariantCulture, $"hero_upgrades_{total}");
        if (preferences.GetInt(name, 0) == 1)
        {
            return;
        }

        preferences.SetInt(name, 1);
        Send(name);
    }

    /// <summary>A milestone player level was reached.</summary>
    public static void reach_rank_level(int level)
    {
        Send(string.Create(CultureInfo.InvariantCulture, $"reach_rank_level {level}"));
        if (level == ReferralMilestoneLevel)
        {
            Referrals?.PlayerLvl8();
        }
    }

    public static void RecruitComplete(int type) => CountKind(RecruitCompleteCounts, type);

    public static void KillOneSoldier(int type) => CountKind(KillSoldierCounts, type);

    public static void KillAI() => Interlocked.Increment(ref _killAICount);

    /// <summary>One spell or item cast by the player, with the battle time in buckets of 18 s (1 to 10).</summary>
    public static void UseItem(int itemID, bool drag, float gametime)
    {
        Interlocked.Increment(ref _spellCastCount);
        var bucket = Math.Clamp((int)MathF.Round(gametime / UseItemTimeBucket), UseItemMinBucket, UseItemMaxBucket);
        Send(string.Create(CultureInfo.InvariantCulture, $"UseItem itemID={itemID} drag={(drag ? 1 : 0)} gametime={bucket}"));
    }

    [FormerName("ClickEnviroment")]
    public static void ClickEnvironment()
    {
    }

    public static void ClickSoldier()
    {
    }

    /// <summary>The experiment group the player was put in at start-up.</summary>
    public static void ab_test(string group) => Send("ab_test " + group);

    public static void ClickWild()
    {
    }

    /// <summary>Every event as it is sent (tests listen here).</summary>
    internal static event Action<string>? Sent;

    /// <summary>The referral service, which reports a few milestones to the app platform; none when not registered.</summary>
    private static FirebaseManager? Referrals => ServicesManager.Get<FirebaseManager>();

    internal static void Send(string name)
    {
        Log.Debug(LogCategory, name);
        Sent?.Invoke(name);
    }

    private static void CountKind(int[] counts, int type)
    {
        if (type % SoldierIdStride == KingSlot)
        {
            return;
        }

        var kind = type % KindModulus;
        if (kind is >= 1 and <= CountedKinds)
        {
            Interlocked.Increment(ref counts[kind - 1]);
        }
    }

    private static int ReadKind(int[] counts, int kind) =>
        kind is >= 1 and <= CountedKinds ? Volatile.Read(ref counts[kind - 1]) : 0;
}
