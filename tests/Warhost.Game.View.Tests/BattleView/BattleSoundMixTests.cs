using Warhost.Battle;
using Warhost.BattleView;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine.Audio;
using Warhost.Engine.Haptics;
using Warhost.Engine.Resources;
using Xunit.Abstractions;

namespace Warhost.Game.Tests.BattleView;

/// <summary>
/// A seeded headless battle played into the in-process recording mixer, measured as a player would hear it.
/// Levels are RMS over both channels in dBFS (a full-scale sine is -3 dBFS).
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class BattleSoundMixTests(ITestOutputHelper output)
{
    private const int Seed = 3;
    private const int Level = 30;
    private const int GameSeconds = 120;
    private const float Frame = HeadlessBattle.Step;

    // The groups the fighting plays at its positions (hits, swings, shots, spells, deaths).
    private static readonly string[] FightGroups =
    [
        "sword_hit", "sword_swing", "blunt_hit", "spear_hit", "arrow_shoot", "arrow_hit", "arrow_land", "magic_cast",
        "magic_hit", "fire_cast", "explosion", "ice_hit", "death", "death_heavy", "lightning",
    ];

    [Fact]
    public void Battle_music_plays_from_the_first_frame_and_settles_at_its_playlist_level()
    {
        var recorder = new RecordingAudioBackend();
        using var battle = StartWithViews(recorder, out var views);
        var controller = views().Presentation.Audio;
        controller.SettingBus(false);
        try
        {
            Run(battle, recorder, 1.5f);
        }
        finally
        {
            controller.SettingBus(true);
        }

        var playlist = controller.Audio.GetPlaylist(AudioController.BattlePlaylist)!;
        Assert.True(playlist.IsPlaying);
        var song = Path.Combine(TextResources.Root, "Audio", playlist.Settings.Songs[0]);
        Assert.True(WavDecoder.TryDecode(song, out var info, out var samples));
        Assert.Equal(1, info.Channels);

        // The first frame is in the fade-in yet clearly there (above -60 dBFS, far above digital silence); from
        // the end of the fade the mix carries the song at the playlist's volume through the centred pan law.
        var first = RecordingAudioBackend.ToDbfs(recorder.Rms(0, Frame));
        var settled = RecordingAudioBackend.ToDbfs(recorder.Rms(PlaylistController.FadeInSeconds, 1));
        var expected = RecordingAudioBackend.ToDbfs(
            Rms(samples, info.SampleRate, PlaylistController.FadeInSeconds, 1) * playlist.Settings.Volume * StereoPanLaw.CentreGain);
        output.WriteLine($"first frame {first:0.0} dBFS, settled {settled:0.0} dBFS, expected {expected:0.0} dBFS");
        Assert.True(first > -60f, $"first frame {first} dBFS");
        Assert.InRange(settled, expected - 0.5f, expected + 0.5f);
        Assert.InRange(settled, -32f, -18f);
    }

    [Fact]
    public void The_fight_on_screen_reaches_the_mix_clearly_audible_over_the_music_and_never_clips()
    {
        var recorder = new RecordingAudioBackend();
        using var battle = StartWithViews(recorder, out var views);
        var audio = views().Presentation.Audio.Audio;
        Run(battle, recorder, 40f);
        var seconds = (int)recorder.RecordedSeconds;
        Assert.True(seconds >= 30, $"the battle lasted {seconds} s");

        var groups = audio.Bank.Groups.Values.Where(g => FightGroups.Contains(g.Name)).ToList();
        var fight = recorder.StartedVoices
            .Select(v => (Voice: v, Group: groups.FirstOrDefault(g => g.Clips.Any(c => v.Path.EndsWith(c.Replace('/', Path.DirectorySeparatorChar), StringComparison.Ordinal)))))
            .Where(v => v.Group is not null)
            .Select(v => v.Voice.Parameters.Volume / v.Group!.Volume)
            .Order()
            .ToList();
        var perSecond = Enumerable.Range(0, seconds).Select(s => RecordingAudioBackend.ToDbfs(recorder.Rms(s, 1))).ToList();
        output.WriteLine($"{fight.Count} fight sounds, distance gain min {fight.FirstOrDefault():0.00} median {fight.ElementAtOrDefault(fight.Count / 2):0.00}");
        output.WriteLine("per second dBFS: " + string.Join(" ", perSecond.Select(d => d.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
        output.WriteLine($"peak {recorder.Peak(0, seconds):0.000}, before the limiter {recorder.LargestUnlimitedSample:0.000}");

        // The fight is in the middle of the picture: its sounds start at most a few units from the listener, so
        // at least half of them keep their full group volume and none is faded below a quarter of it.
        Assert.True(fight.Count >= 50, $"{fight.Count} fight sounds");
        Assert.True(fight[fight.Count / 2] >= 0.9f, $"median distance gain {fight[fight.Count / 2]}");
        Assert.True(fight[0] >= 0.25f, $"least distance gain {fight[0]}");

        // Every second has sound (the music never drops below -40 dBFS), and the music sits under the fighting:
        // taking the quietest tenth of the seconds as the music alone, the fighting lifts the mix 3 dB or more
        // above it in at least a quarter of the seconds.
        Assert.All(perSecond, d => Assert.True(d > -40f, $"{d} dBFS"));
        var music = perSecond.Order().ElementAt(perSecond.Count / 10);
        Assert.True(perSecond.Count(d => d >= music + 3f) >= perSecond.Count / 4, $"music {music} dBFS");
        Assert.True(recorder.Peak(0, seconds) < 1f);
    }

    private static void Run(HeadlessBattle battle, RecordingAudioBackend recorder, float seconds)
    {
        for (var frame = 0; frame < (int)MathF.Round(seconds / Frame) && !battle.IsOver; frame++)
        {
            battle.Tick();
            recorder.Record(Frame);
        }
    }

    private static float Rms(float[] mono, int rate, double from, double seconds)
    {
        var sum = 0.0;
        var first = (int)(from * rate);
        var count = (int)(seconds * rate);
        for (var i = first; i < first + count; i++)
        {
            sum += (double)mono[i] * mono[i];
        }

        return (float)Math.Sqrt(sum / count);
    }

    /// <summary>A seeded battle whose views play on <paramref name="recorder"/> from its first frame.</summary>
    private static HeadlessBattle StartWithViews(RecordingAudioBackend recorder, out Func<BattleViews> views)
    {
        BattleViews? composed = null;
        var battle = HeadlessBattle.Start(Seed, Level, GameSeconds,
            (host, world) => composed = BattleViews.Compose(host, world, recorder, new NullHapticsBackend()));
        views = () => composed!;
        return battle;
    }
}
