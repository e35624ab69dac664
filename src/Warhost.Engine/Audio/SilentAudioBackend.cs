using Warhost.Engine.Logging;

namespace Warhost.Engine.Audio;

/// <summary>
/// A backend without a device, for headless runs and tests: clips are checked and measured from their WAV
/// headers, voices are kept with the last parameters the mixer sent, and nothing is heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<AudioClip> _clips = [];
    private readonly List<string> _clipPaths = [];
    private readonly Dictionary<int, SilentVoice> _voices = [];
    private int _nextVoiceId;

    /// <summary>One voice as the mixer last described it.</summary>
    public readonly record struct SilentVoice(AudioClip Clip, string Path, VoiceParameters Parameters, bool Loop);

    public bool IsDeviceReady => false;

    public int PlayingVoiceCount => _voices.Count;

    /// <summary>Voices started so far, whether or not they still play.</summary>
    public int StartedVoiceCount { get; private set; }

    public IEnumerable<SilentVoice> PlayingVoices => _voices.Values;

    public AudioClip LoadClip(string path, ClipKind kind)
    {
        if (!WavInfo.TryRead(path, out var info))
        {
            Log.Warning("Audio", $"Sound file missing or not a PCM WAV: {path}");
            return AudioClip.Invalid;
        }

        var clip = new AudioClip(_clips.Count, info.LengthSeconds);
        _clips.Add(clip);
        _clipPaths.Add(path);
        return clip;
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
        _voices[id] = new SilentVoice(clip, _clipPaths[clip.Id], parameters, loop);
        StartedVoiceCount++;
        return id;
    }

    public void UpdateVoice(int voiceId, in VoiceParameters parameters)
    {
        if (_voices.TryGetValue(voiceId, out var voice))
        {
            _voices[voiceId] = voice with { Parameters = parameters };
        }
    }

    public void StopVoice(int voiceId) => _voices.Remove(voiceId);

    public bool TryGetVoice(int voiceId, out SilentVoice voice) => _voices.TryGetValue(voiceId, out voice);

    public void Update()
    {
    }

    public void Dispose() => _voices.Clear();
}
