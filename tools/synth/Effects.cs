/*
 * Renders the battle sound set and hands it out as a stream of file name, rendered sound and peak
 * level in dB. All walks the list and calls a private renderer for an entry; a renderer opens an
 * empty buffer with Out, mixes in layers at offsets in seconds, and often finishes with reverb,
 * delay or soft clipping. The renderers share one Instruments object and thus its seeded noise
 * source, so the order in which they run decides which noise a sound receives.
 */
namespace Warhost.Synth;

/// <summary>The battle sounds: weapons, projectiles, spells, deaths, summons and the army's big moments.</summary>
public sealed class Effects(int rate)
{
    private readonly Instruments _i = new(rate, 101);
    private readonly VoiceSynth _voice = new(rate, 202);

    /// <summary>
    /// An iterator, so a sound is rendered when the caller asks for the next item, and a second
    /// enumeration renders again with the noise source further along. PeakDb is just handed on; the
    /// sounds are not scaled to it here. An entry added in the middle shifts the noise used by
    /// those after it.
    /// </summary>
    public IEnumerable<(string File, Sound Sound, float PeakDb)> All()
    {
        for (var v = 1; v <= 3; v++)
        {
            yield return ($"Sfx/sword_hit_{v}.wav", SwordHit(v), -3f);
        }

        for (var v = 1; v <= 2; v++)
        {
            yield return ($"Sfx/sword_swing_{v}.wav", Swing(v), -6f);
            yield return ($"Sfx/blunt_hit_{v}.wav", BluntHit(v), -3f);
            yield return ($"Sfx/arrow_shoot_{v}.wav", ArrowShoot(v), -5f);
            yield return ($"Sfx/arrow_hit_{v}.wav", ArrowHit(v), -5f);
            yield return ($"Sfx/magic_cast_{v}.wav", MagicCast(v), -5f);
            yield return ($"Sfx/magic_hit_{v}.wav", MagicHit(v), -4f);
            yield return ($"Sfx/explosion_{v}.wav", Explosion(v), -2f);
            // The offset of 10 affects nothing but the vowel: variants 11 and 12 leave remainders
            // 2 and 0 modulo 3, which Death turns into "o" and "u".
            yield return ($"Sfx/death_heavy_{v}.wav", Death(v + 10, 82f, 0.5f), -4f);
        }

        for (var v = 1; v <= 3; v++)
        {
            // Pitch climbs with the variant, 127, 139 and 151, and the vowel changes too, as 1, 2
            // and 3 give "a", "o" and "u".
            yield return ($"Sfx/death_{v}.wav", Death(v, 115f + (v * 12f), 0.38f), -5f);
        }

        yield return ("Sfx/spear_hit.wav", SpearHit(), -4f);
        yield return ("Sfx/arrow_land.wav", ArrowLand(), -8f);
        yield return ("Sfx/fire_cast.wav", FireCast(), -4f);
        yield return ("Sfx/ice_hit.wav", IceHit(), -4f);
        yield return ("Sfx/heal.wav", Heal(), -6f);
        yield return ("Sfx/haste.wav", Haste(), -5f);
        yield return ("Sfx/dark_spell.wav", DarkSpell(), -4f);
        yield return ("Sfx/war_horn.wav", WarHorn(), -3f);
        yield return ("Sfx/recruit.wav", Recruit(), -4f);
        yield return ("Sfx/recruit_spear.wav", RecruitSpear(), -5f);
        yield return ("Sfx/recruit_archer.wav", RecruitArcher(), -5f);
        yield return ("Sfx/recruit_knight.wav", RecruitKnight(), -5f);
        yield return ("Sfx/recruit_mage.wav", RecruitMage(), -5f);
        yield return ("Sfx/recruit_brute.wav", RecruitBrute(), -5f);
        yield return ("Sfx/death_king.wav", Death(30, 70f, 0.8f), -3f);
        yield return ("Sfx/summon_spawn.wav", SummonSpawn(), -4f);
        yield return ("Sfx/summon_loop.wav", SummonLoop(), -9f);
        yield return ("Sfx/summon_dying.wav", SummonDying(), -5f);
        yield return ("Sfx/level_up.wav", LevelUp(), -4f);
        yield return ("Sfx/destroy_enemy_team.wav", DestroyTeam(), -1.5f);
        yield return ("Sfx/king_grunt.wav", KingGrunt(), -3f);
    }

