/*
 * Checks the recording backend sample by sample, alone and driven by an AudioSystem. The
 * constructor writes small WAV files of known shape into a folder of its own, the tests load and
 * start them, and Record mixes the given time into an interleaved stereo buffer that the tests
 * measure. When an AudioSystem is involved, Update runs before Record in each frame, so the mixed
 * stretch carries that frame's parameters. Expected levels are the clip's level times the pan
 * law's gain, as long as the sum stays below the limiter's knee.
 */
using System.Numerics;
using System.Text;
using Warhost.Engine.Audio;

namespace Warhost.Engine.Tests.Audio;

/// <summary>The in-process mixer: what it records for known clips, gains, pitches, stops and pile-ups.</summary>
public sealed class RecordingAudioBackendTests : IDisposable
{
    private const int Rate = 44100;
    private const float Level = 0.5f;

    // A 100 Hz sine starts and ends at zero and moves at most 0.5 * 2π * 100 / 44100 ≈ 0.007 per sample: a step
    // many times that is a click.
    private const float SineStep = Level * 2f * MathF.PI * 100f / Rate;

    /// <summary>
    /// The single-voice group forces a steal on its second play, while "near" leaves room for
    /// several voices at full volume within 6 units. The playlist's 0.5 scales its song.
    /// </summary>
    private const string Manifest = """
        {
          "buses": ["BUS"],
          "groups": {
            "single": { "bus": "BUS", "clips": ["sine.wav"], "maxVoices": 1 },
            "near": { "bus": "BUS", "clips": ["dc.wav"], "maxVoices": 8, "spatial": { "minDistance": 6, "maxDistance": 48 } }
          },
          "names": {},
          "playlists": { "InGameMusic": { "songs": ["sine.wav"], "volume": 0.5 } }
        }
        """;

    /// <summary>
    /// The unique name keeps test cases apart, as each has its own instance that writes this folder
    /// and deletes it again in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhost-recording-" + Guid.NewGuid().ToString("N"));

    public RecordingAudioBackendTests()
    {
        // The folder must exist before the files are written. The constant clip makes gains
        // readable from any sample; the sine holds exactly 100 cycles in its one second, so its
        // end joins its start; the short clip lasts 0.1 s.
        Directory.CreateDirectory(_dir);
        WriteWav("dc.wav", Rate, _ => Level);
        WriteWav("sine.wav", Rate, i => Level * MathF.Sin(2f * MathF.PI * 100f * i / Rate));
        WriteWav("short.wav", Rate / 10, _ => Level);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A centred voice reaches both channels at 0.6875, and one panned fully to a side reaches that
    /// side at 1 and the other at 0. Volume scales both channels alike.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.6875f, 0.6875f)]
    [InlineData(0.5f, 0f, 0.34375f, 0.34375f)]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(1f, -1f, 1f, 0f)]
    [InlineData(0.8f, 0.5f, 0.8f * 0.3671875f, 0.8f * 0.9140625f)]
    public void A_voice_reaches_each_channel_at_the_device_mixers_pan_law(float volume, float pan, float left, float right)
    {
        using var backend = new RecordingAudioBackend();
        backend.StartVoice(backend.LoadClip(Path.Combine(_dir, "dc.wav"), ClipKind.Static), new VoiceParameters(volume, pan, 1f), loop: false);
        backend.Record(0.1f);

        Assert.Equal((left, right), StereoPanLaw.Gains(volume, pan), new GainComparer());
        // Samples alternate left and right, so 100 and 101 are the two channels of frame 50. The
        // highest expected level is 0.5, which the limiter passes unchanged.
        Assert.Equal(Level * left, backend.Samples[100], 4);
        Assert.Equal(Level * right, backend.Samples[101], 4);
    }

