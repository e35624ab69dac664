/*
 * Builds the menu sounds, reward jingles, match stingers and spoken shouts as a lazy list of file
 * name, sound and peak level. All yields the menu sounds first, then the chests by tier, the
 * stingers, and finally a spoken line for each row of Lines. Small renderers serve as layers in
 * larger ones: Click sits inside Tab and SpellEquip, Coins inside Offer and Chest, and Fanfare
 * carries several stingers. The instruments live as long as the object, so noise drawn for one
 * sound affects those rendered after it.
 */
namespace Warhost.Synth;

/// <summary>Menu sounds, jingles and stingers, and the king's voice lines.</summary>
public sealed class Interface(int rate)
{
    private readonly Instruments _i = new(rate, 303);
    private readonly VoiceSynth _voice = new(rate, 404);

    public IEnumerable<(string File, Sound Sound, float PeakDb)> All()
    {
        yield return ("Ui/click.wav", Click(1400f), -9f);
        yield return ("Ui/select.wav", Select(), -10f);
        yield return ("Ui/tab.wav", Tab(), -11f);
        yield return ("Ui/coins.wav", Coins(7, 0.6f), -7f);
        yield return ("Ui/gold_spend.wav", GoldSpend(), -8f);
        yield return ("Ui/gem_spend.wav", GemSpend(), -8f);
        yield return ("Ui/upgrade.wav", Upgrade(), -6f);
        yield return ("Ui/spell_equip.wav", SpellEquip(), -8f);
        yield return ("Ui/unlock.wav", Unlock(), -6f);
        yield return ("Ui/special_offer.wav", Offer(), -7f);
        yield return ("Ui/enter_shop.wav", EnterShop(), -8f);
        yield return ("Ui/portal.wav", Portal(), -5f);
        for (var tier = 0; tier < 4; tier++)
        {
            // Tier picks both the name and the richness of the sound. The default arm is the
            // legendary chest, so raising the loop limit without a new arm would yield the same
            // file name twice.
            var name = tier switch { 0 => "chest", 1 => "chest_rare", 2 => "chest_epic", _ => "chest_legendary" };
            yield return ($"Ui/{name}.wav", Chest(tier), -5f);
        }

        yield return ("Stingers/loading.wav", Loading(), -5f);
        yield return ("Stingers/battle_start.wav", BattleStart(), -3f);
        yield return ("Stingers/countdown.wav", Countdown(), -6f);
        yield return ("Stingers/victory.wav", Victory(), -3f);
        yield return ("Stingers/defeat.wav", Defeat(), -4f);

        foreach (var (file, words, tier) in Lines)
        {
            yield return ($"Voice/{file}.wav", Line(words, tier), -2f);
        }
    }