    /// <summary>
    /// The length is in seconds and should cover the latest layer's offset plus its own length,
    /// with room for reverb, so lengthening a layer means checking this number too.
    /// </summary>
    private Sound Out(float seconds) => new(rate, seconds);

    /// <summary>
    /// The variant moves the metal's base pitch, 1130, 1360 and 1590 Hz for 1 to 3, and Metal adds
    /// its own random detune on top.
    /// </summary>
    private Sound SwordHit(int variant)
    {
        var s = Out(0.6f);
        s.Mix(_i.Metal(900f + (variant * 230f), 0.55f), 0f);
        s.Mix(_i.Burst(0.12f, 1800f, 0.03f, 0.6f), 0f);
        s.Mix(_i.Kick(0.5f, 220f, 90f, 0.12f), 0f);
        Fx.Reverb(s, 0.5f, 0.4f, 0.18f);
        return s;
    }

    /// <summary>
    /// A higher variant is longer and sweeps further: variant 1 lasts 0.32 s and rises to 3000 Hz,
    /// variant 2 lasts 0.36 s and rises to 3400 Hz.
    /// </summary>
    private Sound Swing(int variant) => _i.Whoosh(0.28f + (variant * 0.04f), 500f, 2600f + (variant * 400f), 1f, 1.5f, 0.45f);

    private Sound BluntHit(int variant)
    {
        var s = Out(0.45f);
        // The variant pulls the two drums apart: the kick starts lower (145, then 130 Hz) while
        // the tom is tuned higher (140, then 160 Hz).
        s.Mix(_i.Kick(1f, 160f - (variant * 15f), 55f, 0.3f), 0f);
        s.Mix(_i.Burst(0.2f, 1200f, 0.05f, 0.7f, 300f), 0f);
        s.Mix(_i.Tom(120f + (variant * 20f), 0.4f, 0.25f), 0.005f);
        return s;
    }

    private Sound SpearHit()
    {
        var s = Out(0.45f);
        s.Mix(_i.Whoosh(0.12f, 900f, 3000f, 0.7f), 0f);
        // The impact starts at 0.1 s, 20 ms before the 0.12 s thrust ends, so the two overlap
        // without a gap.
        s.Mix(_i.Metal(1700f, 0.3f, 0.5f), 0.1f);
        s.Mix(_i.Burst(0.15f, 1400f, 0.04f, 0.6f), 0.1f);
        return s;
    }

    private Sound ArrowShoot(int variant)
    {
        var s = Out(0.5f);
        s.Mix(_i.Pluck(98f + (variant * 12f), 0.35f, 0.9f, 0.3f), 0f);
        s.Mix(_i.Whoosh(0.3f, 1800f, 5000f, 0.45f, 2f, 0.25f), 0.02f);
        return s;
    }

    private Sound ArrowHit(int variant)
    {
        var s = Out(0.3f);
        s.Mix(_i.Burst(0.12f, 2500f, 0.02f, 0.7f, 600f), 0f);
        s.Mix(_i.Tom(180f + (variant * 40f), 0.6f, 0.2f), 0f);
        return s;
    }

    private Sound ArrowLand()
    {
        var s = Out(0.25f);
        s.Mix(_i.Burst(0.2f, 900f, 0.03f, 0.8f, 300f), 0f);
        return s;
    }

    private Sound MagicCast(int variant)
    {
        var s = Out(0.7f);
        // Variant 1 glides from 660 to 1650 Hz, with a second voice from 990 to 2442 Hz; other
        // values use 520 as the root. The second voice starts a fifth above the first.
        var root = variant == 1 ? 660f : 520f;
        s.Mix(_i.Glide(0.45f, root, root * 2.5f, 0.02f, 0.2f, 0.4f), 0f);
        s.Mix(_i.Glide(0.45f, root * 1.5f, root * 3.7f, 0.02f, 0.15f, 0.25f, triangle: true), 0.03f);
        s.Mix(_i.Whoosh(0.4f, 1500f, 6000f, 0.35f, 1.5f, 0.3f), 0f);
        // The delay runs after the mixing so that the three layers echo together; a layer mixed in
        // below this line would stay dry.
        Fx.Delay(s, 0.09f, 0.35f, 0.35f);
        return s;
    }

