using Raylib_cs;
using Warhost.Engine.Audio;
using Warhost.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Audio;

/// <summary>
/// Plays the audio system's voices through raylib. Static clips are decoded once and played through sound
/// aliases (several copies of a clip at once); streamed clips get a music stream per voice. Every call is
/// guarded by the device check: without a sound device the backend keeps silent books and plays nothing.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Copies of one clip that may sound at the same time.</summary>
    public const int MaximumAliasesPerClip = 8;

    private readonly List<ClipEntry> _clips = [];
    private readonly Dictionary<int, VoiceEntry> _voices = [];
    private readonly SilentAudioBackend _silent = new();
    private readonly List<int> _finished = [];
    private readonly bool _ownsDevice;
    private int _nextVoiceId;

    /// <summary>Opens the default sound device (unless <paramref name="openDevice"/> is false and another part opened it).</summary>
    public RaylibAudioBackend(bool openDevice = true)
    {
        if (openDevice && !RL.IsAudioDeviceReady())
        {
            // raylib reports every file it loads at the info level; warnings are what we want to see.
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RaylibTraceLog.RouteToLog();
            RL.InitAudioDevice();
            _ownsDevice = true;
        }

        IsDeviceReady = RL.IsAudioDeviceReady();
        if (!IsDeviceReady)
        {
            Log.Info("Audio", "No sound device could be opened: the game plays silently.");
        }
    }

    public bool IsDeviceReady { get; private set; }

    public AudioClip LoadClip(string path, ClipKind kind)
    {
        if (!IsDeviceReady)
        {
            return _silent.LoadClip(path, kind);
        }

        if (!File.Exists(path))
        {
            Log.Warning("Audio", $"Sound file missing: {path}");
            return AudioClip.Invalid;
        }

        var entry = new ClipEntry(path, kind);
        if (kind == ClipKind.Static)
        {
            entry.Sound = RL.LoadSound(path);
            if (!RL.IsSoundValid(entry.Sound))
            {
                Log.Warning("Audio", $"Sound file could not be read: {path}");
                return AudioClip.Invalid;
            }

            entry.Length = entry.Sound.Stream.SampleRate > 0 ? (float)entry.Sound.FrameCount / entry.Sound.Stream.SampleRate : 0f;
        }
        else
        {
            var probe = RL.LoadMusicStream(path);
            if (!RL.IsMusicValid(probe))
            {
                Log.Warning("Audio", $"Music file could not be read: {path}");
                return AudioClip.Invalid;
            }

            entry.Length = RL.GetMusicTimeLength(probe);
            RL.UnloadMusicStream(probe);
        }

        _clips.Add(entry);
        return new AudioClip(_clips.Count - 1, entry.Length);
    }

    public void UnloadClip(AudioClip clip)
    {
        if (!IsDeviceReady || !clip.IsValid || clip.Id >= _clips.Count || _clips[clip.Id].Unloaded)
        {
            return;
        }

        var entry = _clips[clip.Id];
        foreach (var alias in entry.Aliases)
        {
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
        }

        entry.Aliases.Clear();
        if (entry.Kind == ClipKind.Static)
        {
            RL.UnloadSound(entry.Sound);
        }

        entry.Unloaded = true;
    }

    public int StartVoice(AudioClip clip, in VoiceParameters parameters, bool loop)
    {
        if (!IsDeviceReady)
        {
            return _silent.StartVoice(clip, parameters, loop);
        }

        if (!clip.IsValid || clip.Id >= _clips.Count || _clips[clip.Id].Unloaded)
        {
            return -1;
        }

        var entry = _clips[clip.Id];
        var id = _nextVoiceId++;
        var voice = new VoiceEntry(entry, loop);
        if (entry.Kind == ClipKind.Static)
        {
            voice.Alias = TakeAlias(entry, id);
            Apply(voice, parameters);
            RL.PlaySound(entry.Aliases[voice.Alias]);
        }
        else
        {
            voice.Music = RL.LoadMusicStream(entry.Path);
            voice.Music.Looping = loop;
            Apply(voice, parameters);
            RL.PlayMusicStream(voice.Music);
        }

        _voices[id] = voice;
        return id;
    }

    public void UpdateVoice(int voiceId, in VoiceParameters parameters)
    {
        if (!IsDeviceReady)
        {
            _silent.UpdateVoice(voiceId, parameters);
            return;
        }

        if (_voices.TryGetValue(voiceId, out var voice))
        {
            Apply(voice, parameters);
        }
    }

    public void StopVoice(int voiceId)
    {
        if (!IsDeviceReady)
        {
            _silent.StopVoice(voiceId);
            return;
        }

        if (!_voices.Remove(voiceId, out var voice))
        {
            return;
        }

        if (voice.Clip.Kind == ClipKind.Static)
        {
            // A stolen alias now belongs to a newer voice: leave it playing.
            if (voice.Clip.AliasOwners[voice.Alias] == voiceId)
            {
                RL.StopSound(voice.Clip.Aliases[voice.Alias]);
                voice.Clip.AliasOwners[voice.Alias] = -1;
            }
        }
        else
        {
            RL.StopMusicStream(voice.Music);
            RL.UnloadMusicStream(voice.Music);
        }
    }

    public void Update()
    {
        if (!IsDeviceReady)
        {
            return;
        }

        foreach (var (id, voice) in _voices)
        {
            if (voice.Clip.Kind == ClipKind.Streamed)
            {
                RL.UpdateMusicStream(voice.Music);
            }
            else if (voice.Clip.AliasOwners[voice.Alias] != id)
            {
                _finished.Add(id);
            }
            else if (voice.Loop && !RL.IsSoundPlaying(voice.Clip.Aliases[voice.Alias]))
            {
                RL.PlaySound(voice.Clip.Aliases[voice.Alias]);
            }
        }

        foreach (var id in _finished)
        {
            _voices.Remove(id);
        }

        _finished.Clear();
    }

    public void Dispose()
    {
        if (IsDeviceReady)
        {
            foreach (var id in _voices.Keys.ToList())
            {
                StopVoice(id);
            }

            for (var i = 0; i < _clips.Count; i++)
            {
                UnloadClip(new AudioClip(i, 0f));
            }

            if (_ownsDevice)
            {
                RaylibTraceLog.Restore();
                RL.CloseAudioDevice();
            }
        }

        IsDeviceReady = false;
        _silent.Dispose();
    }

    /// <summary>raylib pans from 1 (left) to 0 (right) around 0.5; the audio system from -1 (left) to 1 (right).</summary>
    public static float ToRaylibPan(float pan) => 0.5f - (0.5f * Math.Clamp(pan, -1f, 1f));

    private static void Apply(VoiceEntry voice, in VoiceParameters p)
    {
        var pan = ToRaylibPan(p.Pan);
        if (voice.Clip.Kind == ClipKind.Static)
        {
            var alias = voice.Clip.Aliases[voice.Alias];
            RL.SetSoundVolume(alias, p.Volume);
            RL.SetSoundPitch(alias, p.Pitch);
            RL.SetSoundPan(alias, pan);
        }
        else
        {
            RL.SetMusicVolume(voice.Music, p.Volume);
            RL.SetMusicPitch(voice.Music, p.Pitch);
            RL.SetMusicPan(voice.Music, pan);
        }
    }

    private static int TakeAlias(ClipEntry entry, int voiceId)
    {
        for (var i = 0; i < entry.Aliases.Count; i++)
        {
            if (entry.AliasOwners[i] < 0 || !RL.IsSoundPlaying(entry.Aliases[i]))
            {
                entry.AliasOwners[i] = voiceId;
                return i;
            }
        }

        if (entry.Aliases.Count < MaximumAliasesPerClip)
        {
            entry.Aliases.Add(RL.LoadSoundAlias(entry.Sound));
            entry.AliasOwners.Add(voiceId);
            return entry.Aliases.Count - 1;
        }

        // Every copy is busy: the oldest owner gives way.
        var oldest = 0;
        for (var i = 1; i < entry.AliasOwners.Count; i++)
        {
            if (entry.AliasOwners[i] < entry.AliasOwners[oldest])
            {
                oldest = i;
            }
        }

        RL.StopSound(entry.Aliases[oldest]);
        entry.AliasOwners[oldest] = voiceId;
        return oldest;
    }

    private sealed class ClipEntry(string path, ClipKind kind)
    {
        public string Path { get; } = path;

        public ClipKind Kind { get; } = kind;

        public Sound Sound;

        public float Length;

        public bool Unloaded;

        public List<Sound> Aliases { get; } = [];

        public List<int> AliasOwners { get; } = [];
    }

    private sealed class VoiceEntry(ClipEntry clip, bool loop)
    {
        public ClipEntry Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public int Alias;

        public Music Music;
    }
}
