/*
 * Turns a capsule and one other shape into a unit contact normal and a signed surface gap. The
 * capsule is handled as a vertical core segment, with ends at position.Y + bottom and position.Y +
 * top, plus a radius. Each test measures from that core to the other shape, or to its core, and
 * subtracts the radii at the end. CapsuleStatic picks the test by shape kind, and where a core
 * distance is too small to give a direction, a fallback normal is chosen. Nothing is kept between
 * calls, so a result depends only on the arguments.
 */
using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>
/// Closest-feature tests between an upright capsule and the other shapes. Each gives the contact normal
/// (pointing toward the capsule, or from capsule A to capsule B) and the separation of the surfaces
/// (negative while they overlap).
/// </summary>
internal static class Narrowphase
{
    /// <summary>
    /// Guards divisions by near-zero lengths. It is squared where a squared length stands for a
    /// distance, but ClosestPointsOnSegments compares it with squared lengths directly, so segments
    /// up to about 0.001 long count as points there.
    /// </summary>
    private const float Epsilon = 1e-6f;

    /// <summary>Two upright capsules; the normal points from A to B.</summary>
    public static void CapsuleCapsule(
        Vector3 positionA, float bottomA, float topA, float radiusA,
        Vector3 positionB, float bottomB, float topB, float radiusB,
        int indexA, int indexB, out Vector3 normal, out float separation)
    {
        var dx = positionB.X - positionA.X;
        var dz = positionB.Z - positionA.Z;
        var a0 = positionA.Y + bottomA;
        var a1 = positionA.Y + topA;
        var b0 = positionB.Y + bottomB;
        var b1 = positionB.Y + topB;
        // Signed vertical gap between the cores, zero where their heights overlap. With A spanning
        // 0 to 1 and B 3 to 4, dy is 2; with the two swapped it is -2, which keeps the normal
        // pointing from A to B.
        var dy = b0 > a1 ? b0 - a1 : a0 > b1 ? b1 - a0 : 0f;
        var lengthSquared = dx * dx + dy * dy + dz * dz;
        var radii = radiusA + radiusB;
        if (lengthSquared > Epsilon * Epsilon)
        {
            var length = MathF.Sqrt(lengthSquared);
            normal = new Vector3(dx / length, dy / length, dz / length);
            separation = length - radii;
            return;
        }

        // The cores touch, so there is no direction to normalize; the pair's indices supply one
        // and the overlap is the full sum of the radii.
        normal = StackedPairNormal(indexA, indexB);
        separation = -radii;
    }

