using Warhost.Config;

namespace Warhost.Backend;

/// <summary>
/// The one clock behind every daily and timed rule: starts from the device's local time on first use and is
/// moved forward by the frame loop, so it advances only while the game runs.
/// </summary>
public sealed class NetworkTime
{
    private const long TicksPerSecond = TimeSpan.TicksPerSecond;
    private const long ClockModulus = 1_000_000_000;
    private const double MillisecondsPerSecond = 1000.0;

    private static readonly object locker = new();
    private static NetworkTime? instance;

    private bool init;

    private NetworkTime()
    {
    }

    public static NetworkTime It
    {
        get
        {
            if (instance is null)
            {
                lock (locker)
                {
                    instance ??= new NetworkTime();
                }
            }

            return instance;
        }
    }

    /// <summary>The clock's current value, in local time.</summary>
    public DateTime RealTime { get; private set; }

    public void InitTime()
    {
        if (!init)
        {
            RealTime = WallClock.Now();
            init = true;
        }
    }

    public DateTime GetCurrentTime()
    {
        InitTime();
        return RealTime;
    }

    public void SetTime(DateTime time) => RealTime = time;

    /// <summary>Adds a frame's seconds, as whole milliseconds rounded half away from zero.</summary>
    public void Tick(float dt)
    {
        var scaled = dt * MillisecondsPerSecond;
        var milliseconds = (long)(scaled >= 0 ? scaled + 0.5 : scaled - 0.5);
        RealTime = RealTime.AddMilliseconds(milliseconds);
    }

    /// <summary>Whole seconds since 1601-01-01 UTC, modulo 1,000,000,000.</summary>
    public static int TimeToInt(DateTime dateTime, bool isUtc)
    {
        var utc = dateTime.Kind switch
        {
            DateTimeKind.Utc => dateTime,
            DateTimeKind.Local => dateTime.ToUniversalTime(),
            _ => isUtc ? DateTime.SpecifyKind(dateTime, DateTimeKind.Utc) : DateTime.SpecifyKind(dateTime, DateTimeKind.Local).ToUniversalTime(),
        };
        return (int)(utc.ToFileTimeUtc() / TicksPerSecond % ClockModulus);
    }
}
