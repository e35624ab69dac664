namespace Warhost.Engine.Audio;

/// <summary>
/// The fade of one stopped voice over a number of frames, applied to its samples before they are mixed. Begun
/// and reset on the main thread, applied on the mixing thread (a device's) or the recording mixer's: the count
/// of frames left is the only shared state, and a reset or a new fade meanwhile wins over the mixing thread.
/// </summary>
public sealed class StopFade
{
    private int _framesLeft = -1;
    private int _length = 1;

    /// <summary>True from <see cref="Begin"/> until <see cref="Reset"/>.</summary>
    public bool IsFading => Volatile.Read(ref _framesLeft) >= 0;

    /// <summary>True once the fade has run its course: the voice can be stopped without a step.</summary>
    public bool IsSilent => Volatile.Read(ref _framesLeft) == 0;

    public void Begin(int frames)
    {
        _length = Math.Max(1, frames);
        Volatile.Write(ref _framesLeft, _length);
    }

    public void Reset() => Volatile.Write(ref _framesLeft, -1);

    /// <summary>Scales interleaved frames of <paramref name="channels"/> samples by the falling ramp (nothing while not fading).</summary>
    public void Apply(Span<float> samples, int channels)
    {
        var start = Volatile.Read(ref _framesLeft);
        if (start < 0 || channels <= 0)
        {
            return;
        }

        var left = start;
        var length = _length;
        for (var at = 0; at + channels <= samples.Length; at += channels)
        {
            var gain = (float)left / length;
            for (var c = 0; c < channels; c++)
            {
                samples[at + c] *= gain;
            }

            left = Math.Max(0, left - 1);
        }

        Interlocked.CompareExchange(ref _framesLeft, left, start);
    }
}
