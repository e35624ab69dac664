/*
 * Synthesises audio offline from small parts that work sample by sample. Osc and Noise give raw
 * values, Svf filters them, Env shapes them over time, and Sound stores the result, mixes layers
 * and sets the final level. Fx rewrites a finished Sound in place. Noise and Svf carry state from
 * call to call, so the order of calls changes their output, while Osc and Env depend on their
 * arguments alone.
 */
namespace Warhost.Synth;

/// <summary>A mono buffer of float samples and the building blocks that fill it.</summary>
public sealed class Sound(int sampleRate, float seconds)
{
    public int Rate { get; } = sampleRate;

    /// <summary>
    /// At least one sample is kept, so the wrap modulo, Peak and Rms have something to work on even
    /// for zero seconds.
    /// </summary>
    public float[] Data { get; } = new float[Math.Max(1, (int)(seconds * sampleRate))];

    public int Length => Data.Length;

    public float Seconds => (float)Length / Rate;

    public int Index(float seconds) => (int)(seconds * Rate);

    /// <summary>Adds another sound at a time offset with a gain; with <paramref name="wrap"/> the overflow lands at the start (loops).</summary>
    public void Mix(Sound other, float at, float gain = 1f, bool wrap = false)
    {
        var start = Index(at);
        for (var i = 0; i < other.Length; i++)
        {
            var j = start + i;
            if (wrap)
            {
                // The remainder is negative for a negative j, hence the second step: with Length
                // 100, -3 becomes 97.
                j = ((j % Length) + Length) % Length;
            }
            else if (j < 0 || j >= Length)
            {
                continue;
            }

            Data[j] += other.Data[i] * gain;
        }
    }

    public void Scale(float gain)
    {
        for (var i = 0; i < Length; i++)
        {
            Data[i] *= gain;
        }
    }

    public float Peak() => Data.Max(MathF.Abs);

    public float Rms() => MathF.Sqrt(Data.Select(x => x * x).Average());

    /// <summary>Scales so the loudest sample sits at <paramref name="peakDb"/> dBFS.</summary>
    public void Normalise(float peakDb)
    {
        var peak = Peak();
        // Silence has no peak to divide by and stays as it is.
        if (peak > 0f)
        {
            Scale(Db(peakDb) / peak);
        }
    }

    /// <summary>A gentle saturating limiter: below the knee untouched, above it bent smoothly towards the ceiling.</summary>
    public void SoftClip(float ceiling = 0.95f, float knee = 0.7f)
    {
        for (var i = 0; i < Length; i++)
        {
            var x = Data[i];
            var a = MathF.Abs(x);
            if (a > knee)
            {
                // The curve leaves the knee with slope 1, so there is no kink. With the defaults,
                // 0.95 gives over = 1, tanh 0.762 and an output of about 0.89.
                var over = (a - knee) / (ceiling - knee);
                a = knee + ((ceiling - knee) * MathF.Tanh(over));
                Data[i] = MathF.Sign(x) * a;
            }
        }
    }

    /// <summary>Short fades at both ends, so a one-shot never starts or stops with a click.</summary>
    public void Edges(float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        var nIn = Math.Min(Length, Index(fadeIn));
        for (var i = 0; i < nIn; i++)
        {
            // The first sample becomes exactly 0. A fade of zero samples skips the loop, so
            // nothing is divided by zero.
            Data[i] *= (float)i / nIn;
        }

        var nOut = Math.Min(Length, Index(fadeOut));
        for (var i = 0; i < nOut; i++)
        {
            Data[Length - 1 - i] *= (float)i / nOut;
        }
    }

    /// <summary>
    /// Decibels to amplitude factor: 0 gives 1, -20 gives 0.1.
    /// </summary>
    public static float Db(float db) => MathF.Pow(10f, db / 20f);
}

/// <summary>Seeded noise, so every run writes the same files.</summary>
public sealed class Noise(uint seed)
{
    /// <summary>
    /// An xorshift state of 0 would stay 0 forever, so seed 0 is replaced by 1.
    /// </summary>
    private uint _state = seed == 0 ? 1u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        // The top 24 bits fit a float exactly and map to -1 up to just below 1.
        return ((_state >> 8) * (2f / (1 << 24))) - 1f;
    }

    public float Unit() => (Next() + 1f) * 0.5f;

    public float Range(float a, float b) => a + ((b - a) * Unit());
}

