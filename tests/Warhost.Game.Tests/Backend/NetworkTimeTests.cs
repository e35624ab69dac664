/*
 * Checks the game clock, which moves by frame durations, and its conversion of a date to a whole
 * number. NetworkTime.It is one shared instance, so each clock test sets the time first and the
 * collection keeps xUnit from running such tests in parallel.
 */
using Warhost.Backend;

namespace Warhost.Game.Tests.Backend;

[Collection(EngineHostCollection.Name)]
public sealed class NetworkTimeTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    [Theory]
    [InlineData(0.0164f, 16)]
    [InlineData(0.0166f, 17)]
    [InlineData(0.0005f, 1)]
    [InlineData(0.0004f, 0)]
    [InlineData(1f / 30f, 33)]
    public void One_frame_moves_the_clock_by_its_duration_rounded_to_a_whole_millisecond(float seconds, int milliseconds)
    {
        NetworkTime.It.SetTime(Start);

        NetworkTime.It.Tick(seconds);

        Assert.Equal(Start.AddMilliseconds(milliseconds), NetworkTime.It.RealTime);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_minute_of_frames_moves_the_clock_one_minute_whatever_the_frame_rate(int framesPerSecond)
    {
        NetworkTime.It.SetTime(Start);
        var frame = 1f / framesPerSecond;

        for (var i = 0; i < framesPerSecond * 60; i++)
        {
            NetworkTime.It.Tick(frame);
        }

        // Rounding each frame on its own would make 60 fps run 2 % fast (17 ms a frame): 61.2 s a minute.
        var drift = (NetworkTime.It.RealTime - Start - TimeSpan.FromMinutes(1)).Duration();
        Assert.True(drift <= TimeSpan.FromMilliseconds(1), $"drift {drift.TotalMilliseconds} ms");
    }

    [Fact]
    public void Setting_the_clock_drops_what_earlier_frames_left_over()
    {
        NetworkTime.It.SetTime(Start);
        // The clock moves 16 ms and 0.4 ms is left over. Were that kept across SetTime, the next
        // 0.4 ms would make 0.8 ms, which rounds to 1 and moves the clock.
        NetworkTime.It.Tick(0.0164f);
        NetworkTime.It.SetTime(Start);

        NetworkTime.It.Tick(0.0004f);

        Assert.Equal(Start, NetworkTime.It.RealTime);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc, true)]
    [InlineData(DateTimeKind.Unspecified, true)]
    public void TimeToInt_is_file_time_seconds_modulo_a_billion(DateTimeKind kind, bool isUtc) =>
        Assert.Equal(253_932_800, NetworkTime.TimeToInt(new DateTime(2021, 1, 1, 0, 0, 0, kind), isUtc));

    [Fact]
    public void TimeToInt_reads_local_and_unmarked_local_times_the_same()
    {
        var utc = new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var local = utc.ToLocalTime();

        // A time marked as local is converted despite isUtc being true, so the mark wins; the flag
        // decides only for unmarked times.
        Assert.Equal(253_932_800, NetworkTime.TimeToInt(local, isUtc: true));
        Assert.Equal(253_932_800, NetworkTime.TimeToInt(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), isUtc: false));
    }
}
