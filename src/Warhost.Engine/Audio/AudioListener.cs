using System.Numerics;

namespace Warhost.Engine.Audio;

/// <summary>Where 3D sounds are heard from, turned like the camera so left and right match the screen.</summary>
public sealed class AudioListener
{
    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The listener's right in world space (+X turned by the rotation): positive pan is on this side.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// Hears from the point where the camera's line of sight meets the ground, turned like the camera. A camera
    /// high above the field is far from everything it shows, and sounds fade with distance over a few tens of
    /// units; from the middle of the picture, what is on screen is near and what is off screen is far. A camera
    /// that does not look down hears from where it stands.
    /// </summary>
    public void HearFromGround(Vector3 cameraPosition, Vector3 cameraForward, Quaternion cameraRotation, float groundHeight = 0f)
    {
        Rotation = cameraRotation;
        Position = cameraForward.Y < 0f && cameraPosition.Y > groundHeight
            ? cameraPosition + (cameraForward * ((groundHeight - cameraPosition.Y) / cameraForward.Y))
            : cameraPosition;
    }
}
