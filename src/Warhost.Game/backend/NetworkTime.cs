using Warhost.Config;

namespace Warhost.Backend;

/// <summary>
/// The one clock behind every daily and timed rule: starts from the device's local time on first use and is
/// moved forward by the profile's frame step, so it advances only while the game has focus; when focus comes back
/// it is set from the wall clock again (<see cref="SyncWithWallClock"/>) so the time away counts.
/// </summary>
public sealed class NetworkTime : IGameClock
{
    private const long TicksPerSecond = TimeSpan.TicksPerSecond;
    private const long ClockModulus = 1_000_000_000;

    // The game clock counts from here (2012-12-14 23:06:40 UTC). Up to 2044 this is the file time modulo 10^9; after
    // that the clock keeps counting instead of wrapping to 0, which would make every stored end time look far away.
    private const long ClockEpochSeconds = 13_000_000_000;
    private const double MillisecondsPerSecond = 1000.0;

    private static readonly object locker = new();
    private static NetworkTime? instance;

    private const double TicksPerMillisecond = TimeSpan.TicksPerMillisecond;

    private bool init;

    // What the frames added beyond the whole milliseconds moved so far, in 100 ns ticks; carried into the next
    // frame so the clock keeps pace with real time (60 frames of 16.67 ms add one second, not 1.02 s).
    private double _carryTicks;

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

    /// <summary>Sets the clock from the wall clock again, e.g. after the window was in the background for a while.</summary>
    public void SyncWithWallClock()
    {
        RealTime = WallClock.Now();
        _carryTicks = 0;
        init = true;
    }

    public DateTime GetCurrentTime()
    {
        InitTime();
        return RealTime;
    }

    public void SetTime(DateTime time)
    {
        RealTime = time;
        _carryTicks = 0;
        init = true;
    }

    /// <summary>
    /// Adds a frame's seconds. The clock moves in whole milliseconds, rounded half away from zero, and the part
    /// left over goes into the next frame, so a frame of 16.4 ms moves it 16 ms and the next 0.4 ms are not lost.
    /// </summary>
    public void Tick(float dt)
    {
        if (!float.IsFinite(dt))
        {
            return;
        }

        var exactTicks = dt * MillisecondsPerSecond * TicksPerMillisecond + _carryTicks;
        var scaled = exactTicks / TicksPerMillisecond;
        var milliseconds = (long)(scaled >= 0 ? scaled + 0.5 : scaled - 0.5);
        _carryTicks = exactTicks - (milliseconds * TicksPerMillisecond);
        RealTime = RealTime.AddMilliseconds(milliseconds);
    }

    /// <summary>
    /// The game clock of a date-time: whole file-time seconds, modulo 1,000,000,000 before 2012-12-14, and counted on
    /// from 1,000,000,000 after 2044 instead of wrapping (the largest value is held from 2080 on).
    /// </summary>
    public static int TimeToInt(DateTime dateTime, bool isUtc)
    {
        var utc = dateTime.Kind switch
        {
            DateTimeKind.Utc => dateTime,
            DateTimeKind.Local => dateTime.ToUniversalTime(),
            _ => isUtc ? DateTime.SpecifyKind(dateTime, DateTimeKind.Utc) : DateTime.SpecifyKind(dateTime, DateTimeKind.Local).ToUniversalTime(),
        };
        var seconds = utc.ToFileTimeUtc() / TicksPerSecond;
        return seconds < ClockEpochSeconds
            ? (int)(seconds % ClockModulus)
            : (int)Math.Min(seconds - ClockEpochSeconds, int.MaxValue);
    }

}
