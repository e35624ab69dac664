/*
 * Checks the battle's sound front end, from the names it builds to the voices it starts. The
 * static play calls only put requests in queues; Drain then drops those out of view and starts the
 * rest on a test backend, whose voice counts the tests compare before and after. Summons also get
 * a moving anchor and a looping follow sound that lives from spawn to death. The last tests cover
 * the battle states and the settings that mute, slow or scale buses and playlists.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Camera;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView;
using Warhost.BattleView.Audio;
using Warhost.Engine.Audio;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;
using Warhost.Engine.Maths;
using Warhost.TestSupport;
using static Warhost.BattleView.Audio.AudioController;

namespace Warhost.Game.Tests.BattleView;

// The drains here run without the frame's mixer step, so the listener stays at the origin beside the battle.
[Collection(EngineHostCollection.Name)]
public sealed class AudioControllerTests
{
    [Fact]
    public void Sound_names_are_built_from_ids_and_member_names()
    {
        var names = new SoundNames();
        Assert.Equal("12-dying", names.Soldier(12, SoldierSoundType.dying));
        Assert.Equal("3-attack", names.Soldier(3, SoldierSoundType.attack));
        Assert.Equal("7", names.Skill(7));
        Assert.Equal("p-3-hit", names.Projectile(3, ProjectileSoundType.hit));
        Assert.Equal("p-211-destroy", names.Projectile(211, ProjectileSoundType.destroy));
        Assert.Equal("summon-2-follow", names.Summon(2, SummonSoundType.follow));
        Assert.Equal("sfx_vo_heroic_Alt", SoundNames.Game(GameSFXType.sfx_vo_heroic_Alt));

        // Asked again, a name is the same string, not a new one.
        Assert.Same(names.Projectile(3, ProjectileSoundType.hit), names.Projectile(3, ProjectileSoundType.hit));
    }

    [Fact]
    public void Every_game_sound_member_is_a_name_the_sound_bank_plays()
    {
        using var fx = new FrontEndFixture();
        var members = Enum.GetValues<GameSFXType>();
        // The values must run from 0 to 49 without a gap. A new member needs this count raised and
        // a sound of the same name in the bank.
        Assert.Equal(50, members.Length);
        Assert.Equal(Enumerable.Range(0, 50), members.Select(m => (int)m));
        Assert.All(members, m => Assert.NotNull(fx.Audio.Audio.Bank.Resolve(SoundNames.Game(m))));
    }

    [Fact]
    public void Positional_sounds_off_screen_are_dropped_when_drained_and_game_sounds_play_whatever_the_camera_sees()
    {
        using var fx = new FrontEndFixture();
        var p = FrontEndFixture.OnScreen;
        PlaySoldier(1, SoldierSoundType.dying, p);
        PlayProjectile(101, ProjectileSoundType.hit, p);
        SkillPlay(1, p);
        fx.Audio.Drain();

        // Drained in order: soldiers, skills, then projectiles.
        AssertPlayed(fx, "1-dying", "1", "p-101-hit");

        fx.LookAway();
        PlaySoldier(1, SoldierSoundType.dying, p);
        PlayProjectile(101, ProjectileSoundType.shoot, p);
        SkillPlay(2, p);
        // Baseline taken while the three requests wait in their queues; draining them with the
        // camera turned away must not raise it.
        var started = fx.Backend.StartedVoiceCount;
        fx.Audio.Drain();
        Assert.Equal(started, fx.Backend.StartedVoiceCount);

        // Even without any camera the game sound starts. The empty queues afterwards show that the
        // dropped sounds were removed too, not kept for a later drain.
        BattleViewCamera.Main = null;
        PlayGameSFX(GameSFXType.destroyEnemyTeam);
        fx.Audio.Drain();
        Assert.Equal(started + 1, fx.Backend.StartedVoiceCount);
        Assert.Equal(0, PendingCount);
    }

    [Theory]
    [InlineData(3.9f, true)] // a fight just beside the screen's edge is still heard: sounds keep a 4-unit margin
    [InlineData(4.1f, false)] // past the margin it is dropped
    public void A_sound_beside_the_screen_plays_within_four_units_of_its_edge(float outside, bool plays)
    {
        using var fx = new FrontEndFixture();
        var planes = BattleViewVolume.Of(fx.Camera);
        var p = FrontEndFixture.OnScreen;
        // Finds the plane closest to the on-screen point, so that the shortest way out of the view
        // leads through it.
        var nearest = 0;
        for (var i = 1; i < planes.Length; i++)
        {
            nearest = PlaneMath.SignedDistance(planes[i], p) < PlaneMath.SignedDistance(planes[nearest], p) ? i : nearest;
        }

        var edge = planes[nearest];
        // Distances are positive inside the view, so the point moves against the plane's normal by
        // its distance plus the wanted overshoot. From 5 units inside, with 3.9 outside, it moves
        // 8.9 and ends at -3.9.
        var point = p - Vector3.Normalize(edge.Normal) * (PlaneMath.SignedDistance(edge, p) + outside);
        // Confirms the geometry first, so that a failure below concerns the margin and not the
        // test's own point.
        Assert.Equal(-outside, PlaneMath.SignedDistance(edge, point), 3);

        var started = fx.Backend.StartedVoiceCount;
        PlaySoldier(1, SoldierSoundType.dying, point);
        fx.Audio.Drain();

        Assert.Equal(plays ? started + 1 : started, fx.Backend.StartedVoiceCount);
    }

    /// <summary>
    /// The first two rows use known kinds at too low a quality; the third has sufficient quality
    /// but a value outside the known kinds.
    /// </summary>
    [Theory]
    [InlineData(1, SummonSoundType.spawn)]
    [InlineData(1, SummonSoundType.dying)]
    [InlineData(2, (SummonSoundType)5)]
    public void Summon_sounds_below_quality_2_or_of_an_unknown_kind_are_not_queued(int quality, SummonSoundType type)
    {
        using var fx = new FrontEndFixture();
        SetQuality(quality);
        PlaySummon(1, new Entity(4, 1), type, FrontEndFixture.OnScreen);
        // No drain has run, so an empty queue means the request was refused when it was made.
        Assert.Equal(0, PendingCount);
    }

    [Fact]
    public void A_summon_off_screen_follows_silently_visible_and_its_death_fades_the_follow_sound_over_a_second()
    {
        using var fx = new FrontEndFixture();
        // Turned away before the spawn, so the spawn sound itself is dropped while the anchor and
        // the looping follow sound are still created.
        fx.LookAway();
        var summon = new Entity(8, 1);
        var p = FrontEndFixture.OnScreen;
        PlaySummon(3, summon, SummonSoundType.spawn, p);
        fx.Audio.Drain();
        // Anchors are keyed by the entity's index, 8 here, which also serves as the anchor's name.
        var anchor = fx.Audio.SummonTransformForAudio[summon.Index];
        Assert.Equal("8", anchor.Name);
        var follow = Assert.Single(fx.Backend.PlayingVoices);
        Assert.True(follow.Loop);

        // A follow request moves the existing anchor one unit along X, and the looping voice goes
        // on.
        PlaySummon(3, summon, SummonSoundType.follow, p + Vector3.UnitX);
        fx.Audio.Drain();
        Assert.Equal(p + Vector3.UnitX, anchor.Position);

        PlaySummon(3, summon, SummonSoundType.dying, p);
        fx.Audio.Drain();
        // The anchor goes at once, while the follow voice lives on through its fade.
        Assert.False(fx.Audio.SummonTransformForAudio.ContainsKey(summon.Index));
        Assert.Single(fx.Backend.PlayingVoices);
        fx.Audio.Audio.Update(0.5f);
        Assert.Single(fx.Backend.PlayingVoices);
        // Together with the 0.5 before, 1.01 s have passed, just beyond the one-second fade, so
        // the voice has ended.
        fx.Audio.Audio.Update(0.51f);
        Assert.Empty(fx.Backend.PlayingVoices);
    }

    [Fact]
    public void A_summon_on_screen_plays_its_spawn_and_dying_sounds_and_a_second_spawn_is_logged_and_ignored()
    {
        using var fx = new FrontEndFixture();
        using var log = new CapturingLogSink();
        var summon = new Entity(9, 2);
        var p = FrontEndFixture.OnScreen;
        PlaySummon(2, summon, SummonSoundType.spawn, p);
        fx.Audio.Drain();
        // Two voices for one spawn: the spawn sound and the looping follow sound.
        Assert.Equal(2, fx.Backend.StartedVoiceCount);

        // The summon already has an anchor, so the repeat starts no voice and only leaves an error
        // in the log.
        PlaySummon(2, summon, SummonSoundType.spawn, p);
        fx.Audio.Drain();
        Assert.Equal(2, fx.Backend.StartedVoiceCount);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.EndsWith(DuplicateSummonError, StringComparison.Ordinal));

        // Both requests are handled in the same drain. The first starts the dying sound as the
        // third voice, and the second adds nothing.
        PlaySummon(2, summon, SummonSoundType.dying, p);
        PlaySummon(2, summon, SummonSoundType.dying, p);
        fx.Audio.Drain();
        Assert.Equal(3, fx.Backend.StartedVoiceCount);
    }

    [Fact]
    public void The_end_of_a_battle_slows_the_effects_bus_and_silences_kill_voices_until_the_next_reset()
    {
        using var fx = new FrontEndFixture();
        var effects = fx.Audio.Audio.GetBus(EffectsBus)!;
        var voices = fx.Audio.Audio.GetBus(KillVoiceBus)!;
        var ui = fx.Audio.Audio.GetBus(UiBus)!;

        // The order matters, since only state 1 restores pitch and voices. States 3 and 4 are each
        // entered from the normal pitch and must slow it themselves; 0 and 2 come after 4 and are
        // only shown to leave the slowdown in place.
        foreach (var (state, pitch, muted) in new[] { (3, 0.2f, true), (1, 1f, false), (4, 0.2f, true), (0, 0.2f, true), (2, 0.2f, true), (1, 1f, false) })
        {
            SetState(state);
            Assert.Equal(pitch, effects.Pitch);
            Assert.Equal(muted, voices.IsMuted);
            Assert.False(ui.IsMuted);
        }

        // With sound switched off a reset brings the pitch back but leaves the kill voices muted.
        fx.Audio.SettingBus(false);
        SetState(3);
        SetState(1);
        Assert.Equal(1f, effects.Pitch);
        Assert.True(voices.IsMuted);
        Assert.True(MuteBus);
    }

    [Fact]
    public void Music_and_sound_switches_mute_and_set_volumes()
    {
        using var fx = new FrontEndFixture();
        var audio = fx.Audio.Audio;
        // Volume 0 also mutes the playlists, and a later value above 0 has to lift that mute
        // again. The buses below follow the same rule.
        fx.Audio.SettingMusic(0f);
        Assert.All(audio.Playlists, p => Assert.True(p.IsMuted));
        Assert.Equal(0f, audio.MusicVolume);
        fx.Audio.SettingMusic(0.6f);
        Assert.All(audio.Playlists, p => Assert.False(p.IsMuted));
        Assert.Equal(0.6f, audio.MusicVolume);

        fx.Audio.SettingBus(0.4f);
        Assert.All(audio.Buses, b => Assert.Equal(0.4f, b.Volume));
        Assert.All(audio.Buses, b => Assert.False(b.IsMuted));
        fx.Audio.SettingBus(0f);
        Assert.All(audio.Buses, b => Assert.True(b.IsMuted));

        var battle = audio.GetPlaylist(BattlePlaylist)!;
        var menu = audio.GetPlaylist(MenuPlaylist)!;
        fx.Audio.StartMainScreen();
        Assert.True(menu.IsPlaying);
        // The menu music is ended by its own call before the battle music begins; the next
        // assertion wants exactly one of the two playing.
        fx.Audio.StopMainScreen();
        fx.Audio.BattleStart();
        Assert.True(battle.IsPlaying && !menu.IsPlaying);
        fx.Audio.GameOver();
        Assert.False(battle.IsPlaying);
    }

    /// <summary>Whether the voices started last, oldest first, play the groups of <paramref name="names"/>.</summary>
    private static void AssertPlayed(FrontEndFixture fx, params string[] names)
    {
        // A voice knows only the path of its clip, so each path is traced back to the group that
        // contains it and groups are compared instead of clips. Single throws if a clip belongs to
        // no group or to several. Only voices still playing are seen, so the check has to follow
        // the drain directly.
        var bank = fx.Audio.Audio.Bank;
        var played = fx.Backend.PlayingVoices.TakeLast(names.Length).Select(v => bank.Groups.Values.Single(g => g.Clips.Contains(v.Path)));
        Assert.Equal(names.Select(n => bank.Resolve(n)!), played);
    }
}
