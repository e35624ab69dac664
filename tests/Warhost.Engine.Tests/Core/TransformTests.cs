/*
 * Checks that a child's world position is built from its parent's scale, rotation and translation,
 * and that setting a world position or detaching the child works back through that pose.
 */
using System.Numerics;
using Warhost.TestSupport;

namespace Warhost.Engine.Tests.Core;

public sealed class TransformTests
{
    [Fact]
    public void A_child_pose_follows_its_parent_and_world_setters_invert_it()
    {
        using var host = TestHost.Create();
        var parent = host.Scenes.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = host.Scenes.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // A quarter turn about +y takes local +x to world -z, as in the left-handed game space; the scale doubles it.
        AssertNear(new Vector3(10, 0, -2), child.Transform.Position);

        // The offset from the parent is (0, 4, 0). The turn about y leaves it alone and the scale
        // of 2 halves it, which gives the local (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);

        // Without a parent, the local pose has to absorb the old parent's transform for the world
        // position to stay put.
        child.SetParent(null, keepWorldPose: true);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