    [Fact]
    public void Pitch_is_playback_speed_one_shots_end_and_loops_go_round_without_a_seam()
    {
        using var backend = new RecordingAudioBackend();
        var shortClip = backend.LoadClip(Path.Combine(_dir, "short.wav"), ClipKind.Static);
        var sine = backend.LoadClip(Path.Combine(_dir, "sine.wav"), ClipKind.Streamed);
        backend.StartVoice(shortClip, new VoiceParameters(1f, 0f, 2f), loop: false);
        backend.StartVoice(sine, new VoiceParameters(1f, 0f, 1f), loop: true);
        // Ninety pieces of 1/30 s make three seconds, so the one-second sine goes round twice
        // inside the recording and its seams fall within the range measured for steps.
        for (var frame = 0; frame < 90; frame++)
        {
            backend.Record(1f / 30f);
        }

        // A 0.1 s clip at pitch 2 is over after 0.05 s; the looping sine plays on through three seconds.
        Assert.Equal(3.0, backend.RecordedSeconds, 3);
        Assert.Equal(1, backend.SoundingVoiceCount);
        // The RMS of a sine is its peak over the square root of two: 0.5 * 0.6875 / 1.414 is about
        // 0.243.
        Assert.Equal(Level * StereoPanLaw.CentreGain / MathF.Sqrt(2f), backend.Rms(1, 2), 3);
        Assert.True(backend.LargestStep(0.1, 2.9) < SineStep * 1.1f);

        // From the end of the short clip on, the recording is the sine's alone, sample for sample.
        using var sineOnly = new RecordingAudioBackend();
        sineOnly.StartVoice(sineOnly.LoadClip(Path.Combine(_dir, "sine.wav"), ClipKind.Streamed), new VoiceParameters(1f, 0f, 1f), loop: true);
        sineOnly.Record(0.2f);
        Assert.True(backend.Rms(0, 0.04) > sineOnly.Rms(0, 0.04) + 0.1f);
        // The frame number is cut to a whole number before it is doubled, so the slice starts on a
        // left sample: 2249 * 2 = 4498. The exact match also shows that recording in pieces gives
        // the same samples as one long call.
        var end = (int)(0.051 * Rate) * 2;
        Assert.Equal(sineOnly.Samples[end..].ToArray(), backend.Samples[end..sineOnly.Samples.Length].ToArray());
    }

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void Stereo_clips_of_every_integer_width_keep_their_channels_and_pitch_reads_between_samples(int bits)
    {
        // Left rises 0, 0.25, 0.5, ...; right stays at -0.25. At pitch 0.5 every other output frame falls half way.
        var path = Path.Combine(_dir, $"stereo{bits}.wav");
        WriteStereoWav(path, bits, [(0f, -0.25f), (0.25f, -0.25f), (0.5f, -0.25f), (0.75f, -0.25f)]);
        using var backend = new RecordingAudioBackend();
        var clip = backend.LoadClip(path, ClipKind.Static);
        backend.StartVoice(clip, new VoiceParameters(1f, 1f, 0.5f), loop: false);
        backend.StartVoice(clip, new VoiceParameters(1f, -1f, 0.5f), loop: false);
        // At pitch 0.5 the clip's four frames fill eight output frames. Recording ten leaves room
        // to see silence after the end.
        backend.Record(10f / Rate);

        // Panned hard right the first voice only reaches the right channel, the second only the left.
        var left = Enumerable.Range(0, 8).Select(f => backend.Samples[2 * f]).ToArray();
        var right = Enumerable.Range(0, 8).Select(f => backend.Samples[(2 * f) + 1]).ToArray();
        // The last value lies half-way between the final frame and silence: 0.75 / 2 = 0.375 on
        // the left and -0.25 / 2 = -0.125 on the right. The tolerance covers the coarse steps of 8
        // bits, about 0.008, and the slight rounding of 0.75 by the limiter.
        Assert.Equal([0f, 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.375f], left, new Near(0.01f));
        Assert.Equal([-0.25f, -0.25f, -0.25f, -0.25f, -0.25f, -0.25f, -0.25f, -0.125f], right, new Near(0.01f));
        Assert.Equal(0f, backend.Samples[16]);
        Assert.Equal(0, backend.SoundingVoiceCount);
    }

