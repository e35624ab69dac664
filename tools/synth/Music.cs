/*
 * Builds each loop by mixing short instrument notes into a buffer of fixed length, at start times
 * worked out in seconds from bar and beat numbers. The bar index drives the arrangement: its
 * remainder picks the chord and the melody bar, and its quotient gives a section number that
 * brings in more layers as the loop goes on. Effects run over the finished mix, and the level is
 * set last. Both loops draw on one shared instrument set, and each is rendered only when the
 * caller's enumeration reaches it.
 */
namespace Warhost.Synth;

/// <summary>
/// The two music loops. Each is rendered onto a circle: notes, echoes and reverb that run past the end land
/// at the start, so the file loops without a seam.
/// </summary>
public sealed class Music(int rate)
{
    private readonly Instruments _i = new(rate, 505);

    public IEnumerable<(string File, Sound Sound, float PeakDb)> All()
    {
        // The last value is a ceiling, not a target: the caller normalises a loop only when its
        // peak is above it, so a quieter loop keeps the level set by Master.
        yield return ("Music/battle_loop.wav", Battle(), -1.5f);
        yield return ("Music/menu_loop.wav", Menu(), -3f);
    }

    /// <summary>A driving D-minor march at 120 beats a minute: 24 bars of drums, bass, strings, then a brass theme.</summary>
    private Sound Battle()
    {
        const float Beat = 0.5f;
        const int Bars = 24;
        // The buffer is exactly 24 × 4 × 0.5 = 48 seconds. It must stay a whole number of bars, or
        // wrapped tails and the return to bar 0 fall off the beat.
        var song = new Sound(rate, Bars * 4 * Beat);
        // MIDI notes, one per bar of the four-bar cycle. Each lies two octaves below the first
        // note of the chord at the same index (38 and 62), so change both arrays together.
        int[] roots = [38, 34, 36, 33];
        int[][] chords = [[62, 65, 69], [58, 62, 65], [60, 64, 67], [57, 61, 64]];
        // Bar counts from 0 to 7 within an eight-bar phrase, and Beat and Beats are in beats, not
        // seconds.
        var melody = new (int Bar, float Beat, int Note, float Beats)[]
        {
            (0, 0, 69, 1), (0, 1, 74, 2), (0, 3, 72, 1), (1, 0, 70, 1.5f), (1, 1.5f, 69, 0.5f), (1, 2, 65, 2),
            (2, 0, 67, 1), (2, 1, 72, 2), (2, 3, 70, 1), (3, 0, 69, 3), (3, 3, 64, 1),
            (4, 0, 69, 1), (4, 1, 74, 1), (4, 2, 77, 2), (5, 0, 77, 1), (5, 1, 74, 1), (5, 2, 70, 2),
            (6, 0, 76, 1), (6, 1, 72, 1), (6, 2, 67, 2), (7, 0, 73, 2), (7, 2, 69, 2),
        };

        for (var bar = 0; bar < Bars; bar++)
        {
            var t0 = bar * 4 * Beat;
            var c = bar % 4;
            var section = bar / 8;
            for (var b = 0; b < 4; b++)
            {
                var t = t0 + (b * Beat);
                if (b % 2 == 0)
                {
                    song.Mix(_i.Kick(0.9f), t, 1f, true);
                }
                else
                {
                    song.Mix(_i.Snare(0.55f), t, 1f, true);
                }

                song.Mix(_i.Hat(0.22f), t + (Beat / 2), 1f, true);
                if (section >= 1)
                {
                    song.Mix(_i.Hat(0.12f), t, 1f, true);
                }
            }

            // The push before beat three keeps it driving.
            song.Mix(_i.Kick(0.6f), t0 + (1.5f * Beat), 1f, true);

            for (var e = 0; e < 8; e++)
            {
                // The last eighth note of the bar jumps up an octave: in bar 0, seven notes at 38,
                // then 50.
                var note = roots[c] + (e == 7 ? 12 : 0);
                song.Mix(_i.Bass(Instruments.Midi(note), Beat * 0.42f, 0.55f), t0 + (e * Beat / 2), 1f, true);
            }

            // Indexes into the three-note chord, one per sixteenth, so it needs 16 entries between
            // 0 and 2.
            int[] pattern = [0, 2, 1, 2, 0, 2, 1, 2, 0, 2, 1, 2, 0, 1, 2, 1];
            var lift = section == 2 ? 12 : 0;
            for (var s = 0; s < 16; s++)
            {
                // The lift cancels the octave drop in the last section: 62 plays as 50 up to bar
                // 15 and as 62 from bar 16.
                var note = chords[c][pattern[s]] + lift - 12;
                song.Mix(_i.Strings(Instruments.Midi(note), Beat * 0.2f, s % 4 == 0 ? 0.2f : 0.13f), t0 + (s * Beat / 4), 1f, true);
            }

            song.Mix(_i.Pad(chords[c].Select(n => Instruments.Midi(n - 12)).ToArray(), 4 * Beat * 0.9f, 0.16f, 1100f, 0.3f, 0.4f), t0, 1f, true);

            if (section >= 1)
            {
                foreach (var (mBar, mBeat, note, beats) in melody)
                {
                    // Bars 8 to 15 play the whole theme and bars 16 to 23 repeat it; bar 17, for
                    // example, takes melody bar 1.
                    if (mBar == bar % 8)
                    {
                        var at = t0 + (mBeat * Beat);
                        song.Mix(_i.Brass(Instruments.Midi(note), (beats * Beat) - 0.04f, 0.3f), at, 1f, true);
                        if (section == 2)
                        {
                            song.Mix(_i.Brass(Instruments.Midi(note - 12), (beats * Beat) - 0.04f, 0.18f, 0.6f), at, 1f, true);
                        }
                    }
                }
            }

            if (section == 2)
            {
                for (var b = 0; b < 4; b++)
                {
                    song.Mix(_i.Tom(55f, 0.5f, 0.6f), t0 + (b * Beat), 1f, true);
                }
            }

            if (bar % 4 == 3)
            {
                // A tom fill into the next phrase.
                float[] fill = [196f, 165f, 131f, 110f];
                for (var f = 0; f < 4; f++)
                {
                    // Four sixteenths fill beat four. In bar 23 they start at 47.5 seconds, so
                    // what rings past 48 lands on the opening bar.
                    song.Mix(_i.Tom(fill[f], 0.45f, 0.3f), t0 + (3 * Beat) + (f * Beat / 4), 1f, true);
                }
            }
        }

        // Reverb adds energy, so it comes before Master measures the level.
        Fx.Reverb(song, 0.9f, 0.45f, 0.18f, wrap: true);
        return Master(song, 0.16f);
    }

