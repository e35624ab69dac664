using Warhost.Backend;

namespace Warhost.Battle;

public sealed partial class ResourceManager
{
    /// <summary>Seconds from 1601-01-01 UTC to where the game clock counts from (2012-12-14 23:06:40 UTC).</summary>
    private const long ClockEpochSeconds = 13_000_000_000;

    /// <summary>The integer game clock: network time as whole file-time seconds modulo 1,000,000,000.</summary>
    public static int getCurrentTime() => NetworkTime.TimeToInt(NetworkTime.It.GetCurrentTime(), false);

    /// <summary>The local date-time of a game-clock value.</summary>
    public static DateTime IntTimeToDateTime(int t) => DateTime.FromFileTime((t + ClockEpochSeconds) * TimeSpan.TicksPerSecond);
}
