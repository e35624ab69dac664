using System.Numerics;
using Warhost.Battle.Camera;
using Warhost.Engine.Maths;
using Warhost.Engine.Rendering;

namespace Warhost.BattleView;

/// <summary>
/// The camera the battle's effects and sounds test against: a sphere around a point is on screen when it touches
/// the camera's view volume. A disabled camera sees nothing, so positional effects and sounds are dropped.
/// Main thread only.
/// </summary>
public static class BattleViewCamera
{
    private static Camera? _main;

    /// <summary>The camera to test against: the battle camera unless another one is set.</summary>
    public static Camera? Main
    {
        get => _main ?? LogicSystem.CameraFollowSystem.camera;
        set => _main = value;
    }

    /// <summary>True when a sphere of <paramref name="radius"/> around <paramref name="position"/> touches the main camera's view.</summary>
    public static bool IsOnScreen(Vector3 position, float radius)
    {
        var camera = Main;
        if (camera is null || !camera.Enabled)
        {
            return false;
        }

        return ViewVolume.SphereVisible(BattleViewVolume.Of(camera), position, radius);
    }
}
