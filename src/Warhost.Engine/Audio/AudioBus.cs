namespace Warhost.Engine.Audio;

/// <summary>A mixing bus: every sound group plays on one; its mute, volume and pitch apply to all its voices at once.</summary>
public sealed class AudioBus
{
    private float _volume = 1f;
    private float _pitch = 1f;

    internal AudioBus(string name) => Name = name;

    public string Name { get; }

    public bool IsMuted { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate of the bus's voices: 1 normal, 0.2 a slow, deep end-of-battle sound.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A pitch must be above 0.");
    }

    /// <summary>The gain the bus gives its voices now.</summary>
    public float Gain => IsMuted ? 0f : _volume;
}
