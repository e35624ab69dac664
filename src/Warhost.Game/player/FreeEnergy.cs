namespace Warhost.Player;

/// <summary>
/// The two periods in which battles cost no energy: the bought unlimited-energy timer and the energy-frenzy live
/// event. Both are named timers of the profile holding a game-clock end.
/// </summary>
public static class FreeEnergy
{
    /// <summary>Game-clock second until which battles cost no energy.</summary>
    public const string UnlimitedEnergyTimer = "Unlimited Energy Timer";

    /// <summary>End of the energy-frenzy live event: the live-event key prefix and the event's name.</summary>
    public const string EnergyFrenzyTimer = "LiveOp_EnergyFrenzy";

    /// <summary>Whether either free period runs at game-clock second <paramref name="now"/>.</summary>
    public static bool IsRunning(PlayerData player, int now)
    {
        ArgumentNullException.ThrowIfNull(player);
        return TimerOf(player, UnlimitedEnergyTimer) > now || TimerOf(player, EnergyFrenzyTimer) > now;
    }

    /// <summary>A timer's end, 0 when it was never set (read without storing a default).</summary>
    public static int TimerOf(PlayerData player, string name)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.StateTimers.Value.TryGetValue(name, out var end) ? end : 0;
    }
}