    [Fact]
    public void Levels_read_as_decibels_and_no_time_records_nothing()
    {
        // Decibels here are 20 * log10 of the level, so half of full scale is about -6.02 and zero
        // has no finite value.
        Assert.Equal(0f, RecordingAudioBackend.ToDbfs(1f), 3);
        Assert.Equal(-6.02f, RecordingAudioBackend.ToDbfs(0.5f), 2);
        Assert.Equal(float.NegativeInfinity, RecordingAudioBackend.ToDbfs(0f));

        using var backend = new RecordingAudioBackend();
        foreach (var seconds in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
        {
            backend.Record(seconds);
        }

        Assert.Equal(0, backend.FrameCount);
    }

    /// <summary>
    /// The old voice is let go by the steal but mixed on while it fades, which is why two voices
    /// sound after the second play. The count shows the fade still running after 4 ms and over by 6
    /// ms. No Update comes in between, so the backend finishes the fade by itself while recording.
    /// </summary>
    [Fact]
    public void A_voice_stolen_from_a_one_voice_group_fades_out_in_a_few_milliseconds_without_a_click()
    {
        using var backend = new RecordingAudioBackend();
        using var audio = new AudioSystem(backend, SoundBank.Parse(Manifest, _dir));
        audio.Play("single");
        for (var frame = 0; frame < 7; frame++)
        {
            audio.Update(1f / 30f);
            backend.Record(1f / 30f);
        }

        // Mid-wave (0.233 s in, near a crest) the second play takes the group's only voice.
        var second = audio.Play("single");
        Assert.True(audio.IsPlaying(second));
        Assert.Equal(2, backend.SoundingVoiceCount);
        backend.Record(0.004f);
        Assert.Equal(2, backend.SoundingVoiceCount);
        backend.Record(0.002f);
        Assert.Equal(1, backend.SoundingVoiceCount);
        backend.Record(0.1f);

        var step = backend.LargestStep(0, backend.RecordedSeconds);
        // The lower bound proves that the sine was recorded at all. A hard cut at this point of
        // the wave would jump by about 0.3, far above the upper bound of about 0.014.
        Assert.InRange(step, SineStep * StereoPanLaw.CentreGain * 0.9f, SineStep * 2f);
    }

    [Fact]
    public void Many_loud_voices_at_once_are_rounded_off_below_full_scale_and_quiet_ones_pass_unchanged()
    {
        using var backend = new RecordingAudioBackend();
        using var audio = new AudioSystem(backend, SoundBank.Parse(Manifest, _dir));
        for (var i = 0; i < 4; i++)
        {
            audio.PlayAt("near", new Vector3(0f, 0f, i));
        }

        audio.Update(1f / 30f);
        backend.Record(1f / 30f);

        // Four voices at 0.5 * 0.6875 each would reach 1.375: the limiter keeps the output under 1.
        Assert.Equal(4 * Level * StereoPanLaw.CentreGain, backend.LargestUnlimitedSample, 2);
        Assert.InRange(backend.Peak(0, 1), MasterLimiter.Knee, 0.999f);
        Assert.Equal(0.3f, MasterLimiter.Limit(0.3f));
        Assert.Equal(0.7f + (0.3f * MathF.Tanh(1f)), MasterLimiter.Limit(1f), 5);
        Assert.Equal(-MasterLimiter.Knee, MasterLimiter.Limit(-MasterLimiter.Knee));
        // Far beyond the knee tanh rounds to 1 in float, so the output may equal full scale but
        // not pass it.
        Assert.True(MasterLimiter.Limit(0.8f) < 0.8f && MasterLimiter.Limit(5f) <= 1f && MasterLimiter.Limit(-5f) >= -1f);
    }

    [Fact]
    public void Music_plays_at_its_playlist_level_once_faded_in()
    {
        using var backend = new RecordingAudioBackend();
        using var audio = new AudioSystem(backend, SoundBank.Parse(Manifest, _dir));
        audio.GetPlaylist("InGameMusic")!.Play();
        for (var frame = 0; frame < 60; frame++)
        {
            audio.Update(1f / 30f);
            backend.Record(1f / 30f);
        }

        // Some sound in the first frame shows that the fade-in starts at once. The level is
        // measured only after the fade-in: 0.5 * 0.5 * 0.6875 / 1.414 is about 0.122.
        Assert.True(backend.Rms(0, 1f / 30f) > 0f);
        Assert.Equal(0.5f * Level * StereoPanLaw.CentreGain / MathF.Sqrt(2f), backend.Rms(PlaylistController.FadeInSeconds, 1), 3);
    }

    /// <summary>
    /// A failed load gives an invalid clip instead of an exception, and starting that clip returns
    /// -1, so a bad file costs only its own sound.
    /// </summary>
    [Fact]
    public void A_missing_or_unreadable_file_loads_as_no_clip_and_starts_no_voice()
    {
        using var backend = new RecordingAudioBackend();
        File.WriteAllText(Path.Combine(_dir, "bad.wav"), "not a wave");
        Assert.False(backend.LoadClip(Path.Combine(_dir, "absent.wav"), ClipKind.Static).IsValid);
        var bad = backend.LoadClip(Path.Combine(_dir, "bad.wav"), ClipKind.Static);
        Assert.False(bad.IsValid);
        Assert.Equal(-1, backend.StartVoice(bad, new VoiceParameters(1f, 0f, 1f), loop: false));
    }

    /// <summary>
    /// The frame count goes to OpenWav before any sample is written, so the loop has to write
    /// exactly that many. Samples must stay within -1 to 1 to fit 16 bits.
    /// </summary>
    private void WriteWav(string name, int frames, Func<int, float> sample)
    {
        using var w = AudioFixture.OpenWav(Path.Combine(_dir, name), channels: 1, bits: 16, Rate, frames);
        for (var i = 0; i < frames; i++)
        {
            w.Write((short)MathF.Round(sample(i) * 32767f));
        }
    }

    private void WriteStereoWav(string path, int bits, (float Left, float Right)[] frames)
    {
        using var w = AudioFixture.OpenWav(path, channels: 2, bits, Rate, frames.Length);
        foreach (var (l, r) in frames)
        {
            foreach (var v in new[] { l, r })
            {
                switch (bits)
                {
                    case 8:
                        // Eight-bit WAV samples are unsigned with silence at 128; the wider
                        // formats are signed.
                        w.Write((byte)(128 + (int)MathF.Round(v * 127f)));
                        break;
                    case 16:
                        w.Write((short)MathF.Round(v * 32767f));
                        break;
                    case 24:
                        // No three-byte integer type exists to write, so the value goes out byte
                        // by byte, lowest first, as WAV expects.
                        var i24 = (int)MathF.Round(v * 8388607f);
                        w.Write((byte)(i24 & 0xFF));
                        w.Write((byte)((i24 >> 8) & 0xFF));
                        w.Write((byte)((i24 >> 16) & 0xFF));
                        break;
                    default:
                        // The product is taken in double because float cannot hold 2147483647
                        // exactly.
                        w.Write((int)Math.Round(v * 2147483647.0));
                        break;
                }
            }
        }
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values need equal hashes, so a
        /// constant is the hash that fits.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    private sealed class GainComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;

        public int GetHashCode((float, float) obj) => 0;
    }
}
