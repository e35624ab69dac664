namespace Warhost.Engine.Haptics;

/// <summary>A device that can rumble. Main thread only.</summary>
public interface IHapticsBackend
{
    /// <summary>True while a rumble device is present; without one, the backend drops the pulses it is given.</summary>
    bool IsAvailable { get; }

    /// <summary>Runs both motors at the given strengths (0..1) for the given time.</summary>
    void Rumble(float lowMotor, float highMotor, float durationSeconds);
}

/// <summary>The backend of a machine without rumble: every pulse is counted and dropped.</summary>
public sealed class NullHapticsBackend : IHapticsBackend
{
    public bool IsAvailable => false;

    /// <summary>Pulses handed to this backend so far.</summary>
    public int PulsesReceived { get; private set; }

    public void Rumble(float lowMotor, float highMotor, float durationSeconds) => PulsesReceived++;
}
