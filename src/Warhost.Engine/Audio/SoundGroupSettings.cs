namespace Warhost.Engine.Audio;

/// <summary>How a 3D sound fades with distance: linearly to silence at the far distance, or as near / distance.</summary>
public enum Rolloff
{
    Linear,
    Inverse,
}

/// <summary>Distances of a 3D sound: full volume within <see cref="MinDistance"/>, silent beyond <see cref="MaxDistance"/>.</summary>
public readonly record struct SpatialSettings(float MinDistance, float MaxDistance, Rolloff Rolloff)
{
    public static readonly SpatialSettings Default = new(5f, 45f, Rolloff.Linear);
}

/// <summary>
/// One named sound group: its clips (one is picked per play), the bus it plays on, volume and pitch ranges,
/// 3D settings, and how many copies may play at once.
/// </summary>
public sealed class SoundGroupSettings
{
    public required string Name { get; init; }

    public required string Bus { get; init; }

    /// <summary>Full paths of the clips; a play picks one at random, never the same one twice in a row when there are more.</summary>
    public required IReadOnlyList<string> Clips { get; init; }

    public float Volume { get; init; } = 1f;

    public float PitchMin { get; init; } = 1f;

    public float PitchMax { get; init; } = 1f;

    /// <summary>Distances used when the group is played in 3D; 2D plays ignore them.</summary>
    public SpatialSettings Spatial { get; init; } = SpatialSettings.Default;

    /// <summary>Copies of this group that may sound at once; a new play past it replaces the oldest.</summary>
    public int MaxVoices { get; init; } = 4;

    /// <summary>Plays closer together than this (seconds) are skipped, so a hundred hits in a frame make one sound.</summary>
    public float MinInterval { get; init; }

    /// <summary>Loop the clip until stopped or faded out.</summary>
    public bool Loop { get; init; }
}

/// <summary>One music playlist: its songs in order, volume, the crossfade between songs, and whether it starts over at the end.</summary>
public sealed class PlaylistSettings
{
    public required string Name { get; init; }

    public required IReadOnlyList<string> Songs { get; init; }

    public float Volume { get; init; } = 1f;

    /// <summary>Seconds over which one song hands over to the next, and a started or stopped playlist fades.</summary>
    public float CrossfadeSeconds { get; init; } = 1.5f;

    /// <summary>Start again from the first song after the last (a one-song playlist then loops seamlessly).</summary>
    public bool Loop { get; init; } = true;
}
