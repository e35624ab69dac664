using System.Globalization;
using Warhost.Engine;

namespace Warhost.Services;

/// <summary>
/// The per-placement daily rewarded-ad counters: today's count of each capped placement, kept in the preferences and
/// cleared on the first login of a day, with the day's caps (lower for a player who has bought anything). The caps are
/// bookkeeping only: showing an ad never asks them.
/// </summary>
public static class AdsCountControl
{
    /// <summary>Today's count of a placement is kept under the placement's name followed by this.</summary>
    public const string CountKeySuffix = "_EnargeRVs";

    // placement -> (payer cap, non-payer cap)
    private static readonly (string Placement, int Payer, int NonPayer)[] Caps =
    [
        ("BuyEnergy", 1, 4),
        ("gameOverDouble", 1, 3),
        ("Golden_Blessing", 3, 3),
        ("High_Morale", 3, 3),
    ];

    /// <summary>The daily cap of each counted placement.</summary>
    public static Dictionary<string, int> RVs_MaxCountDic { get; } = new(StringComparer.Ordinal);

    /// <summary>Today's count of each counted placement.</summary>
    public static Dictionary<string, int> Current_RVs_Count { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the player has bought anything, as last told.</summary>
    public static bool Spender { get; private set; }

    [FormerName("Inited")]
    public static bool Initialized { get; private set; }

    /// <summary>Number of days with a login, as last told.</summary>
    public static int OpenAppDaysCount { get; private set; }

    /// <summary>How many times the daily counters were cleared (a new login day).</summary>
    public static int ClearCount { get; private set; }

    /// <summary>The caps changed (the player became a payer).</summary>
    public static event Action? OnChange;

    /// <summary>The login-day check's call at start-up: a new day clears the counts; then today's counts are read.</summary>
    public static void Init(bool needClear, int openAppDaysCount, bool spender)
    {
        if (needClear)
        {
            ClearCount++;
        }

        OpenAppDaysCount = openAppDaysCount;
        Spender = spender;
        Initialized = true;
        InitMaxCount();
        var preferences = EngineHost.Current.Preferences;
        Current_RVs_Count.Clear();
        foreach (var name in RVs_MaxCountDic.Keys)
        {
            if (needClear)
            {
                preferences.DeleteKey(name + CountKeySuffix);
            }

            Current_RVs_Count[name] = preferences.GetInt(name + CountKeySuffix, 0);
        }
    }

    /// <summary>Builds the caps from whether the player is a payer.</summary>
    public static void InitMaxCount()
    {
        RVs_MaxCountDic.Clear();
        foreach (var (placement, payer, nonPayer) in Caps)
        {
            RVs_MaxCountDic[placement] = Spender ? payer : nonPayer;
        }
    }

    /// <summary>The daily cap of a counted placement; any other placement throws.</summary>
    public static int GetMaxRVCount(string name) => RVs_MaxCountDic[name];

    /// <summary>Today's count of a counted placement; any other placement throws.</summary>
    public static int GetCurrentRVCount(string name) => Current_RVs_Count[name];

    /// <summary>Counts one more rewarded ad of a counted placement and saves; other placements are not counted.</summary>
    public static void AddCurrentRVCount(string name)
    {
        if (!Current_RVs_Count.TryGetValue(name, out var count))
        {
            return;
        }

        Current_RVs_Count[name] = count + 1;
        Save();
    }

    public static void Save()
    {
        var preferences = EngineHost.Current.Preferences;
        foreach (var (name, count) in Current_RVs_Count)
        {
            preferences.SetInt(name + CountKeySuffix, count);
        }
    }

    /// <summary>What is left of today's cap, over the cap ("2/3").</summary>
    public static string ToShow(string name)
    {
        var max = GetMaxRVCount(name);
        return string.Create(CultureInfo.InvariantCulture, $"{max - GetCurrentRVCount(name)}/{max}");
    }

    /// <summary>The first purchase: the payer caps from now on, with today's counts held within them.</summary>
    public static void OnSpenderChange()
    {
        if (Spender)
        {
            return;
        }

        Spender = true;
        InitMaxCount();
        foreach (var name in Current_RVs_Count.Keys.ToList())
        {
            Current_RVs_Count[name] = Math.Clamp(Current_RVs_Count[name], 0, RVs_MaxCountDic[name]);
        }

        Save();
        OnChange?.Invoke();
    }
}
