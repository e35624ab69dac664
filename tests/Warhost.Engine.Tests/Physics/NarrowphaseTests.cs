using System.Numerics;
using Warhost.Engine.Physics;
using Warhost.Engine.Tests.Maths;

namespace Warhost.Engine.Tests.Physics;

/// <summary>
/// Separation and normal of an upright capsule against each shape, worked by hand. Unless a case says
/// otherwise the capsule is a soldier of radius 0.5: its core runs from 0.5 to 1.5 above its position, so
/// a position at y = -1 puts the core at heights -0.5 to 0.5. Normals point from the shape to the capsule.
/// </summary>
public sealed class NarrowphaseTests
{
    private const float Bottom = 0.5f;
    private const float Top = 1.5f;
    private const float Radius = 0.5f;

    private static readonly Vector3 UnitHalf = Vector3.One;

    private static void AssertContact(StaticShape shape, Vector3 position, Vector3 normal, float separation,
        float bottom = Bottom, float top = Top, float radius = Radius)
    {
        var data = StaticBodyData.Create(new StaticBodyDesc(shape), default);
        Narrowphase.CapsuleStatic(data, position, bottom, top, radius, out var actualNormal, out var actualSeparation);
        Near.Equal(normal, actualNormal);
        Assert.Equal(separation, actualSeparation, 1e-4f);
    }

    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3, float> BoxCases => new()
    {
        // Box at the origin with half-sizes 1 unless the case says otherwise.
        // Core at x = 2 beside the +x face (x = 1): gap 1, less the radius.
        { "face +x", Vector3.Zero, UnitHalf, 0f, new Vector3(2f, -1f, 0f), Vector3.UnitX, 0.5f },
        // Core 0.25 beyond the -z face, overlapping by radius - 0.25.
        { "face -z", Vector3.Zero, UnitHalf, 0f, new Vector3(0.3f, -1f, -1.25f), -Vector3.UnitZ, -0.25f },
        // Vertical edge at (1, 1): the core is off by (0.3, 0.4), 0.5 away, so it just touches.
        { "vertical edge", Vector3.Zero, UnitHalf, 0f, new Vector3(1.3f, -1f, 1.4f), new Vector3(0.6f, 0f, 0.8f), 0f },
        // Bottom cap 0.7 over the top face (core from 1.7): gap 0.7 - 0.5.
        { "top face under the bottom cap", Vector3.Zero, UnitHalf, 0f, new Vector3(0.2f, 1.2f, -0.3f), Vector3.UnitY, 0.2f },
        // Bottom cap at (1.3, 1.4): 0.3 out in x, 0.4 up from the top edge x = 1, y = 1.
        { "top edge", Vector3.Zero, UnitHalf, 0f, new Vector3(1.3f, 0.9f, 0f), new Vector3(0.6f, 0.8f, 0f), 0f },
        // Bottom cap at (1.2, 1.4, 1.4) over the corner (1, 1, 1): offset (0.2, 0.4, 0.4), 0.6 long.
        { "top corner", Vector3.Zero, UnitHalf, 0f, new Vector3(1.2f, 0.9f, 1.4f), new Vector3(1f / 3f, 2f / 3f, 2f / 3f), 0.1f },
        // Top cap at y = -1.3, 0.3 under the bottom face: overlap 0.2, pushed down.
        { "bottom face over the top cap", Vector3.Zero, UnitHalf, 0f, new Vector3(0f, -2.8f, 0.5f), -Vector3.UnitY, -0.2f },
        // Top cap at (-1.3, -1.4, 0) under the bottom edge x = -1, y = -1.
        { "bottom edge", Vector3.Zero, UnitHalf, 0f, new Vector3(-1.3f, -2.9f, 0f), new Vector3(-0.6f, -0.8f, 0f), 0f },
        // Core inside at x = 0.7: +x face 0.3 away, every other face further; depth 0.3 plus the radius.
        { "deep, nearest +x", Vector3.Zero, UnitHalf, 0f, new Vector3(0.7f, -1f, 0.1f), Vector3.UnitX, -0.8f },
        { "deep, nearest -x", Vector3.Zero, UnitHalf, 0f, new Vector3(-0.8f, -1f, 0f), -Vector3.UnitX, -0.7f },
        { "deep, nearest +z", Vector3.Zero, UnitHalf, 0f, new Vector3(0f, -1f, 0.6f), Vector3.UnitZ, -0.9f },
        { "deep, nearest -z", Vector3.Zero, UnitHalf, 0f, new Vector3(0.1f, -1f, -0.9f), -Vector3.UnitZ, -0.6f },
        // Core from 0.9 to 1.9: its bottom is 0.1 under the top face, sides are 1 away.
        { "deep, nearest top", Vector3.Zero, UnitHalf, 0f, new Vector3(0f, 0.4f, 0f), Vector3.UnitY, -0.6f },
        // Core from -1.9 to -0.9: its top is 0.1 over the bottom face.
        { "deep, nearest bottom", Vector3.Zero, UnitHalf, 0f, new Vector3(0f, -2.4f, 0f), -Vector3.UnitY, -0.6f },
        // Dead centre: all four sides 1 away, top and bottom 1.5; a tie keeps the first face tried, +x.
        { "deep, tie", Vector3.Zero, UnitHalf, 0f, new Vector3(0f, -1f, 0f), Vector3.UnitX, -1.5f },
        // Core exactly on the +x face (nothing outside): leaves through that face, overlapping by the radius.
        { "core on the +x face", Vector3.Zero, UnitHalf, 0f, new Vector3(1f, -1f, 0.2f), Vector3.UnitX, -0.5f },
        { "core on the -x face", Vector3.Zero, UnitHalf, 0f, new Vector3(-1f, -1f, 0.2f), -Vector3.UnitX, -0.5f },
        // Box at (4, 0, 2) with half-sizes (2, 1, 0.5) turned 90 degrees: its local z runs along world x and its
        // local x along world -z, so it reaches 0.5 in world x and 2 in world z. Core offset (0.8, 0.5): 0.3 beyond
        // the world +x face.
        { "turned 90, world +x face", new Vector3(4f, 0f, 2f), new Vector3(2f, 1f, 0.5f), 90f, new Vector3(4.8f, -1f, 2.5f), Vector3.UnitX, -0.2f },
        // Offset (0.3, 2.4): 0.4 beyond the far end at world z = 2 (the local -x face).
        { "turned 90, world +z end", new Vector3(4f, 0f, 2f), new Vector3(2f, 1f, 0.5f), 90f, new Vector3(4.3f, -1f, 4.4f), Vector3.UnitZ, -0.1f },
        // Offset (0.3, 0.5) is inside: 0.2 from the world +x face, 1.5 from the end at +z, 2.5 from the one at -z.
        { "turned 90, deep", Vector3.Zero, new Vector3(2f, 1f, 0.5f), 90f, new Vector3(0.3f, -1f, 0.5f), Vector3.UnitX, -0.7f },
        // Turned 30 degrees: local (1.4, 0) is world (1.4 cos 30, -1.4 sin 30); the +x face faces (cos 30, -sin 30).
        { "turned 30, face", Vector3.Zero, UnitHalf, 30f, new Vector3(1.2124356f, -1f, -0.7f), new Vector3(0.8660254f, 0f, -0.5f), -0.1f },
        // Local (1.3, 1.4) by the vertical edge (1, 1): local normal (0.6, 0.8) turned by 30 degrees.
        { "turned 30, vertical edge", Vector3.Zero, UnitHalf, 30f, new Vector3(1.825833f, -1f, 0.5624356f), new Vector3(0.9196152f, 0f, 0.3928203f), 0f },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Capsule_against_box(string place, Vector3 centre, Vector3 half, float yaw, Vector3 position, Vector3 normal, float separation)
    {
        _ = place;
        AssertContact(StaticShape.Box(centre, half, yaw), position, normal, separation);
    }

    public static TheoryData<string, Vector3, Vector3, float> CylinderCases => new()
    {
        // Cylinder at the origin, radius 1, half-height 1.
        // Core 2 from the axis: gap 2 - 1 - 0.5.
        { "side", new Vector3(2f, -1f, 0f), Vector3.UnitX, 0.5f },
        { "side, slanting", new Vector3(1.2f, -1f, -1.6f), new Vector3(0.6f, 0f, -0.8f), 0.5f },
        // Core 0.8 from the axis, inside: 0.2 to the side wall, 1.5 to top and bottom.
        { "inside, nearest the wall", new Vector3(0.48f, -1f, 0.64f), new Vector3(0.6f, 0f, 0.8f), -0.7f },
        // Core exactly on the wall: still pushed out through it.
        { "core on the wall", new Vector3(0f, -1f, 1f), Vector3.UnitZ, -0.5f },
        // Core from 0.9 to 1.9, 0.3 from the axis: the top is 0.1 away, the wall 0.7.
        { "inside, nearest the top", new Vector3(0.3f, 0.4f, 0f), Vector3.UnitY, -0.6f },
        { "inside, nearest the bottom", new Vector3(0f, -2.4f, 0.3f), -Vector3.UnitY, -0.6f },
        // Bottom cap 0.7 over the top, within the radius.
        { "over the top", new Vector3(0.5f, 1.2f, 0f), Vector3.UnitY, 0.2f },
        // Bottom cap at (1.3, 1.4): 0.3 out and 0.4 up from the rim.
        { "top rim", new Vector3(1.3f, 0.9f, 0f), new Vector3(0.6f, 0.8f, 0f), 0f },
        // The same, 1.3 out along (0.6, 0, 0.8): the radial part of (0.6, 0.8) goes along that direction.
        { "top rim, slanting", new Vector3(0.78f, 0.9f, 1.04f), new Vector3(0.36f, 0.8f, 0.48f), 0f },
        // Top cap at (1.3, -1.4): under the bottom rim.
        { "bottom rim", new Vector3(1.3f, -2.9f, 0f), new Vector3(0.6f, -0.8f, 0f), 0f },
        // On the axis: bottom cap 1.5 over the top; top cap 1 under the bottom.
        { "coaxial, above", new Vector3(0f, 2f, 0f), Vector3.UnitY, 1f },
        { "coaxial, below", new Vector3(0f, -3.5f, 0f), -Vector3.UnitY, 0.5f },
        // On the axis and inside: the wall (1 away) is nearer than top and bottom (1.5); no radial direction,
        // so it leaves along +x.
        { "coaxial, inside", new Vector3(0f, -1f, 0f), Vector3.UnitX, -1.5f },
    };

    [Theory]
    [MemberData(nameof(CylinderCases))]
    public void Capsule_against_cylinder(string place, Vector3 position, Vector3 normal, float separation)
    {
        _ = place;
        AssertContact(StaticShape.Cylinder(Vector3.Zero, 1f, 1f), position, normal, separation);
    }

    [Fact]
    public void A_cylinder_away_from_the_origin_is_measured_from_its_centre()
    {
        // Offset (2, 0) from the axis at (5, 3, -2): the same as the plain side case.
        AssertContact(StaticShape.Cylinder(new Vector3(5f, 3f, -2f), 1f, 1f), new Vector3(7f, 2f, -2f), Vector3.UnitX, 0.5f);
        // Bottom cap 0.7 over the top at y = 4.
        AssertContact(StaticShape.Cylinder(new Vector3(5f, 3f, -2f), 1f, 1f), new Vector3(5f, 4.2f, -2f), Vector3.UnitY, 0.2f);
    }

    public static TheoryData<string, Vector3, float> EndTouchingCases => new()
    {
        // A capsule with a point core (a ball of radius 0.5) whose centre lies a hair over the top face or
        // under the bottom face: no direction from the distance, so the normal is straight up or down and
        // the whole radius overlaps.
        { "box top", new Vector3(0.2f, MathF.BitIncrement(1f), 0f), 1f },
        { "box bottom", new Vector3(0.2f, MathF.BitDecrement(-1f), 0f), -1f },
    };

    [Theory]
    [MemberData(nameof(EndTouchingCases))]
    public void A_core_ending_on_a_top_or_bottom_face_is_pushed_off_it(string place, Vector3 position, float up)
    {
        _ = place;
        AssertContact(StaticShape.Box(Vector3.Zero, UnitHalf, 0f), position, new Vector3(0f, up, 0f), -0.5f, 0f, 0f, 0.5f);
        AssertContact(StaticShape.Cylinder(Vector3.Zero, 1f, 1f), position, new Vector3(0f, up, 0f), -0.5f, 0f, 0f, 0.5f);
    }

    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3, float> StaticCapsuleCases => new()
    {
        // A log lying along x at height 0.5. Core bottom (0.5, 1.3, 0.6) over the axis point (0.5, 0.5, 0):
        // offset (0, 0.8, 0.6), 1 long; radii 0.5 + 0.3.
        { "lying, from above", new Vector3(-2f, 0.5f, 0f), new Vector3(2f, 0.5f, 0f), 0.3f, new Vector3(0.5f, 0.8f, 0.6f), new Vector3(0f, 0.8f, 0.6f), 0.2f },
        // A pole from y 0 to 3 beside the core (0.6, 0.8) away: parallel axes, 1 apart.
        { "standing, beside", Vector3.Zero, new Vector3(0f, 3f, 0f), 0.5f, new Vector3(0.6f, 0f, 0.8f), new Vector3(0.6f, 0f, 0.8f), 0f },
        // Core bottom at (0.3, 3.4) over the pole's top end (0, 3): offset (0.3, 0.4).
        { "standing, end to end", Vector3.Zero, new Vector3(0f, 3f, 0f), 0.5f, new Vector3(0.3f, 2.9f, 0f), new Vector3(0.6f, 0.8f, 0f), -0.5f },
        // A rail along z at height 1 crossing 0.4 from the core (x = 0.4): skew axes, normal along x.
        { "crossing", new Vector3(0f, 1f, -2f), new Vector3(0f, 1f, 2f), 0.25f, new Vector3(0.4f, 0f, 0.5f), Vector3.UnitX, -0.35f },
        // The rail passing through the core: no direction; a lying shape lifts the body.
        { "crossing through", new Vector3(0f, 1f, -2f), new Vector3(0f, 1f, 2f), 0.25f, new Vector3(0f, 0f, 0.5f), Vector3.UnitY, -0.75f },
        // Body standing on the pole's axis: no direction; a standing shape pushes it along +x.
        { "coincident axes", Vector3.Zero, new Vector3(0f, 3f, 0f), 0.5f, Vector3.Zero, Vector3.UnitX, -1f },
        // A ball (both ends at (0, 3, 0)) 0.5 over the core top (2.5): pushes it down.
        { "ball above", new Vector3(0f, 3f, 0f), new Vector3(0f, 3f, 0f), 0.5f, new Vector3(0f, 1f, 0f), -Vector3.UnitY, -0.5f },
        // The ball's centre on the core: no direction, no horizontal axis, so +x.
        { "ball on the core", new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 0f), 0.5f, Vector3.Zero, Vector3.UnitX, -1f },
    };

