using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Audio;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;

namespace Warhost.BattleView.Audio;

/// <summary>
/// The battle's sound front end over the audio middleware. Requests come through static enqueue functions (any
/// thread) and are played once per frame on the main thread; positional sounds off screen are dropped at the
/// drain. It also owns the music playlists, the bus switches and the end-of-battle pitch and kill-voice mute.
/// Without a live controller the requests are dropped.
/// </summary>
public sealed partial class AudioController : IDisposable
{
    public const string LogCategory = "Audio";
    public const string EffectsBus = "BUS";
    public const string UiBus = "UI";
    public const string KillVoiceBus = "KillVO";
    public const string BattlePlaylist = "InGameMusic";
    public const string MenuPlaylist = "MainScreen";

    /// <summary>Summon sounds need this audio quality.</summary>
    public const int SummonQuality = SoundQueues.SummonQuality;

    /// <summary>Bus pitch during a battle, and once it is lost or won.</summary>
    public const float NormalPitch = 1f;
    public const float EndOfBattlePitch = 0.2f;

    public const float ScreenRadius = 4f;
    public const float SummonScreenRadius = 8f;
    public const float SummonFadeSeconds = 1f;
    public const float SummonAnchorSeconds = 2f;

    public const string DuplicateSummonError =
        "this summon entity has already been spawned (only index and version together identify an entity).";

    private static readonly string[] AllBuses = [EffectsBus, UiBus, KillVoiceBus];

    private static volatile bool _muteBus;


    private readonly List<(SoundAnchor Anchor, double At)> _leavingAnchors = [];
    private bool _disposed;

    public AudioController(AudioSystem audio, SoundQueues queues)
    {
        if (It is not null && !It._disposed)
        {
            throw new InvalidOperationException("an audio controller is already alive; dispose it first");
        }

        Audio = audio;
        Queues = queues;
        queues.Open();
        It = this;
    }

    /// <summary>The live controller, set when it is created.</summary>
    public static AudioController? It { get; private set; }

    /// <summary>The audio quality, 0 to 2; summon sounds need 2.</summary>
    public static int quality => BattleViewQueues.Current?.Sounds.quality ?? SoundQueues.SummonQuality;

    /// <summary>The battle's sound queues this controller drains.</summary>
    public SoundQueues Queues { get; }

    /// <summary>True while sound effects are switched off.</summary>
    public static bool MuteBus => _muteBus;

    public AudioSystem Audio { get; }

    public SoundNames Names { get; } = new();

    /// <summary>Sound anchors of living summons by entity index.</summary>
    public Dictionary<int, SoundAnchor> SummonTransformForAudio { get; } = [];

    /// <summary>Records waiting in all seven queues.</summary>
    public static int PendingCount => BattleViewQueues.Current?.Sounds.PendingCount ?? 0;

    // ---- Enqueue functions (any thread) ----

    public static void PlaySoldier(int soldierID, SoldierSoundType type, Vector3 pos) => BattleViewQueues.Current?.Sounds.PlaySoldier(soldierID, type, pos);

    public static void SkillPlay(int SkillID, Vector3 pos) => BattleViewQueues.Current?.Sounds.SkillPlay(SkillID, pos);

    public static void PlayProjectile(int projectileID, ProjectileSoundType type, Vector3 pos) =>
        BattleViewQueues.Current?.Sounds.PlayProjectile(projectileID, type, pos);

    public static void PlayGameSFX(GameSFXType type) => BattleViewQueues.Current?.Sounds.PlayGameSFX(type);

    public static void PlaySummon(int SFXID, Entity SummonEntity, SummonSoundType type, Vector3 pos) =>
        BattleViewQueues.Current?.Sounds.PlaySummon(SFXID, SummonEntity, type, pos);

    // ---- Music and switches (main thread) ----

    public static void SetQuality(int q) => BattleViewQueues.Current?.Sounds.SetQuality(q);

    /// <summary>Kept for the scene's start-up call; the controller needs nothing more.</summary>
    public static void Init()
    {
    }

    public void BattleStart() => Audio.GetPlaylist(BattlePlaylist)?.Play();

    public void GameOver() => Audio.GetPlaylist(BattlePlaylist)?.Stop();

    public void StartMainScreen() => Audio.GetPlaylist(MenuPlaylist)?.Play();

    public void StopMainScreen() => Audio.GetPlaylist(MenuPlaylist)?.Stop();

    /// <summary>Unmutes (true) or mutes every playlist.</summary>
    public void SettingMusic(bool on)
    {
        foreach (var playlist in Audio.Playlists)
        {
            playlist.IsMuted = !on;
        }
    }

    /// <summary>Music on unless the volume is 0, and the playlists' master volume.</summary>
    public void SettingMusic(float volume)
    {
        SettingMusic(volume != 0f);
        Audio.MusicVolume = volume;
    }

    /// <summary>Sound effects, interface sounds and kill voices on or off together.</summary>
    public void SettingBus(bool on)
    {
        _muteBus = !on;
        foreach (var name in AllBuses)
        {
            if (Audio.GetBus(name) is { } bus)
            {
                bus.IsMuted = !on;
            }
        }
    }

    public void SettingBus(float volume)
    {
        SettingBus(volume != 0f);
        foreach (var name in AllBuses)
        {
            if (Audio.GetBus(name) is { } bus)
            {
                bus.Volume = volume;
            }
        }
    }

