/*
 * Checks the audio system from the outside: the tests play sounds by name, let time pass with the
 * fixture's Run, and read back the volume, pan and pitch that reached the backend. xUnit builds a
 * new instance of the class for each test case, so voices, bus settings and the listener do not
 * carry over from one to the next. Where a bus, the listener or an anchor changes under a running
 * voice, a Run comes before the voice is read again, because the update carries the change to the
 * backend. The last theory leaves the fixture alone and parses faulty manifests directly.
 */
using System.Numerics;
using Warhost.Engine.Audio;
using Warhost.Engine.Logging;
using Warhost.TestSupport;

namespace Warhost.Engine.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    /// <summary>
    /// The expected numbers below follow from these values: "hit" falls from full volume at 5 to
    /// silence at 45, "hum" plays at 2 / distance beyond 2, and "spam" allows two voices started at
    /// least 0.15 s apart.
    /// </summary>
    private const string Manifest = """
        {
          "buses": ["BUS", "UI", "KillVO"],
          "groups": {
            "hit": { "bus": "BUS", "clips": ["one.wav"], "spatial": { "minDistance": 5, "maxDistance": 45 } },
            "click": { "bus": "UI", "clips": ["one.wav"], "volume": 0.8 },
            "voice": { "bus": "KillVO", "clips": ["one.wav"] },
            "hum": { "bus": "BUS", "clips": ["one.wav"], "loop": true, "spatial": { "minDistance": 2, "maxDistance": 20, "rolloff": "inverse" } },
            "spam": { "bus": "BUS", "clips": ["one.wav", "two.wav"], "maxVoices": 2, "minInterval": 0.15 }
          },
          "names": { "12-dying": "hit", "p-3-hit": "hit", "buttonClick": "click", "sfx_vo_first_blood": "voice" },
          "playlists": {
            "MainScreen": { "songs": ["song.wav"] },
            "InGameMusic": { "songs": ["song.wav", "two.wav"], "crossfade": 0.5 }
          }
        }
        """;

    /// <summary>
    /// The numbers are clip lengths in seconds; the tests work out from them when a voice ends or a
    /// song changes.
    /// </summary>
    private readonly AudioFixture _f = new(Manifest, ("one.wav", 1f), ("two.wav", 2f), ("song.wav", 3f));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Played without a position, "hit" has no distance gain or pan, so the bus alone shapes it: 1
    /// * 0.5 = 0.5. The click keeps its group's 0.8 and normal pitch.
    /// </summary>
    [Fact]
    public void Bus_mute_volume_and_pitch_reach_every_voice_on_the_bus_and_only_it()
    {
        var effect = _f.Audio.Play("hit");
        var click = _f.Audio.Play("buttonClick");
        var bus = _f.Audio.GetBus("BUS")!;

        bus.Volume = 0.5f;
        bus.Pitch = 0.2f;
        _f.Run(AudioFixture.Step);
        Assert.Equal(new VoiceParameters(0.5f, 0f, 0.2f), _f.Info(effect).Parameters);
        Assert.Equal(new VoiceParameters(0.8f, 0f, 1f), _f.Info(click).Parameters);

        // Muting sends volume 0 but does not stop the voice, which goes on through its clip and
        // ends at its usual time.
        bus.IsMuted = true;
        _f.Run(AudioFixture.Step);
        Assert.Equal(0f, _f.Info(effect).Parameters.Volume);

        // At a fifth of the speed the one-second clip lasts five seconds; the click on "UI" ends on time.
        _f.Run(2f);
        Assert.False(_f.Audio.IsPlaying(click));
        Assert.True(_f.Audio.IsPlaying(effect));
        _f.Run(3f);
        Assert.False(_f.Audio.IsPlaying(effect));
        Assert.Equal(0, _f.Backend.PlayingVoiceCount);
    }

    /// <summary>
    /// Between 5 and 45 the gain is linear: distance 25 gives (45 - 25) / 40 = 0.5, and anything
    /// nearer than 5 plays at full volume. Pan is the sideways share of the direction, so (3, 0, 4)
    /// at distance 5 gives 3 / 5 = 0.6 of the maximum.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 1f, 0f)]
    [InlineData(25f, 0f, 0f, 0.5f, Spatializer.MaximumPan)]
    [InlineData(-25f, 0f, 0f, 0.5f, -Spatializer.MaximumPan)]
    [InlineData(0f, 0f, 25f, 0.5f, 0f)]
    [InlineData(3f, 0f, 4f, 1f, 0.6f * Spatializer.MaximumPan)]
    public void A_3D_sound_takes_its_volume_from_distance_and_its_pan_from_the_listeners_right(
        float x, float y, float z, float volume, float pan)
    {
        var voice = _f.Audio.PlayAt("p-3-hit", new Vector3(x, y, z));
        var sent = _f.Info(voice).Parameters;
        Assert.Equal(volume, sent.Volume, 3);
        Assert.Equal(pan, sent.Pan, 3);

        // Turned half-way round, the listener hears left and right swapped.
        _f.Audio.Listener.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _f.Run(AudioFixture.Step);
        Assert.Equal(-pan, _f.Info(voice).Parameters.Pan, 3);
    }

    [Fact]
    public void Sounds_out_of_earshot_are_not_started_and_moving_listeners_are_followed()
    {
        // Distance 50 lies beyond the maximum of 45, so the caller gets the empty handle and no
        // voice.
        Assert.True(_f.Audio.PlayAt("hit", new Vector3(0, 0, 50)).IsNone);

        // At distance 40 the gain is (45 - 40) / 40 = 0.125. The listener then moves to within 4,
        // inside the minimum distance, and the gain becomes 1.
        var voice = _f.Audio.PlayAt("hit", new Vector3(0, 0, 40));
        Assert.Equal(0.125f, _f.Info(voice).Parameters.Volume, 3);
        _f.Audio.Listener.Position = new Vector3(0, 0, 36);
        _f.Run(AudioFixture.Step);
        Assert.Equal(1f, _f.Info(voice).Parameters.Volume, 3);
    }

    /// <summary>
    /// Inverse rolloff gives minDistance / distance: 2 / 2 = 1 at the start and 2 / 8 = 0.25 after
    /// the anchor moves.
    /// </summary>
    [Fact]
    public void A_following_voice_tracks_its_anchor_and_fades_out_with_it()
    {
        var anchor = new SoundAnchor("17") { Position = new Vector3(2, 0, 0) };
        var hum = _f.Audio.PlayFollowing("hum", anchor);
        Assert.Equal(1f, _f.Info(hum).Parameters.Volume, 3);
        Assert.True(_f.Info(hum).Loop);

        anchor.Position = new Vector3(-8, 0, 0);
        _f.Run(AudioFixture.Step);
        var moved = _f.Info(hum).Parameters;
        Assert.Equal(0.25f, moved.Volume, 3);
        Assert.Equal(-Spatializer.MaximumPan, moved.Pan, 3);

        // A looping voice outlives its clip, and ends only through the fade: half-way, half the gain.
        _f.Run(3f);
        // The fade is asked for by anchor, not by voice handle. Its gain multiplies the distance
        // gain: 0.25 * 0.5 = 0.125 half-way.
        _f.Audio.FadeOutAll(anchor, 1f);
        _f.Run(0.5f);
        Assert.Equal(0.125f, _f.Info(hum).Parameters.Volume, 3);
        _f.Run(0.5f);
        Assert.False(_f.Audio.IsPlaying(hum));
    }

    [Fact]
    public void Fades_move_the_gain_linearly_and_a_fade_to_a_level_keeps_the_voice()
    {
        var voice = _f.Audio.Play("voice");
        // From 1 down to 0.2 in 0.4 s: after 0.2 s the gain is 1 - 0.8 / 2 = 0.6. The next run
        // goes past the end of the fade, so the gain must also stop at its target.
        _f.Audio.FadeTo(voice, 0.2f, 0.4f);
        _f.Run(0.2f);
        Assert.Equal(0.6f, _f.Info(voice).Parameters.Volume, 3);
        _f.Run(0.4f);
        Assert.Equal(0.2f, _f.Info(voice).Parameters.Volume, 3);
        Assert.False(_f.Info(voice).IsFading);

        // A fade of zero seconds has to end the voice by the next update. Only about 0.6 s of the
        // one-second clip has passed, so the clip's own end cannot explain the silence.
        _f.Audio.FadeOut(voice, 0f);
        _f.Run(AudioFixture.Step);
        Assert.False(_f.Audio.IsPlaying(voice));
    }

    [Fact]
    public void Plays_too_close_together_are_skipped_and_the_oldest_copy_gives_way_past_the_voice_limit()
    {
        // The second play comes 0 s after the first, under the 0.15 s interval; the later ones
        // come 0.2 s apart and pass. The third exceeds two voices and ends the first, whose clip
        // lasts at least 1 s and would still be running at 0.4 s.
        var first = _f.Audio.Play("spam");
        Assert.True(_f.Audio.Play("spam").IsNone);
        _f.Run(0.2f);
        var second = _f.Audio.Play("spam");
        _f.Run(0.2f);
        var third = _f.Audio.Play("spam");

        Assert.False(_f.Audio.IsPlaying(first));
        Assert.True(_f.Audio.IsPlaying(second));
        Assert.True(_f.Audio.IsPlaying(third));

        // Two clips: consecutive plays never repeat one.
        var paths = _f.Backend.PlayingVoices.Select(v => v.Path).ToList();
        Assert.Equal(2, paths.Distinct().Count());
    }

    [Fact]
    public void An_unknown_name_plays_nothing_and_is_reported_once()
    {
        // The sink must be open before the first play, which writes the warning. The second
        // request goes through PlayAt, so the single report holds per name across both ways of
        // playing.
        using var log = new CapturingLogSink();
        Assert.True(_f.Audio.Play("summon-99-follow").IsNone);
        Assert.True(_f.Audio.PlayAt("summon-99-follow", Vector3.Zero).IsNone);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("summon-99-follow"));
        Assert.Equal(0, _f.Backend.StartedVoiceCount);
    }

    [Fact]
    public void A_one_song_playlist_loops_on_the_device_and_stops_with_a_fade()
    {
        var menu = _f.Audio.GetPlaylist("MainScreen")!;
        menu.Play();
        var song = menu.CurrentVoice;
        Assert.True(_f.Info(song).Loop);
        // Ten seconds are more than three lengths of the song, yet the voice handle stays the
        // same: the loop is the voice's own, not a restart by the playlist.
        _f.Run(10f);
        Assert.Equal(song, menu.CurrentVoice);
        Assert.Equal(1f, _f.Info(song).Parameters.Volume, 3);

        // Play on a playlist that is already playing keeps the current voice and does not start
        // the song again.
        menu.Play();
        Assert.Equal(song, menu.CurrentVoice);

        menu.IsMuted = true;
        _f.Run(AudioFixture.Step);
        Assert.Equal(0f, _f.Info(song).Parameters.Volume);
        menu.IsMuted = false;

        // The playlist counts as stopped at once, while its voice sounds on until the fade is
        // over.
        menu.Stop();
        Assert.False(menu.IsPlaying);
        _f.Run(PlaylistController.FadeOutSeconds / 2);
        Assert.Equal(0.5f, _f.Info(song).Parameters.Volume, 2);
        _f.Run(PlaylistController.FadeOutSeconds / 2);
        Assert.False(_f.Audio.IsPlaying(song));
    }

    [Fact]
    public void A_playlist_of_two_songs_crossfades_into_the_next_and_starts_over_after_the_last()
    {
        var battle = _f.Audio.GetPlaylist("InGameMusic")!;
        _f.Audio.MusicVolume = 0.5f;
        battle.Play();
        Assert.Equal(0, battle.CurrentSong);
        var first = battle.CurrentVoice;

        // Song one lasts 3 s: with a 0.5 s crossfade the second song starts at 2.5 s while the first fades.
        _f.Run(2.6f);
        Assert.Equal(1, battle.CurrentSong);
        Assert.True(_f.Audio.IsPlaying(first) && _f.Info(first).IsFading);
        _f.Run(0.5f);
        Assert.False(_f.Audio.IsPlaying(first));
        Assert.Equal(0.5f, _f.Info(battle.CurrentVoice).Parameters.Volume, 3);

        // The second song began at 2.5 s and lasts 2 s, so its crossfade starts at 2.5 + 2 - 0.5 =
        // 4 s. At 4.6 s the playlist is back at song 0.
        _f.Run(1.5f);
        Assert.Equal(0, battle.CurrentSong);

        // Switching: the battle music goes, the menu music comes.
        battle.Stop();
        _f.Audio.GetPlaylist("MainScreen")!.Play();
        _f.Run(1f);
        Assert.Single(_f.Backend.PlayingVoices);
        Assert.EndsWith("song.wav", _f.Backend.PlayingVoices.Single().Path);
    }

    /// <summary>
    /// Each case pairs a manifest with a piece of the message it must cause. Some leave out whole
    /// sections, such as "groups" in the third, and still have to reach the reason given.
    /// </summary>
    [Theory]
    [InlineData("""{ "buses": ["BUS"], "groups": { "a": { "bus": "UI", "clips": ["x.wav"] } } }""", "undeclared bus 'UI'")]
    [InlineData("""{ "buses": ["BUS"], "groups": { "a": { "bus": "BUS", "clips": [] } } }""", "'a' has no clips")]
    [InlineData("""{ "buses": ["BUS"], "names": { "1-dying": "nothing" } }""", "unknown group 'nothing'")]
    [InlineData("""{ "buses": ["BUS"], "groups": { "a": { "bus": "BUS", "clips": ["x.wav"], "spatial": { "minDistance": 9, "maxDistance": 3 } } } }""", "0 < minDistance < maxDistance")]
    [InlineData("""{ "playlists": { "MainScreen": { "songs": [] } } }""", "'MainScreen' has no songs")]
    [InlineData("{ nope", "not valid JSON")]
    public void A_broken_manifest_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<SoundBankException>(() => SoundBank.Parse(json, Path.GetTempPath()));
        Assert.Contains(reason, e.Message);
    }
}