    /// <summary>
    /// Words lists the sounds to speak in order, with their durations in seconds and optional
    /// factors. Tier ranks the shout: -1 marks defeat and drops the brass, while 0 to 5 make Line
    /// raise the voice and thicken the backing. A new row is enough for All to yield a new file.
    /// </summary>
    private static readonly (string File, VoiceSynth.Segment[] Words, int Tier)[] Lines =
    [
        ("vo_first_blood", [new("f", 0.07f), new("er", 0.16f, 1.15f), new("s", 0.06f), new("t", 0.05f), new("b", 0.05f), new("l", 0.04f), new("u", 0.26f, 0.95f), new("d", 0.06f)], 0),
        ("vo_killing_spree", [new("k", 0.06f), new("i", 0.1f, 1.05f), new("l", 0.04f), new("i", 0.08f), new("ng", 0.05f), new("s", 0.07f), new("p", 0.05f), new("r", 0.04f), new("ee", 0.3f, 1.2f, 1.1f)], 1),
        ("vo_dominating", [new("d", 0.05f), new("o", 0.14f, 1.2f), new("m", 0.05f), new("i", 0.07f), new("n", 0.05f), new("e", 0.14f, 1.05f), new("ee", 0.06f), new("t", 0.05f), new("i", 0.14f, 0.85f), new("ng", 0.06f)], 2),
        ("vo_megakill", [new("m", 0.06f), new("e", 0.13f, 1.1f), new("g", 0.05f), new("a", 0.1f), new("k", 0.06f), new("i", 0.24f, 1.25f), new("l", 0.08f)], 2),
        ("vo_unstoppable", [new("u", 0.09f), new("n", 0.05f), new("s", 0.06f), new("t", 0.05f), new("o", 0.16f, 1.25f), new("p", 0.05f), new("u", 0.08f), new("b", 0.05f), new("u", 0.1f, 0.85f), new("l", 0.08f)], 3),
        ("vo_insane", [new("i", 0.09f), new("n", 0.06f), new("s", 0.08f), new("e", 0.2f, 1.3f), new("ee", 0.1f, 1.1f), new("n", 0.08f)], 3),
        ("vo_unbelievable", [new("u", 0.08f), new("n", 0.04f), new("b", 0.04f), new("i", 0.07f), new("l", 0.04f), new("ee", 0.16f, 1.3f), new("v", 0.05f), new("u", 0.08f), new("b", 0.04f), new("u", 0.1f, 0.85f), new("l", 0.07f)], 4),
        ("vo_heroic", [new("h", 0.06f), new("i", 0.08f), new("r", 0.05f), new("o", 0.18f, 1.3f), new("ee", 0.1f, 1.05f), new("k", 0.07f)], 4),
        ("vo_legendary", [new("l", 0.05f), new("e", 0.12f, 1.3f), new("j", 0.06f), new("e", 0.08f), new("n", 0.04f), new("d", 0.04f), new("e", 0.08f), new("r", 0.04f), new("ee", 0.28f, 0.9f)], 5),
        ("vo_victory", [new("v", 0.06f), new("i", 0.1f, 1.1f), new("k", 0.06f), new("t", 0.04f), new("o", 0.12f, 1.25f), new("r", 0.05f), new("ee", 0.35f, 1.35f)], 5),
        ("vo_defeat", [new("d", 0.05f), new("i", 0.1f, 1.05f), new("f", 0.08f), new("ee", 0.3f, 0.8f, 0.9f), new("t", 0.06f)], -1),
    ];

    private Sound Out(float seconds) => new(rate, seconds);

    /// <summary>
    /// The pitch drops to 70% as the tone fades, 1400 to 980 Hz for the plain click, under a very
    /// short tick of noise. It has no reverb, which suits its use as a layer in Tab and SpellEquip.
    /// </summary>
    private Sound Click(float pitch)
    {
        var s = Out(0.08f);
        s.Mix(_i.Glide(0.06f, pitch, pitch * 0.7f, 0.001f, 0.012f, 0.8f), 0f);
        s.Mix(_i.Burst(0.03f, 5000f, 0.004f, 0.4f), 0f);
        return s;
    }

    private Sound Select()
    {
        var s = Out(0.2f);
        // Start and end pitch are equal, so Glide plays steady tones here: two notes a fifth
        // apart, the higher one 50 ms later.
        s.Mix(_i.Glide(0.1f, 1046f, 1046f, 0.002f, 0.03f, 0.6f, triangle: true), 0f);
        s.Mix(_i.Glide(0.12f, 1568f, 1568f, 0.002f, 0.04f, 0.5f, triangle: true), 0.05f);
        return s;
    }

    private Sound Tab()
    {
        var s = Out(0.15f);
        s.Mix(_i.Whoosh(0.09f, 1500f, 4000f, 0.4f, 1.5f, 0.3f), 0f);
        s.Mix(Click(900f), 0f, 0.7f);
        return s;
    }

    /// <summary>
    /// Scatters count coins over about length seconds, with 0.4 s extra for the last ones to ring.
    /// A count of 0 skips the loop and leaves a silent buffer.
    /// </summary>
    private Sound Coins(int count, float length)
    {
        var s = Out(length + 0.4f);
        var n = _i.Noise;
        for (var c = 0; c < count; c++)
        {
            // The random stretch grows with c, so the first coin lands exactly at 0 and later ones
            // drift more: with 7 coins in 0.6 s the last falls between 0.36 and 0.62 s. Neighbours
            // may swap order, which is harmless because they are mixed by time.
            var at = c * (length / count) * n.Range(0.7f, 1.2f);
            s.Mix(_i.Bell(n.Range(2400f, 3400f), 0.3f, 0.5f), at);
            s.Mix(_i.Bell(n.Range(3600f, 4600f), 0.2f, 0.25f), at + 0.01f);
        }

        Fx.Reverb(s, 0.5f, 0.3f, 0.2f);
        return s;
    }