/// <summary>Band-limited oscillators (phase in cycles, 0..1).</summary>
public static class Osc
{
    public static float Sine(double phase) => MathF.Sin((float)(phase * Math.Tau));

    /// <summary>
    /// Rises from -1 at phase 0 to 1 at 0.5, then falls back; 0.25 and 0.75 give 0.
    /// </summary>
    public static float Tri(double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return p < 0.5f ? (4f * p) - 1f : 3f - (4f * p);
    }

    /// <summary>A sawtooth with the polyBLEP correction that keeps it from aliasing.</summary>
    public static float Saw(double phase, double increment)
    {
        var p = phase - Math.Floor(phase);
        // At p = 0 Blep returns -1, so the output is 0, halfway through the jump from 1 to -1.
        return (float)((2 * p) - 1 - Blep(p, increment));
    }

    public static float Square(double phase, double increment, double width = 0.5)
    {
        var p = phase - Math.Floor(phase);
        var v = p < width ? 1.0 : -1.0;
        v += Blep(p, increment);
        var q = p - width;
        // The falling edge sits at width, so phase is measured from there and wrapped: p = 0.1
        // with width 0.5 gives 0.6.
        v -= Blep(q - Math.Floor(q), increment);
        return (float)v;
    }

    /// <summary>
    /// Corrects only within one increment either side of a wrap. With dt = 0.01, t = 0.005 gives
    /// -0.25 and t = 0.995 gives 0.25; elsewhere it is 0.
    /// </summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }
}

/// <summary>A state-variable filter (trapezoidal), stable under fast cutoff changes.</summary>
public sealed class Svf(int rate)
{
    /// <summary>
    /// Integrator memory between samples; each separate signal needs its own filter instance.
    /// </summary>
    private float _ic1;
    private float _ic2;

    public float Low { get; private set; }

    public float Band { get; private set; }

    public float High { get; private set; }

    public void Process(float x, float cutoff, float q)
    {
        // Keeping the cutoff below half the rate keeps the tangent below its pole.
        var fc = Math.Clamp(cutoff, 10f, (rate * 0.45f));
        var g = MathF.Tan(MathF.PI * fc / rate);
        var k = 1f / MathF.Max(0.05f, q);
        var a1 = 1f / (1f + (g * (g + k)));
        var a2 = g * a1;
        var a3 = g * a2;
        var v3 = x - _ic2;
        var v1 = (a1 * _ic1) + (a2 * v3);
        var v2 = _ic2 + (a2 * _ic1) + (a3 * v3);
        // Both states advance only after v1 and v2 are computed from the old ones.
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        Low = v2;
        Band = v1;
        High = x - (k * v1) - v2;
    }

    /// <summary>
    /// Each call advances the filter by one sample. To read several outputs for the same input,
    /// call Process once and use the properties.
    /// </summary>
    public float LowPass(float x, float cutoff, float q = 0.707f)
    {
        Process(x, cutoff, q);
        return Low;
    }

    public float BandPass(float x, float cutoff, float q = 1f)
    {
        Process(x, cutoff, q);
        return Band;
    }

    public float HighPass(float x, float cutoff, float q = 0.707f)
    {
        Process(x, cutoff, q);
        return High;
    }
}

/// <summary>Envelope shapes over time in seconds.</summary>
public static class Env
{
    /// <summary>Attack to 1, then exponential decay with the given time constant.</summary>
    public static float Perc(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at sustain until <paramref name="gate"/>, then release.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float gate, float release)
    {
        if (t < 0f)
        {
            return 0f;
        }

        float level;
        if (t < attack)
        {
            level = t / attack;
        }
        else
        {
            level = sustain + ((1f - sustain) * MathF.Exp(-(t - attack) / MathF.Max(decay, 1e-4f)));
        }

        if (t > gate)
        {
            // Finds the level at the moment of release, so a note let go mid-attack fades from
            // where it was: attack 0.1 and gate 0.05 give 0.5. The huge gate stops further
            // recursion.
            var held = Adsr(gate, attack, decay, sustain, float.MaxValue, release);
            return held * MathF.Exp(-(t - gate) / MathF.Max(release, 1e-4f));
        }

        return level;
    }

