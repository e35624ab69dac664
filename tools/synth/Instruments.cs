/*
 * Synthesises the drums, plucked and sustained notes, bells, metal and noise sweeps that larger
 * sounds are layered from. A call allocates a new Sound, steps through it sample by sample with
 * its own phases and filters, and usually shapes it with an envelope, so one note does not disturb
 * the phase or filter of another. What calls do share is the noise generator: noisy instruments
 * advance it, so the order of calls changes their output. Frequencies are in Hz, lengths in
 * seconds, and t is the sample index divided by the rate.
 */
namespace Warhost.Synth;

/// <summary>The instruments both the effects and the music are made of.</summary>
public sealed class Instruments(int rate, uint seed)
{
    private readonly Noise _noise = new(seed);

    public int Rate => rate;

    /// <summary>
    /// Hands out the same generator, not a fresh one, so Crackle and Coins draw from the sequence
    /// the instruments use and move it forward.
    /// </summary>
    public Noise Noise => _noise;

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz: 12 steps double the pitch, so 57 gives 220 and 60
    /// about 261.6. Fractional notes work too.
    /// </summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public Sound Kick(float gain = 1f, float from = 150f, float to = 45f, float length = 0.35f)
    {
        var s = new Sound(rate, length);
        // Phase is counted in cycles and summed step by step because the pitch changes during the
        // sound; f times t would give the wrong pitch. Double keeps rounding errors small over the
        // long sum.
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            // Falls with a 35 ms time constant: with the defaults 150 Hz at the start, about 84 Hz
            // after 35 ms and close to 45 Hz after 150 ms.
            var f = to + ((from - to) * MathF.Exp(-t / 0.035f));
            phase += f / rate;
            // Noise that fades to nothing in 4 ms gives the beater its attack. It is drawn just
            // inside that window, so a kick moves the shared generator by few steps.
            var click = t < 0.004f ? _noise.Next() * (1f - (t / 0.004f)) * 0.4f : 0f;
            s.Data[i] = ((Osc.Sine(phase) * Env.Perc(t, 0.001f, length * 0.35f)) + click) * gain;
        }

