using Warhost.Engine.Logging;

namespace Warhost.Engine.Audio;

/// <summary>
/// A backend that mixes in managed code into a stereo sample buffer instead of a device, so tests can measure
/// what a player would hear. It applies what the device mixer applies: each voice's volume and pan through the
/// device's pan law (<see cref="StereoPanLaw"/>), pitch as playback speed (linear interpolation), seamless
/// loops, the short fade of a stopped voice and the device's <see cref="MasterLimiter"/>. Nothing is mixed until
/// <see cref="Record"/> is called with the time that passed. The loudest sample before the limiter is kept too,
/// so a test sees how hard the limiter had to work.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public const int DefaultSampleRate = 44100;
    public const int Channels = 2;

    private readonly List<Clip> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<Voice> _stopping = [];
    private readonly List<int> _ended = [];
    private readonly List<(string Path, VoiceParameters Parameters, double At)> _started = [];
    private readonly int _stopFadeFrames;
    private float[] _scratch = [];
    private float[] _samples = new float[DefaultSampleRate * Channels];
    private int _frames;
    private double _owedFrames;
    private int _nextVoiceId;

    public RecordingAudioBackend(int sampleRate = DefaultSampleRate)
    {
        SampleRate = Math.Max(1, sampleRate);
        _stopFadeFrames = Math.Max(1, (int)MathF.Round(IAudioBackend.StopFadeSeconds * SampleRate));
    }

    public int SampleRate { get; }

    /// <summary>The recording "device" is always there.</summary>
    public bool IsDeviceReady => true;

    /// <summary>Frames (one left and one right sample each) recorded so far.</summary>
    public int FrameCount => _frames;

    public double RecordedSeconds => (double)_frames / SampleRate;

    /// <summary>The recording, interleaved left and right.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _frames * Channels);

    /// <summary>The loudest sample of the mix before the limiter, since the start.</summary>
    public float LargestUnlimitedSample { get; private set; }

    /// <summary>Every voice started so far: its clip's file, its first parameters and when (seconds into the recording).</summary>
    public IReadOnlyList<(string Path, VoiceParameters Parameters, double At)> StartedVoices => _started;

    /// <summary>Voices that still sound, counting those fading out after a stop.</summary>
    public int SoundingVoiceCount => _voices.Count + _stopping.Count;

    /// <summary>The gain of each voice the last time it was mixed, by the clip's file name (tests look at single voices).</summary>
    public IEnumerable<(string Path, VoiceParameters Parameters)> PlayingVoices =>
        _voices.Values.Select(v => (v.Clip.Path, v.Parameters));

    public AudioClip LoadClip(string path, ClipKind kind)
    {
        if (!WavDecoder.TryDecode(path, out var info, out var samples) || info.Channels is < 1 or > 2)
        {
            Log.Warning("Audio", $"Sound file missing or not a PCM WAV: {path}");
            return AudioClip.Invalid;
        }

        _clips.Add(new Clip(path, samples, info.Channels, info.SampleRate));
        return new AudioClip(_clips.Count - 1, info.LengthSeconds);
    }

    public void UnloadClip(AudioClip clip)
    {
    }

    public int StartVoice(AudioClip clip, in VoiceParameters parameters, bool loop)
    {
        if (!clip.IsValid || clip.Id >= _clips.Count)
        {
            return -1;
        }

        var id = _nextVoiceId++;
        var voice = new Voice(_clips[clip.Id], loop);
        Apply(voice, parameters);
        _voices[id] = voice;
        _started.Add((voice.Clip.Path, parameters, RecordedSeconds));
        return id;
    }

    public void UpdateVoice(int voiceId, in VoiceParameters parameters)
    {
        if (_voices.TryGetValue(voiceId, out var voice))
        {
            Apply(voice, parameters);
        }
    }

    public void StopVoice(int voiceId)
    {
        if (_voices.Remove(voiceId, out var voice))
        {
            voice.Fade.Begin(_stopFadeFrames);
            _stopping.Add(voice);
        }
    }

    public void Update()
    {
    }

    /// <summary>Mixes the next <paramref name="seconds"/> of every sounding voice onto the end of the recording.</summary>
    public void Record(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            return;
        }

        _owedFrames += (double)seconds * SampleRate;
        var frames = (int)_owedFrames;
        _owedFrames -= frames;
        if (frames == 0)
        {
            return;
        }

        EnsureCapacity(_frames + frames);
        var output = _samples.AsSpan(_frames * Channels, frames * Channels);
        if (_scratch.Length < output.Length)
        {
            _scratch = new float[output.Length];
        }

        foreach (var (id, voice) in _voices)
        {
            if (!Mix(voice, output))
            {
                _ended.Add(id);
            }
        }

        foreach (var id in _ended)
        {
            _voices.Remove(id);
        }

        _ended.Clear();
        for (var i = _stopping.Count - 1; i >= 0; i--)
        {
            if (!Mix(_stopping[i], output) || _stopping[i].Fade.IsSilent)
            {
                _stopping.RemoveAt(i);
            }
        }
        foreach (var sample in output)
        {
            LargestUnlimitedSample = MathF.Max(LargestUnlimitedSample, MathF.Abs(sample));
        }

        MasterLimiter.Process(output);
        _frames += frames;
    }

    /// <summary>Forgets what was recorded (the voices play on).</summary>
    public void ClearRecording() => _frames = 0;

    /// <summary>The root mean square of both channels from <paramref name="fromSeconds"/> for <paramref name="seconds"/>.</summary>
    public float Rms(double fromSeconds, double seconds)
    {
        var span = Window(fromSeconds, seconds);
        if (span.IsEmpty)
        {
            return 0f;
        }

        var sum = 0.0;
        foreach (var s in span)
        {
            sum += (double)s * s;
        }

        return (float)Math.Sqrt(sum / span.Length);
    }

    /// <summary>The largest absolute sample from <paramref name="fromSeconds"/> for <paramref name="seconds"/>.</summary>
    public float Peak(double fromSeconds, double seconds)
    {
        var peak = 0f;
        foreach (var s in Window(fromSeconds, seconds))
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        return peak;
    }

    /// <summary>The largest step between two neighbouring samples of one channel (a click shows as a big step).</summary>
    public float LargestStep(double fromSeconds, double seconds)
    {
        var span = Window(fromSeconds, seconds);
        var step = 0f;
        for (var i = Channels; i < span.Length; i++)
        {
            step = MathF.Max(step, MathF.Abs(span[i] - span[i - Channels]));
        }

        return step;
    }

    /// <summary>A level as decibels below full scale (1 is 0 dBFS); silence gives negative infinity.</summary>
    public static float ToDbfs(float level) => level > 0f ? 20f * MathF.Log10(level) : float.NegativeInfinity;

    public void Dispose()
    {
        _voices.Clear();
        _stopping.Clear();
    }

    private ReadOnlySpan<float> Window(double fromSeconds, double seconds)
    {
        var first = (int)Math.Clamp(Math.Round(fromSeconds * SampleRate), 0, _frames);
        var last = (int)Math.Clamp(Math.Round((fromSeconds + seconds) * SampleRate), first, _frames);
        return _samples.AsSpan(first * Channels, (last - first) * Channels);
    }

    private void EnsureCapacity(int frames)
    {
        if (frames * Channels > _samples.Length)
        {
            Array.Resize(ref _samples, Math.Max(frames * Channels, _samples.Length * 2));
        }

        // A cleared recording reuses its buffer: what lies past the end is old and must not be mixed onto.
        _samples.AsSpan(_frames * Channels, (frames - _frames) * Channels).Clear();
    }

    private static void Apply(Voice voice, in VoiceParameters p)
    {
        voice.Parameters = p;
        (voice.LeftGain, voice.RightGain) = StereoPanLaw.Gains(p.Volume, p.Pan);

        // The device keeps its last pitch when given none it can play.
        if (p.Pitch > 0f && float.IsFinite(p.Pitch))
        {
            voice.Pitch = p.Pitch;
        }
    }

    /// <summary>Adds the voice to the output (through its stop fade); false once a clip that does not loop has ended.</summary>
    private bool Mix(Voice voice, Span<float> output)
    {
        var clip = voice.Clip;
        var length = clip.Frames;
        if (length == 0)
        {
            return false;
        }

        var step = voice.Pitch * clip.SampleRate / SampleRate;
        var frames = output.Length / Channels;
        var voiceSamples = _scratch.AsSpan(0, output.Length);
        voiceSamples.Clear();
        var playing = true;
        for (var f = 0; f < frames; f++)
        {
            if (voice.Position >= length)
            {
                if (!voice.Loop)
                {
                    playing = false;
                    break;
                }

                voice.Position %= length;
            }

            var index = (int)voice.Position;
            var t = (float)(voice.Position - index);
            var next = index + 1 < length ? index + 1 : voice.Loop ? 0 : -1;
            var left = Sample(clip, index, next, t, 0);
            var right = clip.Channels == 2 ? Sample(clip, index, next, t, 1) : left;
            voiceSamples[f * Channels] = left * voice.LeftGain;
            voiceSamples[(f * Channels) + 1] = right * voice.RightGain;
            voice.Position += step;
        }

        voice.Fade.Apply(voiceSamples, Channels);
        for (var i = 0; i < output.Length; i++)
        {
            output[i] += voiceSamples[i];
        }

        return playing;
    }

    // Linear interpolation between a frame and the next one (silence after the last frame of a one-shot).
    private static float Sample(Clip clip, int index, int next, float t, int channel)
    {
        var a = clip.Samples[(index * clip.Channels) + channel];
        var b = next >= 0 ? clip.Samples[(next * clip.Channels) + channel] : 0f;
        return a + ((b - a) * t);
    }

    private sealed record Clip(string Path, float[] Samples, int Channels, int SampleRate)
    {
        public int Frames { get; } = Samples.Length / Channels;
    }

    private sealed class Voice(Clip clip, bool loop)
    {
        public Clip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public double Position;

        public float Pitch = 1f;

        public VoiceParameters Parameters;

        public float LeftGain;

        public float RightGain;

        public StopFade Fade { get; } = new();
    }
}
