using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>
/// The closest body a ray met. <see cref="Fraction"/> is how far along the ray from start (0) to end (1);
/// a ray starting inside a body hits it at fraction 0 with the normal facing back along the ray.
/// </summary>
public readonly record struct RaycastHit(int BodyIndex, BodyHandle Body, ulong UserValue, Vector3 Position, Vector3 SurfaceNormal, float Fraction);
