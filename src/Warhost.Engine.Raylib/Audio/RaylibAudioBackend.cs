using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Warhost.Engine.Audio;
using Warhost.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Audio;

/// <summary>
/// Plays the audio system's voices through raylib. Static clips are decoded once and played through sound
/// aliases (several copies of a clip at once); streamed clips and looping sounds get a music stream per voice.
/// Every call is guarded by the device check: without a sound device the backend keeps silent books and plays
/// nothing. A stopped voice fades out over a few milliseconds on the mixing thread (a processor on its alias or
/// stream), and the finished mix passes the <see cref="MasterLimiter"/> before it reaches the device.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Copies of one clip that may sound at the same time.</summary>
    public const int MaximumAliasesPerClip = 8;

    /// <summary>
    /// Frames in each half of a music stream's double buffer (186 ms at 44.1 kHz). The main thread refills a
    /// music stream once per frame, so the music stalls whenever a frame takes longer than one half: raylib's
    /// default half is one device period (about 10 ms), shorter than a single 60 Hz frame, and a loaded machine
    /// misses it every few frames. 8192 frames ride out a frame of nearly 200 ms (a garbage collection, a map
    /// load, a busy machine) for 64 KB per stream; music needs no low latency, since its volume and pitch are
    /// applied while mixing, not baked into the buffer.
    /// </summary>
    public const int MusicStreamFrames = 8192;

    /// <summary>
    /// The latency asked of PulseAudio (and PipeWire's PulseAudio server) unless the player set one. The device
    /// opens with 25 ms by default, which leaves the mixing thread one 6 ms period of slack: on a loaded machine
    /// it is not always scheduled in time and the server runs dry. Measured on a 15-core machine at a load of
    /// 45 to 60 (busier than a busy 8-core one), 40 s of battle underran 46 times at 25 ms, twice at 80 ms and
    /// once at 100 ms. 80 ms (20 ms periods) is kept under the tenth of a second at which a sound lagging its
    /// hit starts to show.
    /// </summary>
    public const int PulseLatencyMilliseconds = 80;

    private const string PulseLatencyVariable = "PULSE_LATENCY_MSEC";

    private readonly List<ClipEntry> _clips = [];
    private readonly Dictionary<int, VoiceEntry> _voices = [];
    private readonly SilentAudioBackend _silent = new();
    private readonly List<int> _finished = [];
    private readonly List<VoiceEntry> _fadingStreams = [];
    private readonly bool _ownsDevice;
    private bool _limiterAttached;
    private int _nextVoiceId;

    /// <summary>Opens the default sound device (unless <paramref name="openDevice"/> is false and another part opened it).</summary>
    public RaylibAudioBackend(bool openDevice = true)
    {
        if (openDevice && !RL.IsAudioDeviceReady())
        {
            // raylib reports every file it loads at the info level; warnings are what we want to see.
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            AskForPulseLatency();
            RaylibTraceLog.RouteToLog();
            RL.InitAudioDevice();
            _ownsDevice = true;
        }

        IsDeviceReady = RL.IsAudioDeviceReady();
        if (!IsDeviceReady)
        {
            Log.Info("Audio", "No sound device could be opened: the game plays silently.");
            return;
        }

        RL.SetAudioStreamBufferSizeDefault(MusicStreamFrames);
        RL.AttachAudioMixedProcessor(&LimitMix);
        _limiterAttached = true;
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
            var bytes = (long)entry.Sound.FrameCount * entry.Sound.Stream.Channels * (entry.Sound.Stream.SampleSize / 8);
            entry.Report = Resources.LoadedResources.Add(Resources.ResourceKind.AudioClip, System.IO.Path.GetFileNameWithoutExtension(path), bytes);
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
        for (var i = 0; i < entry.Aliases.Count; i++)
        {
            RL.StopSound(entry.Aliases[i]);
            RL.DetachAudioStreamProcessor(entry.Aliases[i].Stream, entry.Faders[i].Processor);
            RL.UnloadSoundAlias(entry.Aliases[i]);
        }

        entry.Aliases.Clear();
        entry.Faders.Clear();
        entry.AliasOwners.Clear();
        if (entry.Kind == ClipKind.Static)
        {
            RL.UnloadSound(entry.Sound);
        }

        Resources.LoadedResources.Unload(entry.Report);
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
        if (entry.Kind == ClipKind.Static && !loop)
        {
            voice.Alias = TakeAlias(entry, id);
            entry.Faders[voice.Alias].Fade.Reset();
            Apply(voice, parameters);
            RL.PlaySound(entry.Aliases[voice.Alias]);
        }
        else
        {
            // Music, and any sound that loops: a stream loops on the mixing thread without a gap, where a sound
            // replayed once it has ended would fall silent until the next frame.
            voice.Music = RL.LoadMusicStream(entry.Path);
            if (!RL.IsMusicValid(voice.Music))
            {
                return -1;
            }

            voice.Streamed = true;
            voice.Music.Looping = loop;
            voice.Fader = new AliasFader();
            RL.AttachAudioStreamProcessor(voice.Music.Stream, voice.Fader.Processor);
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

        if (!voice.Streamed)
        {
            // A stolen alias now belongs to a newer voice: leave it playing. Otherwise the alias fades out on the
            // mixing thread and is stopped and freed once silent (see Update).
            if (voice.Clip.AliasOwners[voice.Alias] == voiceId)
            {
                if (RL.IsSoundPlaying(voice.Clip.Aliases[voice.Alias]))
                {
                    voice.Clip.Faders[voice.Alias].Fade.Begin(_stopFadeFrames);
                    voice.Clip.AliasOwners[voice.Alias] = FadingOwner;
                }
                else
                {
                    voice.Clip.AliasOwners[voice.Alias] = -1;
                }
            }
        }
        else if (RL.IsMusicStreamPlaying(voice.Music))
        {
            // The stream fades out on the mixing thread and is let go once silent (see Update).
            voice.Fader!.Fade.Begin(_stopFadeFrames);
            _fadingStreams.Add(voice);
        }
        else
        {
            ReleaseStream(voice);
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
            if (voice.Streamed)
            {
                RL.UpdateMusicStream(voice.Music);
            }
            else if (voice.Clip.AliasOwners[voice.Alias] != id)
            {
                _finished.Add(id);
            }
        }

        for (var i = _fadingStreams.Count - 1; i >= 0; i--)
        {
            var voice = _fadingStreams[i];
            if (voice.Fader!.Fade.IsSilent)
            {
                ReleaseStream(voice);
                _fadingStreams.RemoveAt(i);
            }
            else
            {
                RL.UpdateMusicStream(voice.Music);
            }
        }

        foreach (var id in _finished)
        {
            _voices.Remove(id);
        }

        _finished.Clear();
        foreach (var clip in _clips)
        {
            for (var i = 0; i < clip.AliasOwners.Count; i++)
            {
                if (clip.AliasOwners[i] == FadingOwner && clip.Faders[i].Fade.IsSilent)
                {
                    RL.StopSound(clip.Aliases[i]);
                    clip.Faders[i].Fade.Reset();
                    clip.AliasOwners[i] = -1;
                }
            }
        }
    }

    public void Dispose()
    {
        if (IsDeviceReady)
        {
            foreach (var id in _voices.Keys.ToList())
            {
                StopVoice(id);
            }

            foreach (var voice in _fadingStreams)
            {
                ReleaseStream(voice);
            }

            _fadingStreams.Clear();

            for (var i = 0; i < _clips.Count; i++)
            {
                UnloadClip(new AudioClip(i, 0f));
            }

            if (_limiterAttached)
            {
                RL.DetachAudioMixedProcessor(&LimitMix);
                _limiterAttached = false;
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

    /// <summary>Asks PulseAudio for a latency a busy machine keeps up with; the player's own setting wins.</summary>
    private static void AskForPulseLatency()
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable(PulseLatencyVariable) is null)
        {
            // The sound server's client library reads the process environment, not .NET's copy of it.
            _ = setenv(PulseLatencyVariable, PulseLatencyMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>raylib pans from 1 (left) to 0 (right) around 0.5; the audio system from -1 (left) to 1 (right).</summary>
    public static float ToRaylibPan(float pan) => 0.5f - (0.5f * Math.Clamp(pan, -1f, 1f));

    private static void Apply(VoiceEntry voice, in VoiceParameters p)
    {
        var pan = ToRaylibPan(p.Pan);
        if (!voice.Streamed)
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

    private static void ReleaseStream(VoiceEntry voice)
    {
        RL.StopMusicStream(voice.Music);
        RL.DetachAudioStreamProcessor(voice.Music.Stream, voice.Fader!.Processor);
        RL.UnloadMusicStream(voice.Music);
    }

    // The mixed output, on the mixing thread: stereo floats, limited in place.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) =>
        MasterLimiter.Process(new Span<float>(buffer, (int)frames * 2));

    /// <summary>Owner mark of an alias that is fading out after a stop: not free until it is silent.</summary>
    private const int FadingOwner = int.MinValue;

    private readonly int _stopFadeFrames = (int)MathF.Round(IAudioBackend.StopFadeSeconds * RecordingAudioBackend.DefaultSampleRate);

    private static int TakeAlias(ClipEntry entry, int voiceId)
    {
        for (var i = 0; i < entry.Aliases.Count; i++)
        {
            if (entry.AliasOwners[i] != FadingOwner && (entry.AliasOwners[i] < 0 || !RL.IsSoundPlaying(entry.Aliases[i])))
            {
                entry.AliasOwners[i] = voiceId;
                return i;
            }
        }

        if (entry.Aliases.Count < MaximumAliasesPerClip)
        {
            var alias = RL.LoadSoundAlias(entry.Sound);
            var fader = new AliasFader();
            RL.AttachAudioStreamProcessor(alias.Stream, fader.Processor);
            entry.Aliases.Add(alias);
            entry.Faders.Add(fader);
            entry.AliasOwners.Add(voiceId);
            return entry.Aliases.Count - 1;
        }

        // Every copy is busy: the oldest owner gives way (a copy still fading out counts as the oldest).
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

        public Resources.LoadedResource? Report;

        public List<Sound> Aliases { get; } = [];

        public List<int> AliasOwners { get; } = [];

        public List<AliasFader> Faders { get; } = [];
    }

    /// <summary>
    /// The fade of one alias or stream after a stop, run by raylib on the mixing thread over its frames (stereo
    /// floats) before it mixes them. The main thread begins the fade and, once it is silent, stops the voice.
    /// </summary>
    private sealed class AliasFader
    {
        private readonly ProcessFrames _callback;

        public AliasFader()
        {
            _callback = Process;
            Processor = (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(_callback);
        }

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate void ProcessFrames(void* buffer, uint frames);

        public StopFade Fade { get; } = new();

        public delegate* unmanaged[Cdecl]<void*, uint, void> Processor { get; }

        private void Process(void* buffer, uint frames) => Fade.Apply(new Span<float>(buffer, (int)frames * 2), 2);
    }

    private sealed class VoiceEntry(ClipEntry clip, bool loop)
    {
        public ClipEntry Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public int Alias;

        public bool Streamed;

        public Music Music;

        public AliasFader? Fader;
    }
}
