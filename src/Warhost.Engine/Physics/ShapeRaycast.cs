/*
 * Finds where a ray first enters a capsule, yaw-turned box, upright cylinder or ground plane,
 * using closed-form maths and no stored state. Each public test first handles an origin already
 * inside the solid, so the later steps can look just for entry points ahead of the ray. Capsule
 * and Cylinder then keep the smallest entry distance among their surfaces, with Capsule handing
 * its rounded ends to TrySphere, while Box narrows one interval across three pairs of faces.
 * Distances are true lengths because the direction must be a unit vector. On a miss the out values
 * carry no meaning, so the returned flag has to be checked first.
 */
using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>
/// Ray tests against single shapes. The ray runs from <c>origin</c> along the unit <c>direction</c> for at
/// most <c>maxDistance</c>; a hit gives the distance and the outward surface normal. A ray that starts inside
/// a shape hits at distance 0 with the normal facing back along the ray.
/// </summary>
internal static class ShapeRaycast
{
    /// <summary>
    /// Cutoff under which a direction component or squared length counts as zero, which keeps the
    /// divisions below away from tiny divisors.
    /// </summary>
    private const float Epsilon = 1e-7f;

    public static bool Capsule(Vector3 origin, Vector3 direction, float maxDistance, Vector3 a, Vector3 b, float radius,
        out float distance, out Vector3 normal)
    {
        // Passing the origin as both ends of the first segment turns the segment query into a
        // closest-point query on a-b.
        Narrowphase.ClosestPointsOnSegments(origin, origin, a, b, out _, out var nearest);
        if (Vector3.DistanceSquared(origin, nearest) <= radius * radius)
        {
            distance = 0f;
            normal = -direction;
            return true;
        }

        var best = float.PositiveInfinity;
        normal = default;
        var axis = b - a;
        var axisSquared = Vector3.Dot(axis, axis);
        // With a and b practically at the same point there is no side to hit, and the end spheres
        // alone describe the shape.
        if (axisSquared > Epsilon)
        {
            // The round side: points whose distance from the axis line is the radius.
            var fromA = origin - a;
            var axisDotDirection = Vector3.Dot(axis, direction);
            var axisDotFromA = Vector3.Dot(axis, fromA);
            // Quadratic for the distance to the axis line, multiplied through by axisSquared to
            // avoid normalising the axis. For a=(0,0,0), b=(0,2,0), radius 1, origin (-3,1,0) and
            // direction +x, qa=4, qb=-12 and qc=32, giving t=(12-4)/4=2.
            var qa = axisSquared - axisDotDirection * axisDotDirection;
            var qb = axisSquared * Vector3.Dot(direction, fromA) - axisDotFromA * axisDotDirection;
            var qc = axisSquared * Vector3.Dot(fromA, fromA) - axisDotFromA * axisDotFromA - radius * radius * axisSquared;
            // Relative test: a ray nearly parallel to the axis can enter through an end sphere
            // instead.
            if (qa > Epsilon * axisSquared)
            {
                var discriminant = qb * qb - qa * qc;
                if (discriminant >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(discriminant)) / qa;
                    // Position along the axis scaled by its squared length, so the side lies
                    // strictly between 0 and axisSquared; beyond that the end spheres decide.
                    var along = axisDotFromA + t * axisDotDirection;
                    if (t >= 0f && along > 0f && along < axisSquared)
                    {
                        best = t;
                        normal = (fromA + direction * t - axis * (along / axisSquared)) / radius;
                    }
                }
            }
        }

