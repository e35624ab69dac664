/*
 * Checks when vibration requests are accepted, and in what order and at what time they reach the
 * device. Requests go through static VibrationMgr calls into the battle world's haptics queue, and
 * Update on the manager drains that queue and plays the patterns. Make wires a manager to that
 * queue and to a recording backend, which turns the raw pulses back into kinds the tests can
 * compare.
 */
using Warhost.Battle;
using Warhost.BattleView;
using Warhost.BattleView.Haptics;
using Warhost.Engine;
using Warhost.Engine.Haptics;
using Warhost.Engine.Storage;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.BattleView;

[Collection(EngineHostCollection.Name)]
public sealed class VibrationMgrTests : IDisposable
{
    private const int CapableDevice = 1;
    private const int LowEndDevice = 0;

    // The battle world owns the vibration queues (and their switch) the manager drains.
    private readonly EngineHost _host = TestHost.Create();
    private readonly BattleWorld _world;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case starts with its own host,
    /// world and empty queue.
    /// </summary>
    public VibrationMgrTests() => _world = BattleWorld.Create(_host, null);

    public void Dispose()
    {
        // The world was created on the host, so it goes first.
        _world.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(1, CapableDevice, true)]
    [InlineData(0, CapableDevice, false)]
    [InlineData(1, LowEndDevice, false)]
    public void Requests_are_queued_only_with_vibration_on_and_a_capable_device(int stored, int deviceLevel, bool queued)
    {
        using var haptics = Make(stored, deviceLevel, out _);
        VibrationMgr.Haptic(HapticKind.MediumImpact);
        VibrationMgr.GraduallyHaptic();
        // Both kinds of request pass the same gate. The gradual pattern counts as one pending
        // request although it plays three pulses, hence 2 and not 4.
        Assert.Equal(queued ? 2 : 0, VibrationMgr.PendingCount);
    }

    [Fact]
    public void Every_request_of_a_frame_plays_that_frame_in_request_order()
    {
        using var haptics = Make(1, CapableDevice, out var device);
        VibrationMgr.Haptic(HapticKind.HeavyImpact);
        VibrationMgr.Haptic(HapticKind.LightImpact);
        VibrationMgr.Haptic(HapticKind.MediumImpact);
        haptics.Update(1f / 30f);

        Assert.Equal([HapticKind.HeavyImpact, HapticKind.LightImpact, HapticKind.MediumImpact], device.Kinds);
        Assert.Equal(0, VibrationMgr.PendingCount);
    }

    [Fact]
    public void The_gradual_pattern_rises_from_light_to_heavy_a_tenth_of_a_second_apart()
    {
        using var haptics = Make(1, CapableDevice, out var device);
        VibrationMgr.GraduallyHaptic();
        var felt = new List<List<HapticKind>>();
        for (var frame = 0; frame < 6; frame++)
        {
            // The first update adds no time, so the frames stand at 0, 0.05, 0.10, 0.15, 0.20 and
            // 0.25 s. Medium is due at 0.10 (index 2) and heavy at 0.20 (index 4).
            haptics.Update(frame == 0 ? 0f : 0.05f);
            // Copies the list, because the device keeps adding to the same one; without the copy
            // all entries would show the final state.
            felt.Add([.. device.Kinds]);
        }

        Assert.Equal([HapticKind.LightImpact], felt[0]);
        Assert.Equal([HapticKind.LightImpact], felt[1]);
        Assert.Equal([HapticKind.LightImpact, HapticKind.MediumImpact], felt[2]);
        Assert.Equal([HapticKind.LightImpact, HapticKind.MediumImpact, HapticKind.HeavyImpact], felt[4]);
        Assert.Equal(felt[4], felt[5]);
    }

    [Fact]
    public void A_request_refused_while_vibration_was_off_is_not_replayed_when_it_comes_back_on()
    {
        using var haptics = Make(1, CapableDevice, out var device);
        VibrationMgr.SetVibrate(false);
        VibrationMgr.Haptic(HapticKind.Success);
        VibrationMgr.SetVibrate(true);
        // A full second leaves time for a held-back request to play, so an empty list means it was
        // dropped when it was made.
        haptics.Update(1f);
        Assert.Empty(device.Kinds);

        // Shows that the switch really is on again, so the empty list above was not due to
        // vibration still being off.
        VibrationMgr.Haptic(HapticKind.Selection);
        haptics.Update(0f);
        Assert.Equal([HapticKind.Selection], device.Kinds);
    }

    private VibrationMgr Make(int stored, int deviceLevel, out RecordingRumble device)
    {
        var preferences = new Preferences(null);
        // Stored before the manager is built, so that the constructor finds the setting in place.
        preferences.SetInt(VibrationMgr.VibratePreference, stored);
        device = new RecordingRumble();
        return new VibrationMgr(new HapticsPlayer(device), preferences, deviceLevel, _world.ViewQueues.Haptics);
    }

    /// <summary>Names each pulse by the kind whose pattern starts with it (the kinds used here start with distinct pulses).</summary>
    private sealed class RecordingRumble : IHapticsBackend
    {
        public List<HapticKind> Kinds { get; } = [];

        public bool IsAvailable => true;

        public void Rumble(float lowMotor, float highMotor, float durationSeconds)
        {
            // The first kind in enum order whose opening pulse matches exactly is recorded. A
            // pulse that opens no pattern is ignored, so later pulses of a longer pattern leave no
            // entry unless they equal another kind's opening.
            foreach (var kind in Enum.GetValues<HapticKind>())
            {
                var first = HapticPatterns.For(kind).Pulses[0];
                if (first.LowMotor == lowMotor && first.HighMotor == highMotor && first.DurationSeconds == durationSeconds)
                {
                    Kinds.Add(kind);
                    return;
                }
            }
        }
    }
}