    [Theory]
    [MemberData(nameof(StaticCapsuleCases))]
    public void Capsule_against_fixed_capsule(string place, Vector3 a, Vector3 b, float shapeRadius, Vector3 position, Vector3 normal, float separation)
    {
        _ = place;
        AssertContact(StaticShape.Capsule(a, b, shapeRadius), position, normal, separation);
    }

    [Fact]
    public void Capsule_against_ground_measures_from_the_bottom_cap()
    {
        // The bottom cap's lowest point is at 0.2 + 0.5 - 0.5 = 0.2: 0.2 over ground at 0, 0.8 under ground at 1.
        AssertContact(StaticShape.GroundPlane(0f), new Vector3(3f, 0.2f, -1f), Vector3.UnitY, 0.2f);
        AssertContact(StaticShape.GroundPlane(1f), new Vector3(3f, 0.2f, -1f), Vector3.UnitY, -0.8f);
    }

    public static TheoryData<string, Vector3, float, float, float, Vector3, float> CapsulePairCases => new()
    {
        // A is a soldier at the origin (core 0.5 to 1.5, radius 0.5); B is given by position, core and radius.
        // Side by side, 0.5 apart along (0.6, 0.8): overlap 1 - 0.5.
        { "side by side", new Vector3(0.3f, 0f, 0.4f), 0.5f, 1.5f, 0.5f, new Vector3(0.6f, 0f, 0.8f), -0.5f },
        // B 0.7 higher: the cores still share heights, so only the level distance counts.
        { "different heights, sharing", new Vector3(0.6f, 0.7f, 0.8f), 0.5f, 1.5f, 0.5f, new Vector3(0.6f, 0f, 0.8f), 0f },
        // B's core from 1.9: 0.4 over A's top (1.5), 0.3 aside.
        { "B above", new Vector3(0.3f, 1.4f, 0f), 0.5f, 1.5f, 0.5f, new Vector3(0.6f, 0.8f, 0f), -0.5f },
        // B's core up to -0.1: 0.6 under A's bottom (0.5), 0.8 aside.
        { "B below", new Vector3(0f, -1.6f, -0.8f), 0.5f, 1.5f, 0.5f, new Vector3(0f, -0.6f, -0.8f), 0f },
        // B stands on A's axis from 3: end to end, 1.5 apart.
        { "end to end", new Vector3(0f, 2.5f, 0f), 0.5f, 1.5f, 0.5f, Vector3.UnitY, 0.5f },
        // A big B (core 1 to 3, radius 1) 2 away: radii 1.5.
        { "different radii", new Vector3(-2f, 0f, 0f), 1f, 3f, 1f, -Vector3.UnitX, 0.5f },
    };