    private Sound GoldSpend()
    {
        var s = Out(0.6f);
        s.Mix(_i.Bell(3000f, 0.3f, 0.6f), 0f);
        s.Mix(_i.Bell(2500f, 0.3f, 0.5f), 0.07f);
        s.Mix(_i.Burst(0.1f, 2000f, 0.02f, 0.3f), 0.14f);
        return s;
    }

    private Sound GemSpend()
    {
        var s = Out(0.8f);
        // The top three notes of Offer in reverse, so spending steps down the chord that the offer
        // climbs.
        foreach (var (n, at) in new[] { (96f, 0f), (91f, 0.06f), (88f, 0.12f) })
        {
            s.Mix(_i.Bell(Instruments.Midi(n), 0.5f, 0.4f), at);
        }

        Fx.Reverb(s, 0.6f, 0.2f, 0.25f);
        return s;
    }

    private Sound Upgrade()
    {
        var s = Out(1.3f);
        float[] notes = [72, 76, 79, 84, 88];
        for (var n = 0; n < notes.Length; n++)
        {
            s.Mix(_i.Bell(Instruments.Midi(notes[n]), 0.8f, 0.4f), n * 0.05f);
        }

        s.Mix(_i.Whoosh(0.4f, 1000f, 7000f, 0.25f, 1.5f, 0.9f), 0f);
        // The chord comes in at 0.25 s, one 50 ms step after the fifth and last bell at 0.2 s, so
        // it continues the run's rhythm.
        s.Mix(_i.Pad([Instruments.Midi(60), Instruments.Midi(67), Instruments.Midi(72)], 0.3f, 0.3f, 3000f, 0.05f, 0.4f), 0.25f);
        Fx.Reverb(s, 0.8f, 0.3f, 0.3f);
        return s;
    }

    private Sound SpellEquip()
    {
        var s = Out(0.5f);
        s.Mix(Click(1100f), 0f);
        s.Mix(_i.Whoosh(0.25f, 2000f, 6000f, 0.3f, 2f, 0.3f), 0.02f);
        s.Mix(_i.Bell(Instruments.Midi(88), 0.35f, 0.3f), 0.05f);
        return s;
    }

    private Sound Unlock()
    {
        var s = Out(1.5f);
        s.Mix(_i.Metal(1200f, 0.2f, 0.4f), 0f);
        foreach (var (n, at) in new[] { (74f, 0.08f), (78f, 0.16f), (81f, 0.24f), (86f, 0.32f) })
        {
            s.Mix(_i.Bell(Instruments.Midi(n), 0.9f, 0.45f), at);
        }

        Fx.Reverb(s, 1.0f, 0.2f, 0.35f);
        return s;
    }

    private Sound Offer()
    {
        var s = Out(1.2f);
        foreach (var (n, at) in new[] { (84f, 0f), (88f, 0.1f), (91f, 0.2f), (96f, 0.3f) })
        {
            s.Mix(_i.Bell(Instruments.Midi(n), 0.6f, 0.4f), at);
        }

        // The coins start with the fourth bell at 0.3 s. They carry their own reverb and pass
        // through a second one below, so they sound further back than the bells.
        s.Mix(Coins(4, 0.3f), 0.3f, 0.5f);
        Fx.Reverb(s, 0.8f, 0.3f, 0.25f);
        return s;
    }

    private Sound EnterShop()
    {
        var s = Out(1.0f);
        s.Mix(_i.Bell(Instruments.Midi(84), 0.7f, 0.5f), 0f);
        s.Mix(_i.Bell(Instruments.Midi(79), 0.7f, 0.5f), 0.12f);
        return s;
    }

