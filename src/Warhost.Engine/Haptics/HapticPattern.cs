namespace Warhost.Engine.Haptics;

/// <summary>One pulse of a pattern: when it starts (seconds after the pattern), how long, and the strength of the two motors (0..1).</summary>
public readonly record struct HapticPulse(float StartSeconds, float DurationSeconds, float LowMotor, float HighMotor);

/// <summary>A short sequence of pulses that stands for one haptic kind on a rumble device.</summary>
public sealed class HapticPattern(HapticKind kind, IReadOnlyList<HapticPulse> pulses)
{
    public HapticKind Kind { get; } = kind;

    public IReadOnlyList<HapticPulse> Pulses { get; } = pulses;

    public float TotalSeconds => Pulses.Count == 0 ? 0f : Pulses.Max(p => p.StartSeconds + p.DurationSeconds);

    /// <summary>The strongest motor value of any pulse.</summary>
    public float PeakStrength => Pulses.Count == 0 ? 0f : Pulses.Max(p => MathF.Max(p.LowMotor, p.HighMotor));
}

/// <summary>
/// What each kind feels like on a gamepad: impacts are single pulses of rising strength and length; selection
/// is a faint tick; success two rising taps; warning two even taps; failure three falling ones.
/// </summary>
public static class HapticPatterns
{
    private static readonly HapticPattern[] Patterns =
    [
        new(HapticKind.Selection, [new(0f, 0.02f, 0f, 0.15f)]),
        new(HapticKind.Success, [new(0f, 0.05f, 0.1f, 0.35f), new(0.1f, 0.08f, 0.25f, 0.6f)]),
        new(HapticKind.Warning, [new(0f, 0.07f, 0.4f, 0.4f), new(0.14f, 0.07f, 0.4f, 0.4f)]),
        new(HapticKind.Failure, [new(0f, 0.08f, 0.6f, 0.5f), new(0.13f, 0.08f, 0.45f, 0.35f), new(0.26f, 0.1f, 0.3f, 0.2f)]),
        new(HapticKind.LightImpact, [new(0f, 0.04f, 0.1f, 0.3f)]),
        new(HapticKind.MediumImpact, [new(0f, 0.07f, 0.35f, 0.55f)]),
        new(HapticKind.HeavyImpact, [new(0f, 0.12f, 0.8f, 0.9f)]),
    ];

    /// <summary>The pattern of a kind; an unknown number falls back to the light impact.</summary>
    public static HapticPattern For(HapticKind kind) =>
        (uint)kind < (uint)Patterns.Length ? Patterns[(int)kind] : Patterns[(int)HapticKind.LightImpact];
}
