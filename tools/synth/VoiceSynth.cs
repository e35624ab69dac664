namespace Warhost.Synth;

/// <summary>
/// A small formant voice: a buzzing glottal source through three vowel resonances, with noise for the
/// consonants. Words are written as segments ("k", "i", "l", "i", "ng"...); the result is voice-like,
/// a shouted announcer's rhythm and vowels rather than clear speech.
/// </summary>
public sealed class VoiceSynth(int rate, uint seed)
{
    private static readonly Dictionary<string, (float F1, float F2, float F3)> Vowels = new()
    {
        ["a"] = (730, 1090, 2440),
        ["u"] = (640, 1190, 2390),
        ["o"] = (570, 840, 2410),
        ["oo"] = (300, 870, 2240),
        ["e"] = (530, 1840, 2480),
        ["i"] = (390, 1990, 2550),
        ["ee"] = (270, 2290, 3010),
        ["er"] = (490, 1350, 1690),
        ["ae"] = (660, 1720, 2410),
    };

    private readonly Noise _noise = new(seed);

    /// <summary>One sound of a word and how long it lasts; vowels carry the pitch (relative to the voice's base).</summary>
    public readonly record struct Segment(string Phone, float Seconds, float Pitch = 1f, float Loudness = 1f);

    public Sound Speak(IReadOnlyList<Segment> segments, float basePitch, float gain = 1f, float growl = 0.3f)
    {
        var total = segments.Sum(s => s.Seconds) + 0.05f;
        var s = new Sound(rate, total);
        var f1 = new Svf(rate);
        var f2 = new Svf(rate);
        var f3 = new Svf(rate);
        var tilt = new Svf(rate);
        var hiss = new Svf(rate);
        double phase = 0;
        float cf1 = 500, cf2 = 1500, cf3 = 2500, voiceAmp = 0, noiseAmp = 0, noiseHz = 4000, pitch = 1;
        var smooth = 1f - MathF.Exp(-1f / (0.018f * rate));
        var index = 0;
        var segStart = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            while (index < segments.Count && t >= segStart + segments[index].Seconds)
            {
                segStart += segments[index].Seconds;
                index++;
            }

            var seg = index < segments.Count ? segments[index] : new Segment("_", 1f);
            var local = t - segStart;
            var (tv, tn, tnHz, tf) = Targets(seg, local);
            voiceAmp += (tv - voiceAmp) * smooth;
            noiseAmp += (tn - noiseAmp) * smooth * 2f;
            noiseHz += (tnHz - noiseHz) * smooth;
            if (tf is { } formants)
            {
                cf1 += (formants.F1 - cf1) * smooth;
                cf2 += (formants.F2 - cf2) * smooth;
                cf3 += (formants.F3 - cf3) * smooth;
            }

            pitch += (seg.Pitch - pitch) * smooth * 0.5f;
            var jitter = 1f + (0.01f * _noise.Next());
            var f0 = basePitch * pitch * jitter;
            var inc = f0 / rate;
            phase += inc;
            var buzz = Osc.Saw(phase, inc) + (growl * Osc.Square(phase * 0.5, inc * 0.5, 0.3));
            buzz = tilt.LowPass(buzz, 2800f);
            var aspiration = _noise.Next() * 0.08f;
            var source = (buzz + aspiration) * voiceAmp;
            // Band outputs gain Q at their centre; dividing by Q keeps each resonance at unit gain.
            var q1 = cf1 / 80f;
            var q2 = cf2 / 110f;
            var q3 = cf3 / 150f;
            var voiced = (f1.BandPass(source, cf1, q1) / q1) + (f2.BandPass(source, cf2, q2) / q2 * 0.6f) +
                         (f3.BandPass(source, cf3, q3) / q3 * 0.35f);
            var noise = hiss.BandPass(_noise.Next(), noiseHz, 1.5f) * noiseAmp;
            s.Data[i] = ((voiced * 1.5f) + (noise * 0.6f)) * gain * seg.Loudness;
        }

        s.Edges(0.003f, 0.04f);
        return s;
    }

    /// <summary>Voicing, noise, noise colour and formants a segment asks for at a time inside it.</summary>
    private static (float Voice, float Noise, float NoiseHz, (float F1, float F2, float F3)? Formants) Targets(Segment seg, float local)
    {
        if (Vowels.TryGetValue(seg.Phone, out var v))
        {
            return (1f, 0f, 3000f, v);
        }

        return seg.Phone switch
        {
            "s" => (0f, 0.5f, 6500f, null),
            "sh" => (0f, 0.5f, 2800f, null),
            "f" => (0f, 0.3f, 4000f, null),
            "h" => (0f, 0.35f, 1800f, null),
            "v" or "z" => (0.35f, 0.25f, 4500f, (250f, 1400f, 2400f)),
            "m" => (0.45f, 0f, 3000f, (250f, 1000f, 2200f)),
            "n" or "ng" => (0.45f, 0f, 3000f, (250f, 1700f, 2600f)),
            "l" => (0.7f, 0f, 3000f, (360f, 1300f, 2700f)),
            "r" => (0.7f, 0f, 3000f, (420f, 1300f, 1600f)),
            "j" => (0.3f, local < 0.03f ? 0f : 0.4f, 3000f, (300f, 2200f, 2900f)),
            // Plosives: a closure, then a short burst of the stop's colour.
            "p" or "b" => Stop(local, 800f, seg.Phone == "b"),
            "t" or "d" => Stop(local, 4200f, seg.Phone == "d"),
            "k" or "g" => Stop(local, 2000f, seg.Phone == "g"),
            _ => (0f, 0f, 3000f, null),
        };
    }

    private static (float, float, float, (float, float, float)?) Stop(float local, float colour, bool voiced)
    {
        const float Closure = 0.035f;
        return local < Closure ? (voiced ? 0.15f : 0f, 0f, colour, null) : (voiced ? 0.4f : 0f, 0.9f, colour, null);
    }
}