        TrySphere(origin, direction, a, radius, ref best, ref normal);
        TrySphere(origin, direction, b, radius, ref best, ref normal);
        distance = best;
        return best <= maxDistance;
    }

    /// <summary>
    /// Lowers best and replaces normal together when this sphere is entered sooner, otherwise
    /// leaves both untouched. The unit direction makes the quadratic's leading coefficient 1.
    /// </summary>
    private static void TrySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, ref float best, ref Vector3 normal)
    {
        var fromCenter = origin - center;
        var b = Vector3.Dot(fromCenter, direction);
        var c = Vector3.Dot(fromCenter, fromCenter) - radius * radius;
        var discriminant = b * b - c;
        if (discriminant < 0f)
        {
            return;
        }

        var t = -b - MathF.Sqrt(discriminant);
        if (t >= 0f && t < best)
        {
            best = t;
            normal = (fromCenter + direction * t) / radius;
        }
    }

    public static bool Box(Vector3 origin, Vector3 direction, float maxDistance, in StaticBodyData box,
        out float distance, out Vector3 normal)
    {
        var half = box.Shape.HalfExtents;
        var offset = origin - box.Shape.Center;
        // Turns the ray into the box's own axes, where the faces are axis-aligned; lengths are
        // unchanged, so distances need no converting back.
        var o = new Vector3(offset.X * box.Cos - offset.Z * box.Sin, offset.Y, offset.X * box.Sin + offset.Z * box.Cos);
        var d = new Vector3(direction.X * box.Cos - direction.Z * box.Sin, direction.Y, direction.X * box.Sin + direction.Z * box.Cos);
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z)
        {
            distance = 0f;
            normal = -direction;
            return true;
        }

        // The ray is inside every slab checked so far between enter and exit; starting at 0 and
        // maxDistance builds the range limit in.
        var enter = 0f;
        var exit = maxDistance;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oc = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var dc = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var hc = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            // A ray parallel to this pair of faces never crosses them, so the origin must already
            // lie between them.
            if (MathF.Abs(dc) < Epsilon)
            {
                if (oc < -hc || oc > hc)
                {
                    distance = 0f;
                    normal = default;
                    return false;
                }

                continue;
            }

            var t0 = (-hc - oc) / dc;
            var t1 = (hc - oc) / dc;
            // Sign of the face entered. With half-size 1, an origin at -3 moving +1 gives t0=2 and
            // the negative face; from 3 moving -1 the times come out as 4 and 2, so they swap and
            // the positive face is used.
            var sign = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                sign = 1f;
            }

            if (t0 > enter)
            {
                enter = t0;
                enterAxis = axis;
                enterSign = sign;
            }

            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                distance = 0f;
                normal = default;
                return false;
            }
        }

        // No face was crossed after the start, so there is none to take a normal from.
        if (enterAxis < 0)
        {
            distance = 0f;
            normal = default;
            return false;
        }

        var local = enterAxis == 0 ? new Vector3(enterSign, 0f, 0f) : enterAxis == 1 ? new Vector3(0f, enterSign, 0f) : new Vector3(0f, 0f, enterSign);
        // Inverse of the turn above: at 90 degrees (Cos 0, Sin 1) local +z becomes world +x.
        normal = new Vector3(local.X * box.Cos + local.Z * box.Sin, local.Y, -local.X * box.Sin + local.Z * box.Cos);
        distance = enter;
        return true;
    }

    public static bool Cylinder(Vector3 origin, Vector3 direction, float maxDistance, in StaticShape cylinder,
        out float distance, out Vector3 normal)
    {
        var o = origin - cylinder.Center;
        var halfHeight = cylinder.HalfExtents.Y;
        var radiusSquared = cylinder.Radius * cylinder.Radius;
        if (MathF.Abs(o.Y) <= halfHeight && o.X * o.X + o.Z * o.Z <= radiusSquared)
        {
            distance = 0f;
            normal = -direction;
            return true;
        }

        var best = float.PositiveInfinity;
        normal = default;
        // The horizontal part of the direction is not unit length, so qa stays in the quadratic;
        // near zero the ray is vertical and can meet just a cap.
        var qa = direction.X * direction.X + direction.Z * direction.Z;
        if (qa > Epsilon)
        {
            var qb = o.X * direction.X + o.Z * direction.Z;
            var qc = o.X * o.X + o.Z * o.Z - radiusSquared;
            var discriminant = qb * qb - qa * qc;
            if (discriminant >= 0f)
            {
                var t = (-qb - MathF.Sqrt(discriminant)) / qa;
                var y = o.Y + direction.Y * t;
                if (t >= 0f && MathF.Abs(y) <= halfHeight)
                {
                    best = t;
                    normal = new Vector3(o.X + direction.X * t, 0f, o.Z + direction.Z * t) / cylinder.Radius;
                }
            }
        }

        if (MathF.Abs(direction.Y) > Epsilon)
        {
            // The cap on the origin's side of the centre is enough, since the far one can be
            // reached only after entering elsewhere. If the origin is beside the cylinder, the
            // side hit comes sooner and the comparison with best rejects the cap.
            var capY = o.Y > 0f ? halfHeight : -halfHeight;
            var t = (capY - o.Y) / direction.Y;
            var x = o.X + direction.X * t;
            var z = o.Z + direction.Z * t;
            if (t >= 0f && t < best && x * x + z * z <= radiusSquared)
            {
                best = t;
                normal = new Vector3(0f, MathF.Sign(capY), 0f);
            }
        }

        distance = best;
        return best <= maxDistance;
    }

    public static bool GroundPlane(Vector3 origin, Vector3 direction, float maxDistance, float height,
        out float distance, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        if (origin.Y <= height)
        {
            distance = 0f;
            normal = -direction;
            return true;
        }

        // A level or rising ray above the ground never reaches it, and returning here also avoids
        // dividing by zero.
        if (direction.Y >= -Epsilon)
        {
            distance = 0f;
            return false;
        }

        // Height drop converted to length along the ray: from 5 down to 2 with direction.Y -0.6
        // gives 5.
        distance = (height - origin.Y) / direction.Y;
        return distance <= maxDistance;
    }
}