    [Theory]
    [MemberData(nameof(CapsulePairCases))]
    public void Capsule_against_capsule(string place, Vector3 positionB, float bottomB, float topB, float radiusB, Vector3 normal, float separation)
    {
        _ = place;
        Narrowphase.CapsuleCapsule(Vector3.Zero, Bottom, Top, Radius, positionB, bottomB, topB, radiusB, 0, 1,
            out var actualNormal, out var actualSeparation);
        Near.Equal(normal, actualNormal);
        Assert.Equal(separation, actualSeparation, 1e-4f);
    }

    [Fact]
    public void Capsules_standing_on_one_another_part_along_a_direction_of_their_own()
    {
        var where = new Vector3(2f, 1f, 3f);
        Narrowphase.CapsuleCapsule(where, Bottom, Top, Radius, where, Bottom, Top, Radius, 3, 7, out var normal, out var separation);
        // Whole radii overlap; the direction comes from the pair's indices (worked out from their hash).
        Assert.Equal(-1f, separation);
        Near.Equal(new Vector3(-0.9557324f, 0f, 0.2942373f), normal);
        Near.Equal(new Vector3(0.0558698f, 0f, -0.9984381f), Narrowphase.StackedPairNormal(7, 3));
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> SegmentCases => new()
    {
        { "two points", new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f), new Vector3(4f, 5f, 6f), new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f) },
        // A point over the middle of q: its foot is at t = 0.5.
        { "point over q", new Vector3(1f, 1f, 0f), new Vector3(1f, 1f, 0f), Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 0f, 0f) },
        // Past either end the foot stops at that end.
        { "point past q's end", new Vector3(3f, 1f, 0f), new Vector3(3f, 1f, 0f), Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(3f, 1f, 0f), new Vector3(2f, 0f, 0f) },
        { "point before q's start", new Vector3(-1f, 1f, 0f), new Vector3(-1f, 1f, 0f), Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(-1f, 1f, 0f), Vector3.Zero },
        { "q a point beside p", Vector3.Zero, new Vector3(0f, 2f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f) },
        { "q a point past p", Vector3.Zero, new Vector3(0f, 2f, 0f), new Vector3(1f, 3f, 0f), new Vector3(1f, 3f, 0f), new Vector3(0f, 2f, 0f), new Vector3(1f, 3f, 0f) },
        // Perpendicular skew lines crossing over the origin.
        { "skew, crossing", new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, -1f), new Vector3(0f, 1f, 1f), Vector3.Zero, new Vector3(0f, 1f, 0f) },
        // q runs along (2, 2, 0) in the plane z = 1; the lines pass closest over x = 1 (s = t = 0.5), not perpendicular.
        { "skew, slanting", Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(0f, -1f, 1f), new Vector3(2f, 1f, 1f), new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 1f) },
        // The lines meet beyond p's end at x = 2: p stops at its end.
        { "skew, past p's end", new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, -1f), new Vector3(2f, 1f, 1f), new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 0f) },
        // q starts at z = 0.5, after the crossing: q stops at its start and p follows to x = 1.
        { "skew, before q's start", Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(1f, 1f, 0.5f), new Vector3(1f, 1f, 2f), new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0.5f) },
        // q ends at z = -0.5, before the crossing.
        { "skew, past q's end", Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(1f, 1f, -2f), new Vector3(1f, 1f, -0.5f), new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, -0.5f) },
        // Slanting q along (2, 0, 2): the lines pass closest before q's start (t = -0.5, s = 0); q stops at its
        // start (1, 1, 1) and p follows to its foot, x = 1.
        { "slanting, before q's start", Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(1f, 1f, 1f), new Vector3(3f, 1f, 3f), new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 1f) },
        // The lines pass closest past q's end (t = 1.5, s = 1); q stops at its end (1, 1, -1), p follows to x = 1.
        { "slanting, past q's end", Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(-1f, 1f, -3f), new Vector3(1f, 1f, -1f), new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, -1f) },
        // Parallel and overlapping over heights 1 to 2: p's start is taken, clamped onto q, then p follows.
        { "parallel, overlapping", Vector3.Zero, new Vector3(0f, 2f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 3f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f) },
        // Parallel and apart: p's top end and q's bottom end.
        { "parallel, apart", Vector3.Zero, new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 0f), new Vector3(1f, 3f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 0f) },
        { "antiparallel, apart", Vector3.Zero, new Vector3(0f, 1f, 0f), new Vector3(1f, 3f, 0f), new Vector3(1f, 2f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 0f) },
        // Meeting end to start.
        { "touching ends", Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void Closest_points_on_segments(string kind, Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, Vector3 onP, Vector3 onQ)
    {
        _ = kind;
        Narrowphase.ClosestPointsOnSegments(p0, p1, q0, q1, out var actualP, out var actualQ);
        Near.Equal(onP, actualP);
        Near.Equal(onQ, actualQ);
    }
}
