namespace Warhost.Engine.Audio;

/// <summary>
/// The last step of the mix before the device: samples up to the knee pass unchanged, louder ones bend smoothly
/// towards full scale and never pass it, so a pile-up of loud sounds (two explosions in a melee) is rounded
/// off instead of clipped with a crack. Stateless, so it runs on the device's mixing thread as it is.
/// </summary>
public static class MasterLimiter
{
    /// <summary>Samples at or below this level are untouched; the normal mix stays under it.</summary>
    public const float Knee = 0.7f;

    private const float Headroom = 1f - Knee;

    public static float Limit(float sample)
    {
        var magnitude = MathF.Abs(sample);
        if (magnitude <= Knee)
        {
            return sample;
        }

        var bent = Knee + (Headroom * MathF.Tanh((magnitude - Knee) / Headroom));
        return MathF.CopySign(bent, sample);
    }

    public static void Process(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Limit(samples[i]);
        }
    }
}
