namespace Warhost.Services;

/// <summary>The game-analytics sender: balance and battle events, and its own AI-kill counter reported at battle end.</summary>
public static class DeltaDNAMgr
{
    private static int _killAICount;

    public static int KillAICount => Volatile.Read(ref _killAICount);

    public static void player_balance() => AnalyticsMgr.Send("player_balance");

    public static void battle_start() => AnalyticsMgr.Send("battle_start");

    public static void KillAI() => Interlocked.Increment(ref _killAICount);
}
