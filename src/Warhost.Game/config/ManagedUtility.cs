using System.Numerics;

namespace Warhost.Config;

/// <summary>
/// Owner of the camera-plane buffer of the visibility test. The game manager creates one when it is created
/// and destroys it with itself; the buffer exists only in between.
/// </summary>
public sealed class ManagedUtility
{
    public const int PlaneCount = 6;

    /// <summary>Six frustum planes: normal x, y, z and distance, normals pointing inwards.</summary>
    public static Vector4[]? CameraPlanes { get; private set; }

    public ManagedUtility()
    {
        CameraPlanes = new Vector4[PlaneCount];

        // A fresh buffer holds no planes yet: the next test must fill it whatever the frame number.
        Utility.lastFrame = int.MinValue;
    }

    public static void Destroy()
    {
        CameraPlanes = null;
    }
}
