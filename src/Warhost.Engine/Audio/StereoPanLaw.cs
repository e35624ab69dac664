namespace Warhost.Engine.Audio;

/// <summary>
/// How a voice's volume and pan become the gains of the left and right output channels. This is the device
/// mixer's law (a fast sine approximation, y = x(3 - x²)/2 over the share of each side), so a centred voice at
/// volume 1 reaches each channel at 0.6875 (-3.3 dB) and a voice panned fully to one side reaches that side at 1.
/// </summary>
public static class StereoPanLaw
{
    /// <summary>The gain of each channel for a centred voice at volume 1.</summary>
    public const float CentreGain = 0.6875f;

    /// <summary>The left and right gains of a voice at <paramref name="volume"/> and <paramref name="pan"/> (-1 left .. 1 right).</summary>
    public static (float Left, float Right) Gains(float volume, float pan)
    {
        var left = 0.5f - (0.5f * Math.Clamp(pan, -1f, 1f));
        var right = 1f - left;
        return (volume * 0.5f * left * (3f - (left * left)), volume * 0.5f * right * (3f - (right * right)));
    }
}
