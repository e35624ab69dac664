using System.Numerics;
using Warhost.Engine.Maths;
using Warhost.Engine.Scenes;

namespace Pellwick;

/// <summary>Small transform helpers of the framework.</summary>
public static class Utils
{
    /// <summary>
    /// Turns the transform to look at the point mirrored through it from the camera (twice its position minus the
    /// camera's), so its front faces away from the camera; returns the new rotation.
    /// </summary>
    public static Quaternion FaceCameraReverse(Transform transform, Transform camera)
    {
        // Looking from the position at (2 x position - camera) is looking along (position - camera).
        var away = transform.Position - camera.Position;
        transform.Rotation = QuaternionMath.LookRotation(away, VectorMath.Up);
        return transform.Rotation;
    }
}