    /// <summary>
    /// The end-of-battle sound, driven by the post effects: 1 (reset) restores the effects pitch and, unless sound
    /// is off, the kill voices; 3 (lost) and 4 (won) slow the effects and silence the kill voices.
    /// </summary>
    public static void SetState(int state)
    {
        if (It is not { } controller)
        {
            return;
        }

        var effects = controller.Audio.GetBus(EffectsBus);
        var voices = controller.Audio.GetBus(KillVoiceBus);
        switch (state)
        {
            case 1:
                effects?.Pitch = NormalPitch;
                if (!_muteBus && voices is not null)
                {
                    voices.IsMuted = false;
                }

                break;
            case 3:
            case 4:
                effects?.Pitch = EndOfBattlePitch;
                voices?.IsMuted = true;
                break;
        }
    }

    // ---- The drain (main thread) ----

    /// <summary>Once per frame: plays the queues in order, then mixes with the unscaled frame time.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (BattleViewCamera.Main is { } camera)
        {
            Audio.Listener.HearFromGround(camera.Position, camera.Forward, camera.Rotation);
        }

        Drain();
        Audio.Update(unscaledDeltaTime);
    }

    public void Drain()
    {
        var q = Queues;
        if (!q.IsOpen)
        {
            ReleaseAnchors();
            return;
        }

        while (q.MusicQueue.TryDequeue(out var music))
        {
            switch (music)
            {
                case MusicCommand.BattleStart:
                    BattleStart();
                    break;
                case MusicCommand.GameOver:
                    GameOver();
                    break;
                case MusicCommand.StartMainScreen:
                    StartMainScreen();
                    break;
                case MusicCommand.StopMainScreen:
                    StopMainScreen();
                    break;
            }
        }

        while (q.PlaySoldierQueue.TryDequeue(out var soldier))
        {
            if (BattleViewCamera.IsOnScreen(soldier.Pos, ScreenRadius))
            {
                Audio.PlayAt(Names.Soldier(soldier.ID, soldier.Type), soldier.Pos);
            }
        }

        while (q.SkillPlayQueue.TryDequeue(out var skill))
        {
            if (BattleViewCamera.IsOnScreen(skill.Pos, ScreenRadius))
            {
                Audio.PlayAt(Names.Skill(skill.ID), skill.Pos);
            }
        }

        while (q.PlayProjectileQueue.TryDequeue(out var projectile))
        {
            if (BattleViewCamera.IsOnScreen(projectile.Pos, ScreenRadius))
            {
                Audio.PlayAt(Names.Projectile(projectile.ID, projectile.Type), projectile.Pos);
            }
        }

        while (q.GameSFXPlayQueue.TryDequeue(out var game))
        {
            Audio.Play(SoundNames.Game(game.Type));
        }

        while (q.SpawnSummonQueue.TryDequeue(out var spawn))
        {
            SpawnSummon(in spawn);
        }

        while (q.FollowSummonQueue.TryDequeue(out var follow))
        {
            if (SummonTransformForAudio.TryGetValue(follow.SummonEntity.Index, out var anchor))
            {
                anchor.Position = follow.Pos;
            }
        }

        while (q.DyingSummonQueue.TryDequeue(out var dying))
        {
            DyingSummon(in dying);
        }

        ReleaseAnchors();
    }

    /// <summary>Stops every sound, forgets the summon anchors and the queues; later requests are dropped.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (It == this)
        {
            It = null;
        }

        SummonTransformForAudio.Clear();
        _leavingAnchors.Clear();
        Queues.Close();
    }

    /// <summary>Puts the static switches back to their first values (tests).</summary>
    internal static void ResetSwitches()
    {
        SetQuality(SoundQueues.SummonQuality);
        _muteBus = false;
    }

    private void SpawnSummon(in SummonPlayEvent e)
    {
        var index = e.SummonEntity.Index;
        if (SummonTransformForAudio.ContainsKey(index))
        {
            Log.Error(LogCategory, $"{e.SummonEntity} {DuplicateSummonError}");
            return;
        }

        var anchor = new SoundAnchor(index.ToString(CultureInfo.InvariantCulture)) { Position = e.Pos };
        SummonTransformForAudio.Add(index, anchor);
        if (BattleViewCamera.IsOnScreen(e.Pos, SummonScreenRadius))
        {
            Audio.PlayAt(Names.Summon(e.SFXID, SummonSoundType.spawn), e.Pos);
        }

        Audio.PlayFollowing(Names.Summon(e.SFXID, SummonSoundType.follow), anchor);
    }

    // The index is free again at once, so a new summon on a reused index gets its own anchor; the old anchor
    // lives on (silent after the fade) until its voices are surely gone.
    private void DyingSummon(in SummonPlayEvent e)
    {
        if (!SummonTransformForAudio.Remove(e.SummonEntity.Index, out var anchor))
        {
            return;
        }

        if (BattleViewCamera.IsOnScreen(e.Pos, SummonScreenRadius))
        {
            Audio.PlayAt(Names.Summon(e.SFXID, SummonSoundType.dying), e.Pos);
        }

        Audio.FadeOutAll(anchor, SummonFadeSeconds);
        _leavingAnchors.Add((anchor, Audio.Time + SummonAnchorSeconds));
    }

    private void ReleaseAnchors()
    {
        for (var i = _leavingAnchors.Count - 1; i >= 0; i--)
        {
            if (_leavingAnchors[i].At <= Audio.Time)
            {
                _leavingAnchors.RemoveAt(i);
            }
        }
    }
}