    /// <summary>A calm A-minor/C-major loop at 80 beats a minute: harp, pad, a breathy lead and a soft shaker.</summary>
    private Sound Menu()
    {
        const float Beat = 0.75f;
        const int Bars = 16;
        var song = new Sound(rate, Bars * 4 * Beat);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        var melody = new (int Bar, float Beat, int Note, float Beats)[]
        {
            (0, 0, 76, 1.5f), (0, 1.5f, 74, 0.5f), (0, 2, 72, 2), (1, 0, 72, 1), (1, 1, 69, 1), (1, 2, 72, 2),
            (2, 0, 67, 1.5f), (2, 1.5f, 69, 0.5f), (2, 2, 72, 1), (2, 3, 76, 1), (3, 0, 74, 4),
            (4, 0, 76, 1), (4, 1, 79, 1), (4, 2, 76, 1), (4, 3, 72, 1), (5, 0, 74, 1.5f), (5, 1.5f, 72, 0.5f), (5, 2, 69, 2),
            (6, 0, 72, 1), (6, 1, 71, 1), (6, 2, 67, 2), (7, 0, 71, 2), (7, 2, 74, 2),
        };

        for (var bar = 0; bar < Bars; bar++)
        {
            var t0 = bar * 4 * Beat;
            var chord = chords[bar % 4];
            var section = bar / 4;
            song.Mix(_i.Pad(chord.Select(n => Instruments.Midi(n - 12)).ToArray(), 4 * Beat, 0.2f, 1200f, 0.9f, 1.0f), t0, 1f, true);
            song.Mix(_i.Bass(Instruments.Midi(chord[0] - 24), 3.5f * Beat, 0.3f, 400f), t0, 1f, true);

            int[] arp = [0, 1, 2, 1, 0, 2, 1, 2];
            for (var e = 0; e < 8; e++)
            {
                // The second half of the bar moves up an octave: bar 0 plays 57, 60, 64, 60, 69,
                // 76, 72, 76.
                var note = chord[arp[e]] + (e >= 4 ? 12 : 0);
                song.Mix(_i.Pluck(Instruments.Midi(note), 1.6f, e == 0 ? 0.3f : 0.22f, 0.45f), t0 + (e * Beat / 2), 1f, true);
            }

            // The lead enters at bar 4 with melody bar 4, not bar 0; the tune's opening is first
            // heard at bar 8, and bars 12 to 15 repeat bars 4 to 7.
            if (section >= 1)
            {
                foreach (var (mBar, mBeat, note, beats) in melody)
                {
                    if (mBar == bar % 8)
                    {
                        song.Mix(_i.Flute(Instruments.Midi(note), (beats * Beat) - 0.05f, 0.22f), t0 + (mBeat * Beat), 1f, true);
                    }
                }
            }

            if (section >= 2)
            {
                for (var b = 0; b < 4; b++)
                {
                    song.Mix(_i.Hat(0.08f, 0.09f), t0 + (b * Beat) + (Beat / 2), 1f, true);
                }

                song.Mix(_i.Tom(73f, 0.25f, 0.8f), t0, 1f, true);
            }
        }

        // Echoes are spaced three quarters of a beat, 0.5625 seconds, and come before the reverb
        // so that they are reverberated too.
        Fx.Delay(song, Beat * 0.75f, 0.3f, 0.2f, wrap: true);
        Fx.Reverb(song, 1.2f, 0.35f, 0.3f, wrap: true);
        return Master(song, 0.12f);
    }

    /// <summary>Brings a loop to a comfortable level: RMS to the target, peaks bent under the ceiling.</summary>
    private static Sound Master(Sound song, float targetRms)
    {
        // The floor avoids dividing by zero on a silent song. Scaling comes first because the clip
        // levels below are absolute, so the final RMS can differ from the target once peaks are
        // bent.
        song.Scale(targetRms / MathF.Max(song.Rms(), 1e-6f));
        song.SoftClip(0.9f, 0.6f);
        return song;
    }
}
