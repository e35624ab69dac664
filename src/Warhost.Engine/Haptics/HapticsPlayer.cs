namespace Warhost.Engine.Haptics;

/// <summary>
/// Plays haptic kinds as their patterns: each pulse goes to the backend when its start time comes. Driven by
/// <see cref="Update"/> on the main thread with the unscaled frame time; a fixed ring of pending pulses, no allocation.
/// </summary>
public sealed class HapticsPlayer(IHapticsBackend backend)
{
    /// <summary>Pulses that can wait at once; older pending pulses are dropped past it.</summary>
    public const int PendingCapacity = 32;

    private readonly (double At, HapticPulse Pulse)[] _pending = new (double, HapticPulse)[PendingCapacity];
    private int _pendingCount;
    private double _time;

    public IHapticsBackend Backend { get; } = backend;

    /// <summary>Patterns started so far (whether or not a device felt them).</summary>
    public int PatternsPlayed { get; private set; }

    /// <summary>The kind of the last pattern started; null before any.</summary>
    public HapticKind? LastKind { get; private set; }

    public int PendingPulses => _pendingCount;

    /// <summary>Starts the pattern of a kind now; its first pulse goes out at once.</summary>
    public void Play(HapticKind kind)
    {
        var pattern = HapticPatterns.For(kind);
        PatternsPlayed++;
        LastKind = pattern.Kind;
        // Indexed, not foreach: enumerating the read-only list would box an enumerator on every play.
        var pulses = pattern.Pulses;
        for (var i = 0; i < pulses.Count; i++)
        {
            var pulse = pulses[i];
            if (pulse.StartSeconds <= 0f)
            {
                Send(pulse);
            }
            else
            {
                Schedule(_time + pulse.StartSeconds, pulse);
            }
        }
    }

    public void Update(float unscaledDeltaTime)
    {
        _time += MathF.Max(0f, unscaledDeltaTime);
        var kept = 0;
        for (var i = 0; i < _pendingCount; i++)
        {
            if (_pending[i].At <= _time)
            {
                Send(_pending[i].Pulse);
            }
            else
            {
                _pending[kept++] = _pending[i];
            }
        }

        _pendingCount = kept;
    }

    private void Schedule(double at, HapticPulse pulse)
    {
        if (_pendingCount == PendingCapacity)
        {
            Array.Copy(_pending, 1, _pending, 0, PendingCapacity - 1);
            _pendingCount--;
        }

        _pending[_pendingCount++] = (at, pulse);
    }

    private void Send(in HapticPulse pulse) => Backend.Rumble(pulse.LowMotor, pulse.HighMotor, pulse.DurationSeconds);
}
