namespace Warhost.Engine.Audio;

/// <summary>
/// One music playlist: plays its songs in order with a crossfade between them and starts over after the last
/// (a one-song playlist loops on the device without a seam); fades in on start and out on stop; mute keeps
/// the music running silently so unmuting resumes in time.
/// </summary>
public sealed class PlaylistController
{
    /// <summary>Seconds of fade when a playlist starts.</summary>
    public const float FadeInSeconds = 0.5f;

    /// <summary>Seconds of fade when a playlist is stopped.</summary>
    public const float FadeOutSeconds = 1f;

    private readonly AudioSystem _audio;
    private VoiceHandle _current = VoiceHandle.None;
    private float _volume = 1f;

    internal PlaylistController(AudioSystem audio, PlaylistSettings settings)
    {
        _audio = audio;
        Settings = settings;
    }

    public string Name => Settings.Name;

    public PlaylistSettings Settings { get; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> (or the end of a playlist that does not loop).</summary>
    public bool IsPlaying { get; private set; }

    public bool IsMuted { get; set; }

    /// <summary>Index of the song now playing; -1 when stopped.</summary>
    public int CurrentSong { get; private set; } = -1;

    /// <summary>The voice of the current song (none while stopped).</summary>
    public VoiceHandle CurrentVoice => _current;

    /// <summary>This playlist's volume (0..1), under the audio system's music volume.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Starts from the first song; does nothing while already playing.</summary>
    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        StartSong(0, FadeInSeconds);
    }

    /// <summary>Fades the music out and stops.</summary>
    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        CurrentSong = -1;
        _audio.FadeOut(_current, FadeOutSeconds);
        _current = VoiceHandle.None;
    }

    internal void StopImmediately()
    {
        IsPlaying = false;
        CurrentSong = -1;
        _audio.Stop(_current);
        _current = VoiceHandle.None;
    }

    internal void Update()
    {
        if (!IsPlaying || SingleSongLoop)
        {
            return;
        }

        if (!_audio.IsPlaying(_current))
        {
            // The song ended (or never started): go on without a crossfade.
            Advance(0f);
            return;
        }

        var crossfade = MathF.Min(Settings.CrossfadeSeconds, _audio.ClipLength(_current) * 0.5f);
        if (_audio.PlaybackSeconds(_current) >= _audio.ClipLength(_current) - crossfade)
        {
            _audio.FadeOut(_current, crossfade);
            Advance(crossfade);
        }
    }

    private bool SingleSongLoop => Settings.Loop && Settings.Songs.Count == 1;

    private void Advance(float fadeIn)
    {
        var next = CurrentSong + 1;
        if (next >= Settings.Songs.Count)
        {
            if (!Settings.Loop)
            {
                IsPlaying = false;
                CurrentSong = -1;
                _current = VoiceHandle.None;
                return;
            }

            next = 0;
        }

        StartSong(next, fadeIn);
    }

    private void StartSong(int index, float fadeIn)
    {
        CurrentSong = index;
        _current = _audio.StartMusic(this, Settings.Songs[index], SingleSongLoop, fadeIn);
    }
}
