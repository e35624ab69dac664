using System.Numerics;
using System.Runtime.InteropServices;
using Warhost.Engine.Audio;
using Warhost.Engine.Raylib.Audio;

namespace Warhost.Window.Tests.Audio;

/// <summary>The desktop audio backend on a real (silent) sound device: ALSA's null device, set up for this process.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioBackendTests
{
    private const string NullAlsaConfig = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static string FindAsset(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("asset not found", relative);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void Pan_turns_into_raylibs_left_to_right_range(float pan, float expected) =>
        Assert.Equal(expected, RaylibAudioBackend.ToRaylibPan(pan));

    [Fact]
    public void The_game_plays_its_sounds_and_music_through_the_device_and_stops_cleanly()
    {
        if (OperatingSystem.IsLinux())
        {
            // The native side reads the environment, so it is set there, not only in .NET's copy.
            var config = Path.Combine(Path.GetTempPath(), "warhost-null-alsa.conf");
            File.WriteAllText(config, NullAlsaConfig);
            Assert.Equal(0, setenv("ALSA_CONFIG_PATH", config, 1));
        }

        using var backend = new RaylibAudioBackend();
        var bank = SoundBank.Load(FindAsset("Audio/sounds.json"));
        using var audio = new AudioSystem(backend, bank);
        audio.PreloadAll();

        var music = audio.GetPlaylist("InGameMusic")!;
        music.Play();
        var hits = Enumerable.Range(0, 12).Select(i => audio.PlayAt("p-101-hit", new Vector3(i, 0, 3))).ToList();
        var click = audio.Play("buttonClick");
        var hum = audio.PlayFollowing("summon-2-follow", new SoundAnchor("7") { Position = new Vector3(2, 0, 2) });
        for (var frame = 0; frame < 5; frame++)
        {
            audio.Update(1f / 30f);
        }

        // The hits came too close together: one sounds, the rest were skipped; the short click is over.
        Assert.True(audio.IsPlaying(hits[0]));
        Assert.All(hits.Skip(1), h => Assert.True(h.IsNone));
        Assert.False(audio.IsPlaying(click));
        for (var frame = 0; frame < 30; frame++)
        {
            audio.Update(1f / 30f);
        }

        Assert.True(audio.IsPlaying(music.CurrentVoice));
        Assert.True(audio.IsPlaying(hum));
        Assert.False(audio.IsPlaying(hits[0]));
        audio.GetBus("BUS")!.Pitch = 0.2f;
        audio.Update(1f / 30f);
        audio.StopAll();
        Assert.Equal(0, audio.ActiveVoiceCount);

        // Either way the game goes on: with the null device the backend is ready, without any device it is silent.
        Assert.Equal(backend.IsDeviceReady, (bool)Raylib_cs.Raylib.IsAudioDeviceReady());
    }
}
