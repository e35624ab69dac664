using System.Numerics;

namespace Warhost.Engine.Audio;

/// <summary>Volume and pan of a 3D sound from the listener's position and rotation.</summary>
public static class Spatializer
{
    /// <summary>Never pan fully to one ear: a hard-panned battle sound is tiring.</summary>
    public const float MaximumPan = 0.85f;

    /// <summary>The gain (0..1) of a source at <paramref name="source"/> heard by the listener.</summary>
    public static float Gain(Vector3 listener, Vector3 source, in SpatialSettings settings)
    {
        var distance = Vector3.Distance(listener, source);
        if (distance <= settings.MinDistance)
        {
            return 1f;
        }

        if (distance >= settings.MaxDistance)
        {
            return 0f;
        }

        return settings.Rolloff switch
        {
            Rolloff.Inverse => settings.MinDistance / distance,
            _ => 1f - ((distance - settings.MinDistance) / (settings.MaxDistance - settings.MinDistance)),
        };
    }

    /// <summary>
    /// Pan from -1 (left) to 1 (right): the source's sideways offset in the listener's frame over its distance,
    /// with the near distance as the least divisor so a sound on top of the listener stays centred.
    /// </summary>
    public static float Pan(Vector3 listener, Vector3 listenerRight, Vector3 source, in SpatialSettings settings)
    {
        var offset = source - listener;
        var sideways = Vector3.Dot(offset, listenerRight);
        var distance = MathF.Max(offset.Length(), settings.MinDistance);
        return Math.Clamp(sideways / distance, -1f, 1f) * MaximumPan;
    }
}