        s.Edges(0.0005f, 0.01f);
        return s;
    }

    public Sound Snare(float gain = 1f, float length = 0.25f, float tone = 185f)
    {
        var s = new Sound(rate, length);
        var hp = new Svf(rate);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            phase += tone / rate;
            // Both decays are fixed, at 50 and 70 ms, and do not follow length, so a longer snare
            // is a longer buffer and not a longer ring.
            var body = Osc.Sine(phase) * Env.Perc(t, 0.001f, 0.05f) * 0.6f;
            var rattle = hp.BandPass(_noise.Next(), 3800f, 0.7f) * Env.Perc(t, 0.001f, 0.07f) * 1.4f;
            s.Data[i] = (body + rattle) * gain;
        }

        s.Edges(0.0005f, 0.01f);
        return s;
    }

    public Sound Hat(float gain = 1f, float length = 0.06f)
    {
        var s = new Sound(rate, length);
        var f = new Svf(rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            // Here the decay does follow length: the default 60 ms hat gets an 18 ms decay.
            s.Data[i] = f.HighPass(_noise.Next(), 7000f) * Env.Perc(t, 0.0005f, length * 0.3f) * gain;
        }

        s.Edges(0.0005f, 0.005f);
        return s;
    }

    /// <summary>A deep drum with a falling pitch: toms and war drums.</summary>
    public Sound Tom(float pitch, float gain = 1f, float length = 0.5f)
    {
        var s = new Sound(rate, length);
        var lp = new Svf(rate);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            // Starts at 1.6 times pitch and settles on it with a 50 ms time constant: a 60 Hz tom
            // opens at 96 Hz. The caller's pitch is thus the final one, not the first one heard.
            var f = pitch * (1f + (0.6f * MathF.Exp(-t / 0.05f)));
            phase += f / rate;
            var skin = lp.LowPass(_noise.Next(), 900f) * Env.Perc(t, 0.001f, 0.03f) * 0.5f;
            s.Data[i] = ((Osc.Sine(phase) * Env.Perc(t, 0.002f, length * 0.3f)) + skin) * gain;
        }

        s.Edges(0.0005f, 0.02f);
        return s;
    }

    /// <summary>A plucked string (Karplus-Strong): harp, lute and bow twangs.</summary>
    public Sound Pluck(float freq, float length, float gain = 1f, float brightness = 0.5f)
    {
        var s = new Sound(rate, length);
        // The delay line holds one cycle, so its length sets the pitch. The cast drops the
        // fraction: 44,100 / 110 = 400.9 becomes 400 and sounds slightly sharp. The floor of 2
        // keeps a neighbour to average with when freq is above half the rate. freq must be
        // positive.
        var period = Math.Max(2, (int)(rate / freq));
        var line = new float[period];
        var pre = new Svf(rate);
        for (var i = 0; i < period; i++)
        {
            // One cycle of filtered noise is the pluck itself; a higher brightness lets more
            // treble in, up to 3300 Hz at 0.3 and 4500 Hz at 0.5.
            line[i] = pre.LowPass(_noise.Next(), 1500f + (brightness * 6000f));
        }

        var idx = 0;
        var damp = 0.5f + (brightness * 0.004f);
        for (var i = 0; i < s.Length; i++)
        {
            var next = line[(idx + 1) % period];
            var y = line[idx];
            // The sample just played is replaced by a near-even mix of itself and its neighbour,
            // less 0.4%. The averaging wears off treble faster than the fundamental, which makes
            // the noise settle into a string tone, and the loss factor has to stay below 1 for the
            // note to die away.
            line[idx] = ((y * damp) + (next * (1f - damp))) * 0.996f;
            idx = (idx + 1) % period;
            s.Data[i] = y * gain;
        }

        s.Edges(0.001f, 0.05f);
        return s;
    }

    /// <summary>A brass voice: two detuned saws through a filter that opens with the attack, with late vibrato.</summary>
    public Sound Brass(float freq, float length, float gain = 1f, float brightness = 1f)
    {
        // The note is held for length and the buffer runs 0.25 s longer, which leaves room for the
        // 0.12 s release. Callers have to count this tail when they size their own buffer.
        var tail = 0.25f;
        var s = new Sound(rate, length + tail);
        var f = new Svf(rate);
        // The second saw starts 0.3 of a cycle ahead so that the pair do not open in step with one
        // doubled edge.
        double p1 = 0, p2 = 0.3;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            // Vibrato is 0 for the first 0.2 s and reaches its full depth of 0.4% at about 0.53 s,
            // so short fanfare notes stay straight.
            var vib = 1f + (0.004f * MathF.Sin(MathF.Tau * 5.5f * t) * Math.Clamp((t - 0.2f) * 3f, 0f, 1f));
            var inc1 = freq * vib / rate;
            var inc2 = freq * vib * 1.004 / rate;
            p1 += inc1;
            p2 += inc2;
            var env = Env.Adsr(t, 0.03f, 0.15f, 0.75f, length, 0.12f);
            // The cutoff is a multiple of the note's pitch, so high and low notes keep a similar
            // tone. At brightness 1 it settles near 1.2 + 5 x 0.75 x 0.6 = 3.45 times freq while
            // the note is held.
            var cutoff = freq * (1.2f + (5f * brightness * env * (0.6f + (0.4f * MathF.Exp(-t / 0.12f)))));
            var x = (Osc.Saw(p1, inc1) + Osc.Saw(p2, inc2)) * 0.5f;
            s.Data[i] = f.LowPass(x, cutoff, 0.9f) * env * gain;
        }

        s.Edges(0.001f, 0.03f);
        return s;
    }

    /// <summary>Short bowed strings of three detuned saws, for driving ostinatos.</summary>
    public Sound Strings(float freq, float length, float gain = 1f, float attack = 0.01f, float cutoff = 2600f)
    {
        var tail = 0.15f;
        var s = new Sound(rate, length + tail);
        var f = new Svf(rate);
        double p1 = 0, p2 = 0.33, p3 = 0.66;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var inc = freq / rate;
            p1 += inc;
            // The outer two saws sit about 10 cents either side of the first, and the spread
            // starting phases keep the three from lining up at the attack.
            p2 += inc * 1.006;
            p3 += inc * 0.994;
            var x = (Osc.Saw(p1, inc) + Osc.Saw(p2, inc) + Osc.Saw(p3, inc)) / 3f;
            var env = Env.Adsr(t, attack, 0.1f, 0.7f, length, 0.08f);
            s.Data[i] = f.LowPass(x, cutoff, 0.7f) * env * gain;
        }

        s.Edges(0.001f, 0.02f);
        return s;
    }

    /// <summary>A soft pad of a chord: slow attack and release, dark filter.</summary>
    public Sound Pad(float[] freqs, float length, float gain = 1f, float cutoff = 1400f, float attack = 0.6f, float release = 0.8f)
    {
        var s = new Sound(rate, length + release * 2f);
        var f = new Svf(rate);
        // Two phases per note, at 2v and 2v + 1, for saws tuned 0.3% up and down. The sum is later
        // divided by the number of saws, so a bigger chord does not raise the peak; freqs must
        // hold at least one note, or that division is 0 by 0.
        var phases = new double[freqs.Length * 2];
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var x = 0f;
            for (var v = 0; v < freqs.Length; v++)
            {
                var inc1 = freqs[v] * 1.003 / rate;
                var inc2 = freqs[v] * 0.997 / rate;
                phases[2 * v] += inc1;
                phases[(2 * v) + 1] += inc2;
                x += Osc.Saw(phases[2 * v], inc1) + Osc.Saw(phases[(2 * v) + 1], inc2);
            }

            var env = Env.Adsr(t, attack, 0.5f, 0.9f, length, release);
            s.Data[i] = f.LowPass(x / (2f * freqs.Length), cutoff) * env * gain;
        }

        s.Edges(0.001f, 0.05f);
        return s;
    }

    /// <summary>A round bass: saw and a sine an octave down through a closing filter.</summary>
    public Sound Bass(float freq, float length, float gain = 1f, float cutoff = 700f)
    {
        var s = new Sound(rate, length + 0.08f);
        var f = new Svf(rate);
        double p = 0, sub = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var inc = freq / rate;
            p += inc;
            sub += inc * 0.5;
            var env = Env.Adsr(t, 0.005f, 0.12f, 0.6f, length, 0.04f);
            // Opens at 1.5 times cutoff and closes towards half of it, 1050 to 350 Hz at the
            // default. The sub sine skips the filter, so the low octave stays steady while the saw
            // dulls.
            var c = cutoff * (0.5f + MathF.Exp(-t / 0.08f));
            s.Data[i] = ((f.LowPass(Osc.Saw(p, inc), c, 1.1f) * 0.7f) + (Osc.Sine(sub) * 0.5f)) * env * gain;
        }

        s.Edges(0.001f, 0.01f);
        return s;
    }

    /// <summary>A breathy flute-like lead with gentle vibrato.</summary>
    public Sound Flute(float freq, float length, float gain = 1f)
    {
        var s = new Sound(rate, length + 0.3f);
        var breath = new Svf(rate);
        double p = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var vib = 1f + (0.005f * MathF.Sin(MathF.Tau * 5f * t) * Math.Clamp((t - 0.25f) * 2f, 0f, 1f));
            p += freq * vib / rate;
            var env = Env.Adsr(t, 0.08f, 0.2f, 0.85f, length, 0.15f);
            // The overtones are read from multiples of one phase, so they stay in tune with the
            // fundamental while the vibrato bends it.
            var tone = (Osc.Sine(p) * 0.8f) + (Osc.Sine(p * 2) * 0.12f) + (Osc.Sine(p * 3) * 0.05f);
            var air = breath.BandPass(_noise.Next(), freq * 2f, 2f) * 0.25f;
            s.Data[i] = (tone + air) * env * gain;
        }

        s.Edges(0.001f, 0.05f);
        return s;
    }

    /// <summary>A struck bell or chime: inharmonic partials that die away at their own pace.</summary>
    public Sound Bell(float freq, float length, float gain = 1f)
    {
        (float Ratio, float Amp, float Decay)[] partials = [(1f, 1f, 1f), (2.0f, 0.5f, 0.6f), (2.76f, 0.35f, 0.4f), (4.07f, 0.22f, 0.25f), (5.43f, 0.12f, 0.15f)];
        // The partials' amplitudes add up to 2.19, and the 0.45 factor further down brings that to
        // about 0.99. Adding a partial means revisiting that factor.
        var s = new Sound(rate, length);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var x = 0f;
            foreach (var (ratio, amp, decay) in partials)
            {
                // Leaves out partials from 45% of the rate upwards, since those beyond half of it
                // would fold back as wrong pitches. At 44,100 Hz the limit is 19,845 Hz.
                if (freq * ratio < rate * 0.45f)
                {
                    x += MathF.Sin(MathF.Tau * freq * ratio * t) * amp * Env.Perc(t, 0.001f, length * 0.4f * decay);
                }
            }

            s.Data[i] = x * 0.45f * gain;
        }

        s.Edges(0.0005f, 0.03f);
        return s;
    }

    /// <summary>Band-passed noise whose centre sweeps from one frequency to another under a hump: swings, whooshes, wind.</summary>
    public Sound Whoosh(float length, float fromHz, float toHz, float gain = 1f, float q = 1.2f, float peakAt = 0.5f)
    {
        var s = new Sound(rate, length);
        var f = new Svf(rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var x = t / length;
            // Moves by equal ratios in equal times, as the ear hears pitch: from 400 to 5000 Hz
            // the halfway point is about 1414, not 2700. Both ends must be positive.
            var c = fromHz * MathF.Pow(toHz / fromHz, x);
            s.Data[i] = f.BandPass(_noise.Next(), c, q) * Env.Hump(t, length, peakAt) * gain * 2f;
        }

        return s;
    }

    /// <summary>Noise through a low-pass with a decaying envelope: thuds, dust and the body of explosions.</summary>
    public Sound Burst(float length, float cutoff, float decay, float gain = 1f, float cutoffEnd = -1f)
    {
        var s = new Sound(rate, length);
        var f = new Svf(rate);
        // Zero or a negative cutoffEnd means no sweep: the ratio becomes 1 and the cutoff stays
        // put. With 3500 to 250 Hz, as in Explosion, the filter passes 935 Hz halfway.
        var end = cutoffEnd > 0 ? cutoffEnd : cutoff;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var c = cutoff * MathF.Pow(end / cutoff, t / length);
            s.Data[i] = f.LowPass(_noise.Next(), c) * Env.Perc(t, 0.002f, decay) * gain * 2f;
        }

        s.Edges(0.0005f, 0.02f);
        return s;
    }

    /// <summary>A sine (or triangle) whose pitch glides exponentially: zaps, boings, sub drops.</summary>
    public Sound Glide(float length, float fromHz, float toHz, float attack, float decay, float gain = 1f, bool triangle = false)
    {
        var s = new Sound(rate, length);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            // Equal ends make the ratio 1 and give a steady tone, which Select and Countdown rely
            // on.
            var f = fromHz * MathF.Pow(toHz / fromHz, t / length);
            phase += f / rate;
            var x = triangle ? Osc.Tri(phase) : Osc.Sine(phase);
            s.Data[i] = x * Env.Perc(t, attack, decay) * gain;
        }

        s.Edges(0.001f, 0.02f);
        return s;
    }

    /// <summary>Clashing metal: high inharmonic partials ringing over a bright noise crack.</summary>
    public Sound Metal(float baseHz, float length, float gain = 1f)
    {
        float[] ratios = [1f, 1.47f, 2.09f, 2.56f, 3.37f, 4.12f];
        var s = new Sound(rate, length);
        var hp = new Svf(rate);
        // One detune of up to 3% either way is drawn per call and shared by the partials, so
        // repeated hits differ in pitch but keep their colour.
        var detune = _noise.Range(0.97f, 1.03f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var x = 0f;
            for (var k = 0; k < ratios.Length; k++)
            {
                var f = baseHz * ratios[k] * detune;
                if (f < rate * 0.45f)
                {
                    // Upper partials are quieter and die sooner: the sixth has a third of the
                    // first's amplitude and a decay of 0.1 times length against 0.35.
                    x += MathF.Sin(MathF.Tau * f * t) * Env.Perc(t, 0.0005f, (length * 0.35f) / (1f + (k * 0.5f))) / (1f + (k * 0.4f));
                }
            }

            var crack = hp.HighPass(_noise.Next(), 2500f) * Env.Perc(t, 0.0005f, 0.012f) * 1.2f;
            s.Data[i] = ((x * 0.4f) + crack) * gain;
        }

        s.Edges(0.0003f, 0.02f);
        return s;
    }
}
