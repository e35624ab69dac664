/*
 * Pins how a battle picks its random seed when none is given, and that a given one is kept. The
 * tests swap the static device info and build hosts on a frozen clock, so the chosen seed can be
 * worked out exactly. The last test runs on the real clock and can only bound the result.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class BattleSeedTests : IDisposable
{
    /// <summary>
    /// Read when xUnit builds the instance for a test, before the body replaces it, so Dispose
    /// hands back the device found at the start.
    /// </summary>
    private readonly IDeviceInfo _device = Utility.Device;

    public void Dispose() => Utility.Device = _device;

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private static EngineHost HostAt(DateTime utc) =>
        new(new EngineOptions { FixedStep = 1f / 30f, Seed = 1, Time = new FixedClock(new DateTimeOffset(utc, TimeSpan.Zero)) });

    [Fact]
    public void Without_a_seed_the_clock_and_the_device_choose_it()
    {
        Utility.Device = new SystemDeviceInfo { GraphicsDeviceId = 7, GraphicsDeviceVendorId = 4318, SystemMemoryMB = 8192 };
        var morning = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        int first, second;
        using (HostAt(morning))
        {
            first = HeadlessBattle.ChooseSeed(null);
        }

        using (HostAt(morning.AddTicks(1)))
        {
            second = HeadlessBattle.ChooseSeed(null);
        }

        // The low 32 bits of the ticks plus device id, memory and vendor id.
        Assert.Equal(unchecked((int)((uint)morning.Ticks + 7u + 8192u + 4318u)), first);
        Assert.Equal(first + 1, second);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(-5)]
    public void A_given_seed_is_kept_whatever_the_clock_says(int seed)
    {
        using (HostAt(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc)))
        {
            Assert.Equal(seed, HeadlessBattle.ChooseSeed(seed));
        }
    }

    [Fact]
    public void An_unseeded_battle_starts_from_the_clock_and_not_from_seed_zero()
    {
        Utility.Device = new SystemDeviceInfo { GraphicsDeviceId = 3, GraphicsDeviceVendorId = 0, SystemMemoryMB = 1000 };
        // Device id 3, vendor 0 and memory 1000 add up to 1003. The cast keeps the low 32 bits of
        // the ticks.
        var expected = unchecked((int)((uint)WallClock.Now().Ticks + 1003u));

        using var battle = HeadlessBattle.Start(null, 5);

        Assert.NotEqual(0, battle.Seed);
        // Subtracting as unsigned survives a wrap of the seed, and a seed earlier than expected
        // becomes a huge number and fails.
        Assert.InRange(unchecked((uint)(battle.Seed - expected)), 0u, (uint)TimeSpan.TicksPerMinute);
    }
}
