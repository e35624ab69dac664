namespace Warhost.Services;

/// <summary>The per-day rewarded-ad bookkeeping: login days, whether the player has bought anything, and the daily reset.</summary>
public static class AdsCountControl
{
    /// <summary>Number of days with a login, as last told.</summary>
    public static int OpenAppDaysCount { get; private set; }

    /// <summary>Whether the player has bought anything, as last told.</summary>
    public static bool Spender { get; private set; }

    /// <summary>How many times the daily counters were cleared (a new login day).</summary>
    public static int ClearCount { get; private set; }

    public static void Init(bool needClear, int openAppDaysCount, bool spender)
    {
        if (needClear)
        {
            ClearCount++;
        }

        OpenAppDaysCount = openAppDaysCount;
        Spender = spender;
    }
}
