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

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhost-recording-" + Guid.NewGuid().ToString("N"));

    public RecordingAudioBackendTests()
    {
        Directory.CreateDirectory(_dir);
        WriteWav("dc.wav", Rate, _ => Level);
        WriteWav("sine.wav", Rate, i => Level * MathF.Sin(2f * MathF.PI * 100f * i / Rate));
        WriteWav("short.wav", Rate / 10, _ => Level);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
        for (var frame = 0; frame < 90; frame++)
        {
            backend.Record(1f / 30f);
        }

        // A 0.1 s clip at pitch 2 is over after 0.05 s; the looping sine plays on through three seconds.
        Assert.Equal(3.0, backend.RecordedSeconds, 3);
        Assert.Equal(1, backend.SoundingVoiceCount);
        Assert.True(backend.Rms(0, 0.04) > backend.Rms(0.06, 0.04) + 0.1f);
        Assert.Equal(Level * StereoPanLaw.CentreGain / MathF.Sqrt(2f), backend.Rms(1, 2), 3);
        Assert.True(backend.LargestStep(0.1, 2.9) < SineStep * 1.1f);
    }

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

        Assert.True(backend.LargestStep(0, backend.RecordedSeconds) < SineStep * 2f, $"step {backend.LargestStep(0, backend.RecordedSeconds)}");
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
        Assert.Equal(-MasterLimiter.Knee, MasterLimiter.Limit(-MasterLimiter.Knee));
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

        Assert.True(backend.Rms(0, 1f / 30f) > 0f);
        Assert.Equal(0.5f * Level * StereoPanLaw.CentreGain / MathF.Sqrt(2f), backend.Rms(PlaylistController.FadeInSeconds, 1), 3);
    }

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

    private void WriteWav(string name, int frames, Func<int, float> sample)
    {
        using var w = new BinaryWriter(File.Create(Path.Combine(_dir, name)), Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + (frames * 2));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            w.Write((short)MathF.Round(sample(i) * 32767f));
        }
    }

    private sealed class GainComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;

        public int GetHashCode((float, float) obj) => 0;
    }
}
