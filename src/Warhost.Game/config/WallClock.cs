using Warhost.Engine;

namespace Warhost.Config;

/// <summary>
/// The device's local date and time, as the engine host's time source gives it (a fake one in tests). The rules
/// read wall time only here, so a test can move the calendar and a seeded battle never depends on it.
/// </summary>
public static class WallClock
{
    public static DateTime Now() => Source.GetLocalNow().DateTime;

    public static DateTime UtcNow() => Source.GetUtcNow().UtcDateTime;

    private static TimeProvider Source => EngineHost.HasCurrent ? EngineHost.Current.Time : TimeProvider.System;
}