    /// <summary>A smooth hump from 0 to 1 and back over <paramref name="length"/> seconds, peaking at <paramref name="peakAt"/> (0..1).</summary>
    public static float Hump(float t, float length, float peakAt = 0.5f)
    {
        if (t <= 0f || t >= length)
        {
            return 0f;
        }

        var x = t / length;
        var y = x < peakAt ? x / peakAt : (1f - x) / (1f - peakAt);
        // Smoothstep flattens the slope at both ends and at the peak: y = 0.25 becomes about
        // 0.156.
        return y * y * (3f - (2f * y));
    }
}

/// <summary>Small effects: a feedback delay and a Schroeder reverb.</summary>
public static class Fx
{
    /// <summary>
    /// Echoes feed back through wet: an impulse of 1 with feedback 0.5 returns as 0.5, then 0.25,
    /// one delay apart. A mix of 0 leaves the sound unchanged.
    /// </summary>
    public static void Delay(Sound s, float seconds, float feedback, float mix, bool wrap = false)
    {
        var d = s.Index(seconds);
        var passes = wrap ? 2 : 1;
        var wet = new float[s.Length];
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < s.Length; i++)
            {
                var j = i - d;
                // When wrapping, the second pass reads the tail left by the first, so echoes cross
                // the loop point. This needs a delay no longer than the sound.
                var back = j >= 0 ? wet[j] : wrap ? wet[j + s.Length] : 0f;
                wet[i] = s.Data[i] + (back * feedback);
            }
        }

        for (var i = 0; i < s.Length; i++)
        {
            s.Data[i] += (wet[i] - s.Data[i]) * mix;
        }
    }

    /// <summary>A small room: four combs in parallel, two all-passes after; with <paramref name="wrap"/> the tail wraps into the start.</summary>
    public static void Reverb(Sound s, float size, float damping, float mix, bool wrap = false)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] allpasses = [556, 441];
        // Line lengths are counted at 44100 Hz, so at 22050 Hz and size 1 the first comb has 558
        // samples.
        var scale = s.Rate / 44100f * size;
        var input = (float[])s.Data.Clone();
        var outBuf = new float[s.Length];
        var passes = wrap ? 2 : 1;
        foreach (var c in combs)
        {
            var len = Math.Max(1, (int)(c * scale));
            var line = new float[len];
            var idx = 0;
            var store = 0f;
            // With wrap, the first pass only fills the line with the tail; output is taken from
            // the last pass.
            for (var pass = 0; pass < passes; pass++)
            {
                for (var i = 0; i < s.Length; i++)
                {
                    var y = line[idx];
                    // A one-pole low-pass inside the loop: higher damping makes high frequencies
                    // die sooner. The 0.84 feedback below keeps the loop decaying.
                    store = (y * (1f - damping)) + (store * damping);
                    line[idx] = input[i] + (store * 0.84f);
                    idx = (idx + 1) % len;
                    if (pass == passes - 1)
                    {
                        outBuf[i] += y * 0.25f;
                    }
                }
            }
        }

        foreach (var a in allpasses)
        {
            var len = Math.Max(1, (int)(a * scale));
            var line = new float[len];
            var idx = 0;
            for (var pass = 0; pass < passes; pass++)
            {
                for (var i = 0; i < s.Length; i++)
                {
                    var b = line[idx];
                    var x = outBuf[i];
                    line[idx] = x + (b * 0.5f);
                    idx = (idx + 1) % len;
                    // Writing in place must wait for the last pass, because the earlier one still
                    // needs outBuf as its input.
                    if (pass == passes - 1)
                    {
                        outBuf[i] = b - x;
                    }
                }
            }
        }

        for (var i = 0; i < s.Length; i++)
        {
            // The dry part drops by only half the mix: 0.3 keeps 0.85 dry and adds 0.3 wet.
            s.Data[i] = (input[i] * (1f - (mix * 0.5f))) + (outBuf[i] * mix);
        }
    }
}