    private Sound Portal()
    {
        var s = Out(2.4f);
        s.Mix(_i.Whoosh(2.0f, 200f, 4000f, 0.7f, 1.5f, 0.75f), 0f);
        s.Mix(_i.Glide(2.0f, 110f, 440f, 1.2f, 0.4f, 0.4f, triangle: true), 0f);
        s.Mix(_i.Pad([Instruments.Midi(50), Instruments.Midi(57), Instruments.Midi(62)], 1.4f, 0.4f, 1800f, 0.8f, 0.5f), 0.2f);
        // Lands just after the whoosh peaks at 75% of 2 s = 1.5 s, so the opening ends in a thud;
        // move the two together.
        s.Mix(_i.Kick(0.6f, 140f, 40f, 0.6f), 1.55f);
        Fx.Reverb(s, 1.2f, 0.3f, 0.35f);
        return s;
    }

    /// <summary>
    /// The tests below are not exclusive, so tiers build on each other and tier 3 gets coins,
    /// bells, brass and pad. The buffer grows by 0.4 s a tier, and at tier 3 its 2.6 s just holds
    /// the pad, which starts at 0.4 s and spans 1.0 + 2 x 0.6 s.
    /// </summary>
    private Sound Chest(int tier)
    {
        var s = Out(1.4f + (tier * 0.4f));
        s.Mix(_i.Whoosh(0.35f, 150f, 500f, 0.5f, 3f, 0.6f), 0f);
        s.Mix(_i.Tom(110f, 0.6f, 0.25f), 0.32f);
        // Coins spill just after the thump at 0.32 s: 5, 8, 11 or 14 of them, over 0.5 to 0.95 s.
        s.Mix(Coins(5 + (tier * 3), 0.5f + (tier * 0.15f)), 0.35f, 0.6f);
        if (tier >= 1)
        {
            foreach (var (n, at) in new[] { (79f, 0.35f), (83f, 0.43f), (86f, 0.51f) })
            {
                s.Mix(_i.Bell(Instruments.Midi(n), 0.8f, 0.35f), at);
            }
        }

        if (tier >= 2)
        {
            s.Mix(_i.Brass(Instruments.Midi(67), 0.6f, 0.4f), 0.4f);
            s.Mix(_i.Brass(Instruments.Midi(71), 0.6f, 0.3f), 0.4f);
        }

        if (tier >= 3)
        {
            s.Mix(_i.Pad([Instruments.Midi(67), Instruments.Midi(71), Instruments.Midi(74), Instruments.Midi(79)], 1.0f, 0.45f, 3500f, 0.2f, 0.6f), 0.4f);
        }

        Fx.Reverb(s, 0.9f, 0.3f, 0.3f);
        return s;
    }

    /// <summary>
    /// Plays a brass melody doubled an octave lower; notes with equal starts sound as a chord.
    /// length is the buffer, not the melody, and should cover the latest start plus the held length
    /// plus Brass's 0.25 s tail: for Victory 1.22 + 1.3 + 0.25 = 2.77 s of 3.6.
    /// </summary>
    private Sound Fanfare((float Note, float At, float Length)[] notes, float bassNote, float length, bool drums)
    {
        var s = Out(length);
        foreach (var (note, at, len) in notes)
        {
            s.Mix(_i.Brass(Instruments.Midi(note), len, 0.55f), at);
            s.Mix(_i.Brass(Instruments.Midi(note - 12), len, 0.3f, 0.6f), at);
        }

        // Zero or below means no drum. The note goes through Midi because Tom takes a frequency:
        // 36 gives about 65 Hz.
        if (bassNote > 0)
        {
            s.Mix(_i.Tom(Instruments.Midi(bassNote), 0.8f, 0.8f), 0f);
        }

        if (drums)
        {
            s.Mix(_i.Snare(0.4f, 0.3f), 0f);
        }

        Fx.Reverb(s, 1.0f, 0.4f, 0.3f);
        return s;
    }

    private Sound Loading() => Fanfare([(67, 0f, 0.15f), (72, 0.15f, 0.15f), (76, 0.3f, 0.6f)], 36, 1.6f, false);

    private Sound BattleStart()
    {
        var s = Fanfare([(62, 0f, 0.12f), (62, 0.15f, 0.12f), (69, 0.3f, 0.9f), (74, 0.3f, 0.9f)], 38, 2.2f, true);
        // Mixed in after Fanfare has applied its reverb, so this second drum stays dry. It shares
        // its start with the two-note chord at 0.3 s.
        s.Mix(_i.Tom(55f, 1f, 0.7f), 0.3f);
        return s;
    }

