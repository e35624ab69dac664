namespace Warhost.Engine.Audio;

/// <summary>How a clip is held by the backend: decoded into memory, or streamed from its file (music).</summary>
public enum ClipKind
{
    Static,
    Streamed,
}

/// <summary>A clip loaded by the backend: its backend id and its length in seconds at pitch 1.</summary>
public readonly record struct AudioClip(int Id, float LengthSeconds)
{
    public static readonly AudioClip Invalid = new(-1, 0f);

    public bool IsValid => Id >= 0;
}

/// <summary>What the mixer sends for one playing voice: volume 0..1, pan -1 (left) .. 1 (right), pitch (1 normal).</summary>
public readonly record struct VoiceParameters(float Volume, float Pan, float Pitch);

/// <summary>
/// The sound device as the audio system sees it. The desktop backend plays through raylib; the silent backend
/// keeps the same books without a device. Every call comes from the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>
    /// Seconds over which a stopped voice fades to silence before it is let go: cutting a sample mid-wave
    /// steps the output and clicks. Five milliseconds are too short to hear as a fade and long enough to
    /// smooth the step (about 220 samples at 44.1 kHz).
    /// </summary>
    const float StopFadeSeconds = 0.005f;

    /// <summary>False when no sound device could be opened: the game then plays silently.</summary>
    bool IsDeviceReady { get; }

    /// <summary>Loads a clip from a file; <see cref="AudioClip.Invalid"/> when the file is missing or unreadable.</summary>
    AudioClip LoadClip(string path, ClipKind kind);

    void UnloadClip(AudioClip clip);

    /// <summary>Starts a voice of the clip; returns the backend's voice id, or -1 when it could not start.</summary>
    int StartVoice(AudioClip clip, in VoiceParameters parameters, bool loop);

    void UpdateVoice(int voiceId, in VoiceParameters parameters);

    /// <summary>Stops the voice: it fades out over <see cref="StopFadeSeconds"/>; its id is no longer valid at once.</summary>
    void StopVoice(int voiceId);

    /// <summary>Once per frame after the mixer: feeds streams and keeps looping voices going.</summary>
    void Update();
}
