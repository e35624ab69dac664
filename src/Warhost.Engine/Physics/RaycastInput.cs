using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>A ray cast from <see cref="Start"/> to <see cref="End"/> meeting the bodies its filter allows.</summary>
public readonly record struct RaycastInput(Vector3 Start, Vector3 End, CollisionFilter Filter);