    /// <summary>
    /// A horizontal direction for two capsules standing exactly on one another, different per pair so a
    /// stack spreads out instead of sliding off along one axis.
    /// </summary>
    public static Vector3 StackedPairNormal(int indexA, int indexB)
    {
        var mixed = (uint)indexA * 2654435761u ^ (uint)indexB * 2246822519u;
        // The top 24 bits of the hash, which a float holds exactly, become a fraction of a full
        // turn. The same indices in the same order give the same direction on each call.
        var angle = (mixed >> 8) * (MathF.Tau / (1 << 24));
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    /// <summary>Upright capsule against the fixed shape; the normal points from the shape toward the capsule.</summary>
    public static void CapsuleStatic(in StaticBodyData shape, Vector3 position, float bottom, float top, float radius,
        out Vector3 normal, out float separation)
    {
        switch (shape.Shape.Kind)
        {
            case StaticShapeKind.Box:
                CapsuleBox(shape, position, bottom, top, radius, out normal, out separation);
                break;
            case StaticShapeKind.Cylinder:
                CapsuleCylinder(shape.Shape, position, bottom, top, radius, out normal, out separation);
                break;
            case StaticShapeKind.Capsule:
                CapsuleCapsuleAnyAxis(shape.Shape, position, bottom, top, radius, out normal, out separation);
                break;
            default:
                // Any other kind is a level floor at Center.Y, tested against the capsule's lowest
                // point; horizontal position plays no part.
                normal = Vector3.UnitY;
                separation = position.Y + bottom - radius - shape.Shape.Center.Y;
                break;
        }
    }

    private static void CapsuleBox(in StaticBodyData box, Vector3 position, float bottom, float top, float radius,
        out Vector3 normal, out float separation)
    {
        var half = box.Shape.HalfExtents;
        var offset = position - box.Shape.Center;
        // Into the box's own frame: undo its turn about y.
        var px = offset.X * box.Cos - offset.Z * box.Sin;
        var pz = offset.X * box.Sin + offset.Z * box.Cos;
        var s0 = offset.Y + bottom;
        var s1 = offset.Y + top;
        var qx = Math.Clamp(px, -half.X, half.X);
        var qz = Math.Clamp(pz, -half.Z, half.Z);
        Vector3 local;
        // Where the heights overlap, the nearest box point is level with the core, so only x and z
        // matter. This relies on bottom not exceeding top.
        if (s1 >= -half.Y && s0 <= half.Y)
        {
            var ox = px - qx;
            var oz = pz - qz;
            var lengthSquared = ox * ox + oz * oz;
            if (lengthSquared > Epsilon * Epsilon)
            {
                var length = MathF.Sqrt(lengthSquared);
                local = new Vector3(ox / length, 0f, oz / length);
                separation = length - radius;
            }
            else
            {
                // The core segment is inside the box: leave through the face needing the shortest move.
                var depth = half.X - px;
                // Starts with the +X face and tries the other five. With half extents of 1, px
                // 0.9, pz 0, a core from -0.5 to 0.5 and radius 0.5, +X wins at depth 0.1 and the
                // separation is -0.6.
                local = Vector3.UnitX;
                Shallower(ref depth, ref local, px + half.X, -Vector3.UnitX);
                Shallower(ref depth, ref local, half.Z - pz, Vector3.UnitZ);
                Shallower(ref depth, ref local, pz + half.Z, -Vector3.UnitZ);
                Shallower(ref depth, ref local, half.Y - s0, Vector3.UnitY);
                Shallower(ref depth, ref local, s1 + half.Y, -Vector3.UnitY);
                separation = -(depth + radius);
            }
        }
        else
        {
            var above = s0 > half.Y;
            // Positive above the box and negative below it, so the normal's y sign follows. Over
            // the footprint ox and oz are 0 and the normal is vertical; past an edge it slants
            // outward.
            var dy = above ? s0 - half.Y : s1 + half.Y;
            var ox = px - qx;
            var oz = pz - qz;
            var length = MathF.Sqrt(ox * ox + dy * dy + oz * oz);
            local = length > Epsilon ? new Vector3(ox / length, dy / length, oz / length) : (above ? Vector3.UnitY : -Vector3.UnitY);
            separation = length - radius;
        }

        // Back to world: turn by the box's yaw.
        normal = new Vector3(local.X * box.Cos + local.Z * box.Sin, local.Y, -local.X * box.Sin + local.Z * box.Cos);
    }

    /// <summary>
    /// Replaces the exit only when the candidate is strictly shorter, so on a tie the face tried
    /// first wins.
    /// </summary>
    private static void Shallower(ref float depth, ref Vector3 normal, float candidateDepth, Vector3 candidateNormal)
    {
        if (candidateDepth < depth)
        {
            depth = candidateDepth;
            normal = candidateNormal;
        }
    }

    private static void CapsuleCylinder(in StaticShape cylinder, Vector3 position, float bottom, float top, float radius,
        out Vector3 normal, out float separation)
    {
        var halfHeight = cylinder.HalfExtents.Y;
        var offset = position - cylinder.Center;
        var s0 = offset.Y + bottom;
        var s1 = offset.Y + top;
        var rho = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
        // On the cylinder's axis there is no radial direction, so +X stands in to keep the normal
        // unit length.
        var radial = rho > Epsilon ? new Vector3(offset.X / rho, 0f, offset.Z / rho) : Vector3.UnitX;
        if (s1 >= -halfHeight && s0 <= halfHeight)
        {
            if (rho > cylinder.Radius)
            {
                normal = radial;
                separation = rho - cylinder.Radius - radius;
                return;
            }

            // Inside the cylinder the ways out are the side, the top and the bottom, and the
            // shortest one wins.
            var depth = cylinder.Radius - rho;
            normal = radial;
            Shallower(ref depth, ref normal, halfHeight - s0, Vector3.UnitY);
            Shallower(ref depth, ref normal, s1 + halfHeight, -Vector3.UnitY);
            separation = -(depth + radius);
            return;
        }

        var above = s0 > halfHeight;
        var dy = above ? s0 - halfHeight : s1 + halfHeight;
        // Horizontal distance past the rim, 0 over the cap, so the normal is vertical there and
        // tilts outward only beyond the edge.
        var outside = MathF.Max(rho - cylinder.Radius, 0f);
        var length = MathF.Sqrt(outside * outside + dy * dy);
        normal = length > Epsilon
            ? new Vector3(radial.X * outside / length, dy / length, radial.Z * outside / length)
            : (above ? Vector3.UnitY : -Vector3.UnitY);
        separation = length - radius;
    }

    private static void CapsuleCapsuleAnyAxis(in StaticShape capsule, Vector3 position, float bottom, float top, float radius,
        out Vector3 normal, out float separation)
    {
        var p0 = new Vector3(position.X, position.Y + bottom, position.Z);
        var p1 = new Vector3(position.X, position.Y + top, position.Z);
        // The fixed capsule's core runs from Center to PointB, so Center is one end of it, not its
        // middle.
        ClosestPointsOnSegments(p0, p1, capsule.Center, capsule.PointB, out var onBody, out var onShape);
        var difference = onBody - onShape;
        var length = difference.Length();
        if (length > Epsilon)
        {
            normal = difference / length;
        }
        else
        {
            var axis = capsule.PointB - capsule.Center;
            // The cores meet, so the fixed capsule's lean decides the normal: a horizontal run
            // over about 0.001 counts as lying.
            var horizontal = new Vector3(axis.X, 0f, axis.Z);
            // A lying capsule lifts the body over it; a standing one pushes it aside.
            normal = horizontal.LengthSquared() > Epsilon ? Vector3.UnitY : Vector3.UnitX;
        }

        separation = length - radius - capsule.Radius;
    }

    /// <summary>Closest points between segments p0-p1 and q0-q1.</summary>
    public static void ClosestPointsOnSegments(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 onP, out Vector3 onQ)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = a * e - b * b;
                // The denominator nears 0 for parallel segments, where many pairs can be equally
                // close; s then starts at p0 and t is worked out from it.
                s = denominator > Epsilon ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // A t outside the segment is clamped to that end, and s must then be found again
                // for it. For p from y 0 to 2 and q from y 3 to 5 beside it, s = 0 gives t = -1.5;
                // t becomes 0 and s becomes 1, joining the facing ends.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }
}