    private Sound MagicHit(int variant)
    {
        var s = Out(0.8f);
        s.Mix(_i.Burst(0.5f, 5000f, 0.09f, 0.8f, 800f), 0f);
        s.Mix(_i.Glide(0.5f, 880f + (variant * 110f), 220f, 0.002f, 0.12f, 0.5f), 0f);
        s.Mix(_i.Kick(0.5f, 200f, 60f, 0.25f), 0f);
        Fx.Reverb(s, 0.7f, 0.3f, 0.3f);
        return s;
    }

    private Sound FireCast()
    {
        var s = Out(0.9f);
        s.Mix(_i.Whoosh(0.7f, 200f, 1400f, 0.9f, 0.8f, 0.35f), 0f);
        s.Mix(Crackle(0.7f, 0.35f), 0.05f);
        return s;
    }

    private Sound Explosion(int variant)
    {
        var s = Out(1.6f);
        s.Mix(_i.Glide(1.0f, 110f - (variant * 10f), 32f, 0.003f, 0.35f, 1f), 0f);
        s.Mix(_i.Burst(1.3f, 3500f, 0.25f, 0.9f, 250f), 0f);
        s.Mix(Crackle(1.0f, 0.3f), 0.05f);
        Fx.Reverb(s, 1.0f, 0.5f, 0.25f);
        // Soft clipping comes last because it has to act on the sum of the sub drop, noise,
        // crackle and reverb tail.
        s.SoftClip();
        return s;
    }

    private Sound IceHit()
    {
        var s = Out(0.9f);
        s.Mix(_i.Burst(0.2f, 6000f, 0.03f, 0.6f), 0f);
        // C, E, G and B given in Hz and started 10 to 20 ms apart, so they splinter instead of
        // sounding as one chord. Bell drops partials near the top of the band: at 44,100 Hz the
        // highest one of 3951 Hz would lie at about 21,450 Hz and is left out.
        foreach (var (f, at) in new[] { (2093f, 0f), (2637f, 0.02f), (3136f, 0.04f), (3951f, 0.05f) })
        {
            s.Mix(_i.Bell(f, 0.7f, 0.35f), at);
        }

        Fx.Reverb(s, 0.6f, 0.2f, 0.3f);
        return s;
    }

    private Sound Heal()
    {
        var s = Out(1.4f);
        float[] notes = [72, 76, 79, 84];
        for (var n = 0; n < notes.Length; n++)
        {
            s.Mix(_i.Bell(Instruments.Midi(notes[n]), 0.9f, 0.5f), n * 0.08f);
        }

        s.Mix(_i.Pad([Instruments.Midi(60), Instruments.Midi(64), Instruments.Midi(67)], 0.5f, 0.35f, 2500f, 0.15f, 0.3f), 0f);
        Fx.Reverb(s, 0.9f, 0.2f, 0.35f);
        return s;
    }

    private Sound Haste()
    {
        var s = Out(0.9f);
        s.Mix(_i.Whoosh(0.7f, 400f, 5000f, 0.9f, 1.3f, 0.7f), 0f);
        s.Mix(_i.Glide(0.6f, 300f, 1200f, 0.3f, 0.2f, 0.3f, triangle: true), 0.05f);
        return s;
    }

    private Sound DarkSpell()
    {
        var s = Out(1.6f);
        // Notes 38 and 39 are a semitone apart, about 73.4 and 77.8 Hz, and beat against each
        // other some four times a second, which makes the chord uneasy.
        s.Mix(_i.Pad([Instruments.Midi(38), Instruments.Midi(39), Instruments.Midi(45)], 0.8f, 0.8f, 900f, 0.3f, 0.3f), 0f);
        s.Mix(_i.Whoosh(1.2f, 2000f, 150f, 0.6f, 1f, 0.3f), 0.1f);
        s.Mix(_i.Kick(0.8f, 90f, 35f, 0.6f), 0.05f);
        Fx.Reverb(s, 1.0f, 0.5f, 0.35f);
        return s;
    }

    private Sound WarHorn()
    {
        var s = Out(2.2f);
        s.Mix(_i.Brass(Instruments.Midi(43), 0.45f, 0.8f, 0.6f), 0f);
        // The second call, a fifth above the first, starts at 0.5 s over a drone that sounds from
        // the start. Call and drone both end at 1.95 s, counting Brass's 0.25 s tail, which leaves
        // 0.25 s of buffer for the reverb.
        s.Mix(_i.Brass(Instruments.Midi(50), 1.2f, 0.9f, 0.7f), 0.5f);
        s.Mix(_i.Brass(Instruments.Midi(38), 1.7f, 0.5f, 0.4f), 0f);
        Fx.Reverb(s, 1.0f, 0.4f, 0.35f);
        return s;
    }

