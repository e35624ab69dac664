using System.Numerics;

namespace Warhost.Engine.Audio;

/// <summary>Where 3D sounds are heard from: usually the player's army, turned like the camera.</summary>
public sealed class AudioListener
{
    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The listener's right in world space (+X turned by the rotation): positive pan is on this side.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}
