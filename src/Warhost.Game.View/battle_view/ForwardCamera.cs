using System.Numerics;
using Warhost.Engine.Maths;
using Warhost.Engine.Scenes;

namespace Warhost.BattleView;

/// <summary>A billboard: each frame its object's forward axis points from the main camera through the object.</summary>
public sealed class ForwardCamera : Component
{
    protected override void OnLateUpdate()
    {
        if (BattleViewCamera.Main is not { } camera)
        {
            return;
        }

        var transform = Owner.Transform;
        var forward = transform.Position - camera.Position;
        if (forward.LengthSquared() > 1e-8f)
        {
            transform.Rotation = QuaternionMath.LookRotation(Vector3.Normalize(forward));
        }
    }
}
