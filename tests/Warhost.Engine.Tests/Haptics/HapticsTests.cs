/*
 * Checks the haptic patterns and the player that sends their pulses to a backend over time. Play
 * picks the pattern for a kind and sends its first pulse at once; later pulses go out from Update
 * as the elapsed time passed to it adds up. The tests observe this through the no-op backend's
 * counter or through a recording backend that keeps each pulse.
 */
using Warhost.Engine.Haptics;

namespace Warhost.Engine.Tests.Haptics;

public sealed class HapticsTests
{
    private sealed class RecordingBackend : IHapticsBackend
    {
        public List<(float Low, float High, float Seconds)> Pulses { get; } = [];

        public bool IsAvailable => true;

        public void Rumble(float lowMotor, float highMotor, float durationSeconds) => Pulses.Add((lowMotor, highMotor, durationSeconds));
    }

    [Theory]
    [InlineData(HapticKind.Selection, 1)]
    [InlineData(HapticKind.Success, 2)]
    [InlineData(HapticKind.Warning, 2)]
    [InlineData(HapticKind.Failure, 3)]
    [InlineData(HapticKind.LightImpact, 1)]
    [InlineData(HapticKind.MediumImpact, 1)]
    [InlineData(HapticKind.HeavyImpact, 1)]
    public void Every_kind_has_its_own_pattern_and_plays_whole_on_the_no_op_backend(HapticKind kind, int pulses)
    {
        var pattern = HapticPatterns.For(kind);
        Assert.Equal(kind, pattern.Kind);
        Assert.Equal(pulses, pattern.Pulses.Count);
        // Taking the stronger motor lets a pulse drive just one of the two, while the lower bound
        // rules out a silent pulse.
        Assert.All(pattern.Pulses, p => Assert.InRange(MathF.Max(p.LowMotor, p.HighMotor), 0.01f, 1f));
        Assert.InRange(pattern.TotalSeconds, 0.01f, 0.5f);

        var backend = new NullHapticsBackend();
        var player = new HapticsPlayer(backend);
        player.Play(kind);
        // Twenty steps of 1/30 s make about 0.67 s, longer than the 0.5 s limit asserted above, so
        // every pulse has come due by the end.
        for (var i = 0; i < 20; i++)
        {
            player.Update(1f / 30f);
        }

        Assert.False(backend.IsAvailable);
        Assert.Equal(kind, player.LastKind);
        Assert.Equal(pulses, backend.PulsesReceived);
        Assert.Equal(0, player.PendingPulses);
    }

    [Fact]
    public void Impacts_rise_in_strength_and_length_and_an_unknown_number_falls_back_to_the_light_one()
    {
        var light = HapticPatterns.For(HapticKind.LightImpact);
        var medium = HapticPatterns.For(HapticKind.MediumImpact);
        var heavy = HapticPatterns.For(HapticKind.HeavyImpact);
        Assert.True(light.PeakStrength < medium.PeakStrength && medium.PeakStrength < heavy.PeakStrength);
        Assert.True(light.TotalSeconds < medium.TotalSeconds && medium.TotalSeconds < heavy.TotalSeconds);
        Assert.True(HapticPatterns.For(HapticKind.Selection).PeakStrength < light.PeakStrength);
        // 42 matches no kind. Same, not Equal, also requires that repeated lookups hand out one
        // shared pattern object.
        Assert.Same(light, HapticPatterns.For((HapticKind)42));
    }

    [Fact]
    public void Later_pulses_go_out_when_their_time_comes_in_order()
    {
        var backend = new RecordingBackend();
        var player = new HapticsPlayer(backend);
        player.Play(HapticKind.Failure);
        Assert.Single(backend.Pulses);

        player.Update(0.1f);
        Assert.Single(backend.Pulses);
        // Elapsed time is now 0.15 s: the second pulse was not yet due at 0.1 s, and the third
        // follows within the next 0.2 s.
        player.Update(0.05f);
        Assert.Equal(2, backend.Pulses.Count);
        player.Update(0.2f);
        var expected = HapticPatterns.For(HapticKind.Failure).Pulses.Select(p => (p.LowMotor, p.HighMotor, p.DurationSeconds));
        Assert.Equal(expected, backend.Pulses);
    }
}
