namespace Warhost.Engine.Timing;

/// <summary>
/// The engine's time: scaled and unscaled frame deltas, time since start, frame count, the target frame rate
/// the backend paces to, and a fixed-step mode in which every frame advances by exactly one step.
/// </summary>
public sealed class FrameClock
{
    /// <summary>A real frame longer than this is clamped, so a stall (a debugger, a window drag) is not one giant step.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Seconds of game time the current frame advances (real delta x time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time the current frame advances, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the clock started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the clock started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far: 0 before the first frame, 1 during it.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the backend paces to; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>When set, every frame advances by exactly this many real seconds, whatever the wall clock says.</summary>
    public float? FixedStep { get; set; }

    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Multiplies real time into game time; 0 pauses game time, 0.1 is slow motion.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Starts a new frame that lasted <paramref name="realSeconds"/> of wall time (ignored in fixed-step mode).</summary>
    public void BeginFrame(double realSeconds)
    {
        FrameCount++;
        var real = FixedStep ?? (float)Math.Clamp(realSeconds, 0, MaximumDeltaTime);
        UnscaledDeltaTime = real;
        DeltaTime = real * _timeScale;
        UnscaledTime += real;
        Time += DeltaTime;
    }
}
