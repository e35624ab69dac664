using Warhost.Player;

namespace Warhost.Services;

/// <summary>
/// The two timed boosts a rewarded ad gives: each is a state timer of the profile named after it, running until a
/// game-clock time. The battle and the result screen read them.
/// </summary>
public static class AdBoosts
{
    /// <summary>Seconds a boost runs for one ad.</summary>
    public const int DefaultSeconds = 7200;

    /// <summary>
    /// Starts the boost for <paramref name="seconds"/>, or adds them to its end while it still runs, so an ad watched
    /// during a boost is never worth less than its full length. Returns the new end.
    /// </summary>
    public static int Start(PlayerData player, string name, int seconds, int now)
    {
        ArgumentNullException.ThrowIfNull(player);
        var end = Math.Max(now, player.GetStateTimer(name, 0)) + seconds;
        player.SetStateTimer(name, end);
        return end;
    }
}
