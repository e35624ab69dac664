/*
 * Keeps a fixed table of voices and turns it into backend calls. A play request resolves its name
 * to a group, passes the interval, earshot and voice limits, takes a slot and goes through Launch,
 * which hands back a slot-and-generation handle; music enters through StartMusic and shares the
 * same table. Update must then run each frame: it moves the clock, ends or fades voices, mixes
 * them and sends only the parameters that changed. Release is the one way out of a slot and keeps
 * the voice counts, the group counts and the generations in step.
 */
using System.Numerics;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Audio;

/// <summary>
/// The audio middleware: plays named sound groups in 2D or 3D (fixed or following an anchor) on named buses,
/// fades voices, runs the music playlists, and mixes it all into the backend once per frame. Main thread only;
/// a fixed pool of voices, so playing and updating allocate nothing once clips are loaded.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int DefaultMaximumVoices = 64;
    /// <summary>
    /// Smallest change in volume, pan or pitch that is worth a backend call; see Differs.
    /// </summary>
    private const float ParameterEpsilon = 0.0005f;
    private const uint DefaultSeed = 0x9E3779B9;

    private readonly Voice[] _voices;
    private readonly Dictionary<string, AudioBus> _buses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PlaylistController> _playlists = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Play history and live voice count per group, created on a group's first use by
    /// GetGroupState.
    /// </summary>
    private readonly Dictionary<SoundGroupSettings, GroupState> _groupStates = [];
    /// <summary>
    /// Unknown names already logged, so a sound asked for every frame warns once.
    /// </summary>
    private readonly HashSet<string> _warnedNames = new(StringComparer.Ordinal);
    private uint _random;
    private double _time;
    private float _musicVolume = 1f;

    public AudioSystem(IAudioBackend backend, SoundBank bank, int maximumVoices = DefaultMaximumVoices, uint seed = DefaultSeed)
    {
        Backend = backend;
        Bank = bank;
        _voices = new Voice[Math.Max(1, maximumVoices)];
        // The generator in NextUnit only shifts and xors its state, so a state of 0 would yield 0
        // forever; a zero seed is swapped for the default.
        _random = seed == 0 ? DefaultSeed : seed;
        foreach (var name in bank.Buses)
        {
            _buses[name] = new AudioBus(name);
        }

        // The controllers receive this instance before its constructor has finished, so the
        // backend, bank, voices and buses are set up ahead of them.
        foreach (var playlist in bank.Playlists.Values)
        {
            _playlists[playlist.Name] = new PlaylistController(this, playlist);
        }
    }

    public IAudioBackend Backend { get; }

    public SoundBank Bank { get; }

    public AudioListener Listener { get; } = new();

    public IReadOnlyCollection<AudioBus> Buses => _buses.Values;

    public IReadOnlyCollection<PlaylistController> Playlists => _playlists.Values;

    /// <summary>Master volume of every playlist (0..1), on top of each playlist's own volume.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Voices the backend has accepted, music included. Launch raises it and Release lowers it,
    /// both only for a valid backend id.
    /// </summary>
    public int ActiveVoiceCount { get; private set; }

    /// <summary>Unscaled seconds the mixer has run.</summary>
    public double Time => _time;

    public AudioBus? GetBus(string name) => _buses.GetValueOrDefault(name);

    public PlaylistController? GetPlaylist(string name) => _playlists.GetValueOrDefault(name);

    /// <summary>Loads every clip and song now, so the first play of a sound does not read a file.</summary>
    public void PreloadAll()
    {
        foreach (var group in Bank.Groups.Values)
        {
            foreach (var clip in group.Clips)
            {
                GetClip(clip, ClipKind.Static);
            }
        }
    }

    /// <summary>Plays a sound name in 2D (no position: volume and pan fixed).</summary>
    public VoiceHandle Play(string name, float volume = 1f) => Start(name, volume, false, default, null);

    /// <summary>Plays a sound name in 3D at a fixed position.</summary>
    public VoiceHandle PlayAt(string name, Vector3 position, float volume = 1f) => Start(name, volume, true, position, null);

    /// <summary>Plays a sound name in 3D that follows the anchor until it ends or is faded out.</summary>
    public VoiceHandle PlayFollowing(string name, SoundAnchor anchor, float volume = 1f) =>
        Start(name, volume, true, anchor.Position, anchor);

    public bool IsPlaying(VoiceHandle handle) => TryGetSlot(handle, out _);

    public void Stop(VoiceHandle handle)
    {
        if (TryGetSlot(handle, out var slot))
        {
            Release(slot);
        }
    }

    /// <summary>Fades the voice to silence over <paramref name="seconds"/>, then stops it.</summary>
    public void FadeOut(VoiceHandle handle, float seconds)
    {
        if (TryGetSlot(handle, out var slot))
        {
            // The voice keeps its slot until the Update in which the fade completes, so its handle
            // stays valid while it fades.
            BeginFade(ref _voices[slot], 0f, seconds, stopAtEnd: true);
        }
    }

    /// <summary>Moves the voice's fade gain to <paramref name="gain"/> (0..1) over <paramref name="seconds"/>.</summary>
    public void FadeTo(VoiceHandle handle, float gain, float seconds)
    {
        if (TryGetSlot(handle, out var slot))
        {
            // Replaces any fade in progress, including its stop flag, so this also calls off an
            // earlier FadeOut that has not finished.
            BeginFade(ref _voices[slot], Math.Clamp(gain, 0f, 1f), seconds, stopAtEnd: false);
        }
    }

    /// <summary>Fades out and stops every voice that follows the anchor.</summary>
    public void FadeOutAll(SoundAnchor anchor, float seconds)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Active && _voices[i].Anchor == anchor)
            {
                BeginFade(ref _voices[i], 0f, seconds, stopAtEnd: true);
            }
        }
    }

    /// <summary>Stops every sound and every playlist at once.</summary>
    public void StopAll()
    {
        foreach (var playlist in _playlists.Values)
        {
            playlist.StopImmediately();
        }

        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Active)
            {
                Release(i);
            }
        }
    }

    public bool TryGetVoiceInfo(VoiceHandle handle, out VoiceInfo info)
    {
        if (!TryGetSlot(handle, out var slot))
        {
            info = default;
            return false;
        }

        ref var v = ref _voices[slot];
        // The parameters reported are those last sent to the backend, which may lag the exact mix
        // by up to ParameterEpsilon.
        info = new VoiceInfo(v.Name, v.Bus?.Name, v.Sent, (float)v.PlaybackSeconds, v.Loop, v.FadeDuration > 0f);
        return true;
    }

    /// <summary>Once per frame with the unscaled frame time: fades, 3D, ends of clips, playlists, then the backend.</summary>
    public void Update(float unscaledDeltaTime)
    {
        // A negative or non-finite frame time counts as 0, so the clock and the playback positions
        // never run backwards or turn into NaN.
        var dt = float.IsFinite(unscaledDeltaTime) ? MathF.Max(0f, unscaledDeltaTime) : 0f;
        _time += dt;
        var listenerRight = Listener.Right;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active)
            {
                continue;
            }

            // Playback advances in clip time, so pitch stretches it: at pitch 0.5 a 2 second clip
            // ends after 4 seconds of frames. The end is worked out here from the clip's length,
            // not asked of the backend.
            v.PlaybackSeconds += dt * Pitch(in v);
            if (!v.Loop && v.PlaybackSeconds >= v.Clip.LengthSeconds)
            {
                Release(i);
                continue;
            }

            // Released before mixing, so a voice that has faded out gets no further parameter
            // update, only the stop.
            if (AdvanceFade(ref v, dt) && v.StopAtFadeEnd)
            {
                Release(i);
                continue;
            }

            var parameters = Mix(ref v, listenerRight);
            // Compared with what was last sent, not with the previous frame, so slow drifts add up
            // until they count: at 0.0002 a frame, the third frame reaches 0.0006 and is sent.
            if (Differs(parameters, v.Sent))
            {
                v.Sent = parameters;
                Backend.UpdateVoice(v.BackendId, parameters);
            }
        }

        // Runs after the voice loop, so a playlist that asks for its voice's position or whether
        // it still plays gets this frame's answer.
        foreach (var playlist in _playlists.Values)
        {
            playlist.Update();
        }

        Backend.Update();
    }

    public void Dispose()
    {
        // Voices stop before their clips are unloaded, so none is still playing from a clip that
        // goes away.
        StopAll();
        foreach (var clip in _clips.Values)
        {
            // Failed loads are cached as well, and they hold nothing to unload.
            if (clip.IsValid)
            {
                Backend.UnloadClip(clip);
            }
        }

        _clips.Clear();
    }

    internal VoiceHandle StartMusic(PlaylistController playlist, string song, bool loop, float fadeInSeconds)
    {
        var clip = GetClip(song, ClipKind.Streamed);
        if (!clip.IsValid)
        {
            return VoiceHandle.None;
        }

        // May take the slot of a one-shot sound, but not of a loop or of other music.
        var slot = FindFreeSlot(allowSteal: true);
        if (slot < 0)
        {
            return VoiceHandle.None;
        }

        ref var v = ref _voices[slot];
        // The right side is evaluated before the slot is overwritten, so the generation continues
        // from the slot's previous voice. Group stays null, which keeps music out of the group
        // counts.
        v = new Voice
        {
            Active = true,
            Generation = v.Generation + 1,
            Name = playlist.Name,
            Playlist = playlist,
            Clip = clip,
            Loop = loop,
            BaseVolume = 1f,
            BasePitch = 1f,
            FadeGain = fadeInSeconds > 0f ? 0f : 1f,
            StartedAt = _time,
        };
        // FadeGain already starts at 0 here, so Launch sends a silent first mix and the song does
        // not open with a burst at full volume.
        if (fadeInSeconds > 0f)
        {
            BeginFade(ref v, 1f, fadeInSeconds, stopAtEnd: false);
        }

        return Launch(slot);
    }

    internal double PlaybackSeconds(VoiceHandle handle) =>
        TryGetSlot(handle, out var slot) ? _voices[slot].PlaybackSeconds : 0;

    internal float ClipLength(VoiceHandle handle) => TryGetSlot(handle, out var slot) ? _voices[slot].Clip.LengthSeconds : 0f;

    private VoiceHandle Start(string name, float volume, bool spatial, Vector3 position, SoundAnchor? anchor)
    {
        var group = Bank.Resolve(name);
        if (group is null)
        {
            if (_warnedNames.Add(name))
            {
                Log.Warning("Audio", $"No sound named '{name}'.");
            }

            return VoiceHandle.None;
        }

        var state = GetGroupState(group);
        // The clock moves only in Update, so plays within one frame are 0 seconds apart and any
        // positive interval lets just the first through. With an interval of 0.05, a play at 2.03
        // after one at 2.00 is refused.
        if (_time - state.LastPlayTime < group.MinInterval)
        {
            return VoiceHandle.None;
        }

        // Loops and anchored sounds start even when silent, because Mix works out their gain again
        // each frame and they may become audible.
        if (spatial && Spatializer.Gain(Listener.Position, position, group.Spatial) <= 0f && !group.Loop && anchor is null)
        {
            // Out of earshot and never moving closer: not worth a voice.
            return VoiceHandle.None;
        }

        var clipIndex = PickClip(group, state);
        var clip = GetClip(group.Clips[clipIndex], ClipKind.Static);
        if (!clip.IsValid)
        {
            return VoiceHandle.None;
        }

        // Done before looking for a slot, so the one freed here can be reused and a group at its
        // limit need not take a voice from another group.
        if (state.ActiveVoices >= group.MaxVoices)
        {
            ReleaseOldestOf(group);
        }

        var slot = FindFreeSlot(allowSteal: true);
        // Happens when every slot is held by music or a loop.
        if (slot < 0)
        {
            return VoiceHandle.None;
        }

        // Recorded only once a slot is secured, so the refusals above neither prolong the interval
        // nor change which clip is skipped next.
        state.LastPlayTime = _time;
        state.LastClip = clipIndex;
        ref var v = ref _voices[slot];
        // The generation is one above the slot's last, so handles to the previous voice stop
        // matching. A bus name that is not in the bank gives a null bus, which Mix and Pitch treat
        // as gain 1 and pitch 1.
        v = new Voice
        {
            Active = true,
            Generation = v.Generation + 1,
            Name = name,
            Group = group,
            Bus = _buses.GetValueOrDefault(group.Bus),
            Clip = clip,
            Loop = group.Loop,
            Spatial = spatial,
            Position = position,
            Anchor = anchor,
            BaseVolume = group.Volume * Math.Clamp(volume, 0f, 1f),
            BasePitch = group.PitchMin + ((group.PitchMax - group.PitchMin) * NextUnit()),
            FadeGain = 1f,
            StartedAt = _time,
        };
        // Counted before Launch, because a refused start goes through Release, which takes one off
        // again.
        state.ActiveVoices++;
        return Launch(slot);
    }

    private VoiceHandle Launch(int slot)
    {
        ref var v = ref _voices[slot];
        // Stored before the start so the first Update has something to compare with, and the voice
        // begins at its right volume and pan instead of jumping there a frame later.
        v.Sent = Mix(ref v, Listener.Right);
        v.BackendId = Backend.StartVoice(v.Clip, v.Sent, v.Loop);
        if (v.BackendId < 0)
        {
            // The device refused it; keep the books straight and report nothing playing.
            Release(slot);
            return VoiceHandle.None;
        }

        ActiveVoiceCount++;
        return new VoiceHandle(slot, v.Generation);
    }

    private VoiceParameters Mix(ref Voice v, Vector3 listenerRight)
    {
        if (v.Playlist is not null)
        {
            // Music bypasses the buses: only the playlist's mute and volumes, the music volume and
            // the fade shape it, always centred and at pitch 1.
            var gain = v.Playlist.IsMuted ? 0f : v.Playlist.Settings.Volume * v.Playlist.Volume * _musicVolume;
            return new VoiceParameters(gain * v.FadeGain, 0f, 1f);
        }

        // The factors multiply, so base 0.8, fade 0.5 and bus 0.5 give 0.2 before distance is
        // applied.
        var volume = v.BaseVolume * v.FadeGain * (v.Bus?.Gain ?? 1f);
        var pitch = Pitch(in v);
        var pan = 0f;
        if (v.Spatial)
        {
            if (v.Anchor is not null)
            {
                // Copied into the voice each mix, so the sound tracks the anchor frame by frame.
                v.Position = v.Anchor.Position;
            }

            var settings = v.Group!.Spatial;
            volume *= Spatializer.Gain(Listener.Position, v.Position, settings);
            pan = Spatializer.Pan(Listener.Position, listenerRight, v.Position, settings);
        }

        return new VoiceParameters(volume, pan, pitch);
    }

    private static float Pitch(in Voice v) => v.Playlist is not null ? 1f : v.BasePitch * (v.Bus?.Pitch ?? 1f);

    private static void BeginFade(ref Voice v, float target, float seconds, bool stopAtEnd)
    {
        // Starts from the present gain, so a fade that interrupts another continues from there
        // without a jump.
        v.FadeFrom = v.FadeGain;
        v.FadeTo = target;
        v.FadeElapsed = 0f;
        v.FadeDuration = MathF.Max(seconds, 0f);
        v.StopAtFadeEnd = stopAtEnd;
        if (v.FadeDuration == 0f)
        {
            // An instant fade lands now; the next update applies it (and stops the voice if asked).
            v.FadeGain = target;
            // A duration of 0 means no fade, so the smallest positive value stands in for it.
            // Elapsed equals duration, which makes the next AdvanceFade finish even with a frame
            // time of 0.
            v.FadeDuration = float.Epsilon;
            v.FadeElapsed = float.Epsilon;
        }
    }

    /// <summary>Advances the voice's fade; true when a fade finished in this step.</summary>
    private static bool AdvanceFade(ref Voice v, float dt)
    {
        if (v.FadeDuration <= 0f)
        {
            return false;
        }

        v.FadeElapsed += dt;
        // From 1 to 0 over 2 seconds, 0.5 seconds in gives t = 0.25 and a gain of 0.75. The clamp
        // makes a long frame land exactly on the target.
        var t = Math.Clamp(v.FadeElapsed / v.FadeDuration, 0f, 1f);
        v.FadeGain = v.FadeFrom + ((v.FadeTo - v.FadeFrom) * t);
        if (t < 1f)
        {
            return false;
        }

        // Marks the voice as not fading, so completion is reported once.
        v.FadeDuration = 0f;
        return true;
    }

    private static bool Differs(in VoiceParameters a, in VoiceParameters b) =>
        MathF.Abs(a.Volume - b.Volume) > ParameterEpsilon || MathF.Abs(a.Pan - b.Pan) > ParameterEpsilon ||
        MathF.Abs(a.Pitch - b.Pitch) > ParameterEpsilon;

    private bool TryGetSlot(VoiceHandle handle, out int slot)
    {
        slot = handle.Slot;
        // A slot is reused by later voices, so the generation must match too; otherwise an old
        // handle would stop or fade someone else's sound.
        return slot >= 0 && slot < _voices.Length && _voices[slot].Active && _voices[slot].Generation == handle.Generation;
    }

    /// <summary>
    /// Returns the first free slot, or else releases the oldest one-shot sound and returns its
    /// slot; -1 when there is none to take. Music and loops are passed over because nothing would
    /// bring them back.
    /// </summary>
    private int FindFreeSlot(bool allowSteal)
    {
        var oldest = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].Active)
            {
                return i;
            }

            if (_voices[i].Playlist is null && !_voices[i].Loop && (oldest < 0 || _voices[i].StartedAt < _voices[oldest].StartedAt))
            {
                oldest = i;
            }
        }

        if (!allowSteal || oldest < 0)
        {
            return -1;
        }

        Release(oldest);
        return oldest;
    }

    private void ReleaseOldestOf(SoundGroupSettings group)
    {
        var oldest = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            // Loops count here, unlike in FindFreeSlot, since the group's own limit applies to
            // them too.
            if (_voices[i].Active && _voices[i].Group == group && (oldest < 0 || _voices[i].StartedAt < _voices[oldest].StartedAt))
            {
                oldest = i;
            }
        }

        if (oldest >= 0)
        {
            Release(oldest);
        }
    }

    private void Release(int slot)
    {
        ref var v = ref _voices[slot];
        if (!v.Active)
        {
            return;
        }

        // A negative id means the backend never started the voice, so there is nothing to stop and
        // it was not added to the count.
        if (v.BackendId >= 0)
        {
            Backend.StopVoice(v.BackendId);
            ActiveVoiceCount--;
        }

        if (v.Group is not null)
        {
            GetGroupState(v.Group).ActiveVoices--;
        }

        // Clearing drops the references to clip, anchor and group, but the generation must
        // survive, or the next voice here could match an old handle.
        var generation = v.Generation;
        v = default;
        v.Generation = generation;
    }

    private GroupState GetGroupState(SoundGroupSettings group)
    {
        if (!_groupStates.TryGetValue(group, out var state))
        {
            state = new GroupState();
            _groupStates.Add(group, state);
        }

        return state;
    }

    private int PickClip(SoundGroupSettings group, GroupState state)
    {
        var count = group.Clips.Count;
        if (count == 1)
        {
            return 0;
        }

        // Any clip but the last one played, so a repeated sound never stutters on one sample.
        var pick = (int)(NextUnit() * (count - 1));
        // Keeps the pick at most count - 2, so the step past the last clip cannot leave the list.
        // With 4 clips and clip 1 played last, picks 0, 1 and 2 become 0, 2 and 3.
        pick = Math.Min(pick, count - 2);
        return state.LastClip >= 0 && pick >= state.LastClip ? pick + 1 : pick;
    }

    private AudioClip GetClip(string path, ClipKind kind)
    {
        // Keyed by path alone, so the kind matters only on the first load. A failed load is kept
        // too, and the file is not tried again.
        if (!_clips.TryGetValue(path, out var clip))
        {
            clip = Backend.LoadClip(path, kind);
            _clips.Add(path, clip);
        }

        return clip;
    }

    private float NextUnit()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        // The top 24 bits fit a float exactly, so the result runs from 0 up to but not including
        // 1.
        return (_random >> 8) * (1f / (1 << 24));
    }

    private sealed class GroupState
    {
        public int ActiveVoices;
        /// <summary>
        /// Makes the time since the last play infinite, so the first play passes any finite
        /// interval.
        /// </summary>
        public double LastPlayTime = double.NegativeInfinity;
        /// <summary>
        /// -1 until the group has played, when there is no clip to avoid.
        /// </summary>
        public int LastClip = -1;
    }

    /// <summary>
    /// A mutable struct held in the array, so code must work on it through a ref; changes to a copy
    /// would be lost. Exactly one of Group and Playlist is set while it is active.
    /// </summary>
    private struct Voice
    {
        public bool Active;
        public int Generation;
        public string Name;
        public SoundGroupSettings? Group;
        public AudioBus? Bus;
        public PlaylistController? Playlist;
        public AudioClip Clip;
        public int BackendId;
        public bool Loop;
        public bool Spatial;
        public Vector3 Position;
        public SoundAnchor? Anchor;
        public float BaseVolume;
        public float BasePitch;
        /// <summary>
        /// Position in clip time; for a loop it keeps growing past the clip's length.
        /// </summary>
        public double PlaybackSeconds;
        public double StartedAt;
        public float FadeGain;
        public float FadeFrom;
        public float FadeTo;
        public float FadeElapsed;
        public float FadeDuration;
        public bool StopAtFadeEnd;
        public VoiceParameters Sent;
    }
}