    private Sound Recruit()
    {
        var s = Out(1.1f);
        foreach (var (n, at, len) in new[] { (62f, 0f, 0.12f), (66f, 0.12f, 0.12f), (69f, 0.24f, 0.55f) })
        {
            s.Mix(_i.Brass(Instruments.Midi(n), len, 0.6f), at);
            s.Mix(_i.Brass(Instruments.Midi(n - 12), len, 0.35f, 0.5f), at);
        }

        // The snare shares its start with the third, long note, so a change to that note's time
        // belongs here as well.
        s.Mix(_i.Snare(0.4f), 0.24f);
        Fx.Reverb(s, 0.8f, 0.4f, 0.3f);
        return s;
    }

    private Sound RecruitSpear()
    {
        var s = Out(0.8f);
        s.Mix(_i.Metal(1500f, 0.6f, 0.6f), 0f);
        s.Mix(_i.Metal(2000f, 0.5f, 0.4f), 0.09f);
        s.Mix(_i.Whoosh(0.2f, 800f, 3000f, 0.4f), 0f);
        return s;
    }

    private Sound RecruitArcher()
    {
        var s = Out(0.8f);
        s.Mix(_i.Pluck(110f, 0.5f, 0.9f, 0.4f), 0f);
        s.Mix(_i.Pluck(147f, 0.5f, 0.7f, 0.4f), 0.1f);
        s.Mix(_i.Whoosh(0.3f, 2000f, 6000f, 0.3f, 2f, 0.2f), 0.12f);
        return s;
    }

    private Sound RecruitKnight()
    {
        var s = Out(0.9f);
        s.Mix(_i.Metal(600f, 0.35f, 0.6f), 0f);
        s.Mix(_i.Metal(750f, 0.35f, 0.5f), 0.12f);
        s.Mix(_i.Brass(Instruments.Midi(55), 0.35f, 0.5f), 0.2f);
        return s;
    }

    private Sound RecruitMage()
    {
        var s = Out(1.0f);
        foreach (var (n, at) in new[] { (79f, 0f), (83f, 0.06f), (86f, 0.12f), (91f, 0.18f) })
        {
            s.Mix(_i.Bell(Instruments.Midi(n), 0.6f, 0.4f), at);
        }

        Fx.Reverb(s, 0.8f, 0.2f, 0.3f);
        return s;
    }

    private Sound RecruitBrute()
    {
        var s = Out(0.8f);
        s.Mix(_voice.Speak([new("h", 0.05f), new("o", 0.22f, 1.1f), new("o", 0.12f, 0.85f)], 80f, 0.9f, 0.6f), 0f);
        s.Mix(_i.Tom(70f, 0.9f, 0.5f), 0f);
        return s;
    }

    /// <summary>
    /// A breath, then one vowel split 35 to 65 between two segments that together last length, with
    /// a body thud at 60% of it. For length 0.5 that is 0.175 s and 0.325 s, a thud at 0.3 s and a
    /// 0.9 s buffer.
    /// </summary>
    private Sound Death(int variant, float pitch, float length)
    {
        var s = Out(length + 0.4f);
        var vowel = (variant % 3) switch { 0 => "u", 1 => "a", _ => "o" };
        s.Mix(_voice.Speak([new("h", 0.04f), new(vowel, length * 0.35f, 1.1f), new(vowel, length * 0.65f, 0.7f, 0.7f)], pitch, 0.7f, 0.4f), 0f);
        s.Mix(_i.Burst(0.3f, 600f, 0.06f, 0.5f, 200f), length * 0.6f);
        return s;
    }

    private Sound SummonSpawn()
    {
        var s = Out(1.3f);
        s.Mix(_i.Whoosh(0.9f, 300f, 3000f, 0.6f, 1.2f, 0.8f), 0f);
        s.Mix(_i.Glide(0.9f, 200f, 800f, 0.6f, 0.2f, 0.4f, triangle: true), 0f);
        // The thump follows the whoosh's peak at 0.72 s (80% of 0.9 s) and closes the rise. With
        // 0.4 s of its own it ends at 1.25 s, just inside the 1.3 s buffer.
        s.Mix(_i.Kick(0.7f, 120f, 45f, 0.4f), 0.85f);
        Fx.Reverb(s, 0.9f, 0.3f, 0.3f);
        return s;
    }