    private Sound Countdown()
    {
        var s = Out(3.8f);
        for (var b = 0; b < 3; b++)
        {
            // b doubles as the start time in seconds, so the beats are one second apart and the
            // final tone, an octave higher, follows at 3 s.
            s.Mix(_i.Glide(0.25f, 660f, 660f, 0.003f, 0.08f, 0.5f, triangle: true), b);
            s.Mix(_i.Tom(90f, 0.5f, 0.3f), b);
        }

        s.Mix(_i.Glide(0.6f, 1320f, 1320f, 0.003f, 0.2f, 0.55f, triangle: true), 3f);
        s.Mix(_i.Tom(60f, 0.9f, 0.6f), 3f);
        s.Mix(_i.Snare(0.5f, 0.3f), 3f);
        return s;
    }

    private Sound Victory() => Fanfare(
        [(60, 0f, 0.15f), (64, 0.17f, 0.15f), (67, 0.34f, 0.15f), (72, 0.51f, 0.5f), (67, 1.05f, 0.15f), (72, 1.22f, 1.3f), (76, 1.22f, 1.3f)],
        36,
        3.6f,
        true);

    private Sound Defeat()
    {
        var s = Out(3.4f);
        // Three short steps down and a long last note. The low drum below shares that note's
        // start, 1.35 s, so the two must move together.
        foreach (var (note, at, len) in new[] { (67f, 0f, 0.4f), (65f, 0.45f, 0.4f), (63f, 0.9f, 0.4f), (62f, 1.35f, 1.2f) })
        {
            s.Mix(_i.Brass(Instruments.Midi(note), len, 0.5f, 0.5f), at);
        }

        // G minor under the melody; its release ends near 0.3 + 2.2 + 0.8 = 3.3 s, inside the 3.4
        // s buffer.
        s.Mix(_i.Pad([Instruments.Midi(43), Instruments.Midi(50), Instruments.Midi(55), Instruments.Midi(58)], 2.2f, 0.5f, 900f, 0.4f, 0.8f), 0.3f);
        s.Mix(_i.Tom(49f, 0.9f, 1f), 1.35f);
        Fx.Reverb(s, 1.1f, 0.5f, 0.35f);
        return s;
    }

    /// <summary>The king's shout over a chord stab that grows with the streak: drum, then brass, then a rising swell.</summary>
    private Sound Line(VoiceSynth.Segment[] words, int tier)
    {
        // The voice is rendered first because its length sets the buffer. Its pitch rises by 4 a
        // tier, from 100 at tier 0 to 120 at tier 5, and a negative tier drops it to 88.
        var voice = _voice.Speak(words, tier < 0 ? 88f : 100f + (tier * 4f), 1f, 0.35f);
        var s = Out(voice.Seconds + 0.8f);
        s.Mix(_i.Tom(tier < 0 ? 50f : 62f, 0.8f, 0.6f), 0f);
        if (tier >= 0)
        {
            // Below tier 3 the stab is an open fifth on D; from tier 3 on, the added 66 and 69
            // turn it into D major.
            float[] chord = tier < 3 ? [50, 57, 62] : [50, 57, 62, 66, 69];
            foreach (var n in chord)
            {
                // Tier 5 shifts the chord up a whole tone. The held length grows with the tier,
                // from 0.5 s at tier 0 to 1.1 s at tier 5.
                s.Mix(_i.Brass(Instruments.Midi(n + (tier >= 5 ? 2 : 0)), 0.5f + (tier * 0.12f), 0.22f, 0.7f), 0f);
            }
        }

        if (tier >= 4)
        {
            s.Mix(_i.Whoosh(0.6f, 400f, 5000f, 0.3f, 1.2f, 0.9f), 0f);
        }

        // Enters 0.12 s after the drum and brass so that their attack does not cover the first
        // consonant; 0.68 s of buffer is left after it for the reverb.
        s.Mix(voice, 0.12f, 1.1f);
        Fx.Reverb(s, 0.9f, 0.4f, 0.25f);
        // Comes after the reverb so that it acts on the full sum of drum, chord, voice and tail,
        // which is loudest where they overlap.
        s.SoftClip();
        return s;
    }
}