    /// <summary>A two-second hum whose partials all complete whole cycles, so it loops without a seam.</summary>
    private Sound SummonLoop()
    {
        const float Length = 2f;
        var s = Out(Length);
        // Over 2 s a frequency has to be a multiple of 0.5 Hz to end on a whole cycle: 220.5 gives
        // 441 cycles and 331 gives 662. Check this again after changing a frequency or Length.
        float[] freqs = [110f, 165f, 220.5f, 331f];
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            // Swells between 0.2 and 1.0 twice per loop, so it too is back at its starting value
            // and slope when the sound wraps.
            var wobble = 0.6f + (0.4f * MathF.Sin(MathF.Tau * t / Length * 2f));
            var x = 0f;
            for (var k = 0; k < freqs.Length; k++)
            {
                x += MathF.Sin(MathF.Tau * freqs[k] * t) / (1f + k);
            }

            s.Data[i] = x * wobble * 0.5f;
        }

        // Returned without Edges or reverb: a fade or a tail would make the two ends differ, and
        // the join would be heard.
        return s;
    }

    private Sound SummonDying()
    {
        var s = Out(1.2f);
        s.Mix(_i.Glide(0.9f, 700f, 120f, 0.01f, 0.3f, 0.5f, triangle: true), 0f);
        s.Mix(_i.Whoosh(0.8f, 4000f, 400f, 0.5f, 1f, 0.2f), 0f);
        Fx.Reverb(s, 0.9f, 0.3f, 0.35f);
        return s;
    }

    private Sound LevelUp()
    {
        var s = Out(1.3f);
        float[] notes = [67, 71, 74, 79, 83];
        for (var n = 0; n < notes.Length; n++)
        {
            // Bells enter 60 ms apart, so the fifth starts at 4 x 0.06 = 0.24 s, the same moment
            // as the brass below. Changing the spacing or the note count means moving the brass as
            // well.
            s.Mix(_i.Bell(Instruments.Midi(notes[n]), 0.8f, 0.45f), n * 0.06f);
        }

        s.Mix(_i.Brass(Instruments.Midi(55), 0.5f, 0.35f), 0.24f);
        s.Mix(_i.Whoosh(0.5f, 800f, 6000f, 0.3f, 1.5f, 0.8f), 0f);
        Fx.Reverb(s, 0.9f, 0.3f, 0.3f);
        return s;
    }

    private Sound DestroyTeam()
    {
        var s = Out(2.2f);
        // Renders a fresh explosion with new noise. It arrives with its own reverb and clipping
        // and then goes through both again together with the brass and the drum.
        s.Mix(Explosion(1), 0f, 0.8f);
        foreach (var n in new[] { 50f, 57f, 62f, 66f })
        {
            s.Mix(_i.Brass(Instruments.Midi(n), 0.8f, 0.35f), 0.05f);
        }

        s.Mix(_i.Tom(60f, 1f, 0.8f), 0f);
        Fx.Reverb(s, 1.1f, 0.4f, 0.25f);
        s.SoftClip();
        return s;
    }

    private Sound KingGrunt()
    {
        var s = Out(0.7f);
        s.Mix(_voice.Speak([new("h", 0.06f), new("a", 0.1f, 1.2f), new("a", 0.22f, 0.9f), new("h", 0.05f)], 95f, 0.9f, 0.5f), 0f);
        Fx.Reverb(s, 0.6f, 0.4f, 0.2f);
        return s;
    }

    /// <summary>
    /// Sparse clicks for fire and debris. They are drawn from the instruments' own noise source, so
    /// a call moves that source on for the sounds that follow.
    /// </summary>
    private Sound Crackle(float length, float gain)
    {
        var s = Out(length);
        var n = _i.Noise;
        var hp = new Svf(rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            // With a uniform draw from 0 to 1, about 3 samples in 1000 make a pop, roughly 130 a
            // second at 44,100 Hz; the number follows the sample rate.
            var pop = n.Unit() > 0.997f ? n.Next() * 3f : 0f;
            // The filter runs on the silent samples too, since its state carries over between
            // calls and gives a pop its short ring.
            s.Data[i] = hp.HighPass(pop, 1500f) * Env.Hump(t, length, 0.2f) * gain;
        }

        return s;
    }
}
