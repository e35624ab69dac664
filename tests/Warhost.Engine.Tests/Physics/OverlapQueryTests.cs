/*
 * Checks which bodies `OverlapAabb` reports for a box, in what order, and from which moment the
 * answer dates. Each test builds its own `PhysicsWorld`, adds bodies from the `Soldiers` helpers,
 * calls `BuildWorld` and then asks, mostly through `Query`. The answers are body indices that a
 * build hands out, so the tests map them back to handles or user values to learn which body was
 * meant. Several tests change the world between a build and a query to pin down what takes effect
 * at once and what waits for the next build or step.
 */
using System.Numerics;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace Warhost.Engine.Tests.Physics;

public class OverlapQueryTests
{
    private static readonly CollisionFilter Everything = CollisionFilter.Default;

    /// <summary>
    /// Gathers the indices into a fresh list, so a count or an order seen by a test comes from this
    /// one query. A null `filter` falls back to `Everything`, because a static field can't be a
    /// parameter's default value.
    /// </summary>
    private static List<int> Query(PhysicsWorld world, Aabb box, CollisionFilter? filter = null)
    {
        var found = new List<int>();
        world.OverlapAabb(box, filter ?? Everything, found);
        return found;
    }

    /// <summary>
    /// Rows lie on a bound or one millimetre past it: a face at x = 0.5 still touches and must be
    /// found, one at 0.501 must not. This makes the bounds inclusive on the sides, the top and the
    /// feet alike.
    /// </summary>
    public static TheoryData<float, float, float, bool> Boundaries => new()
    {
        // A soldier of radius 0.5 at the origin fills x and z in [-0.5, 0.5] and y in [0, 2].
        { 0.5f, 1f, 0f, true },
        { 0.501f, 1f, 0f, false },
        { -0.5f, 1f, 0f, true },
        { 0f, 2f, 0f, true },
        { 0f, 2.001f, 0f, false },
        { 0f, 0f, 0f, true },
        { 0f, -0.001f, 0f, false },
        { 0f, 1f, -0.5f, true },
        { 0f, 1f, -0.501f, false },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void A_box_touching_the_capsule_bounds_finds_it(float faceX, float faceY, float faceZ, bool found)
    {
        var world = new PhysicsWorld();
        world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero));
        world.BuildWorld();

        // A thin box whose nearest face lies on the given point, reaching away from the body.
        var direction = new Vector3(MathF.Sign(faceX), faceY > 1f ? 1f : faceY < 1f ? -1f : 0f, MathF.Sign(faceZ));
        var point = new Vector3(faceX, faceY, faceZ);
        // An axis whose direction is zero gets no extent, so the box can be a mere line: the face
        // (0.5, 1, 0) gives a box from (0.5, 1, 0) to (3.5, 1, 0). Y counts from the body's middle
        // at 1, so a face at y = 0 reaches down to -3.
        var far = point + direction * 3f;
        // For a negative face the far point is the smaller one (-3.5 against -0.5), so the corners
        // must be sorted into minimum and maximum.
        var box = new Aabb(Vector3.Min(point, far), Vector3.Max(point, far));

        Assert.Equal(found, Query(world, box).Count == 1);
    }

    [Fact]
    public void Results_come_in_body_index_order_whatever_the_places()
    {
        var world = new PhysicsWorld();
        // The places are shuffled against the order of adding, so a query that returned bodies in
        // the order it meets them in space would fail the check below.
        var xs = new[] { 9f, -7f, 3f, -1f, 5f, -11f, 0f, 12f };
        for (var i = 0; i < xs.Length; i++)
        {
            world.AddDynamicBody(Soldiers.Soldier(new Vector3(xs[i], 0f, xs[i] * 0.5f), entity: (ulong)(100 + i)));
        }

        world.AddStaticBody(Soldiers.Wall(new Vector3(-3f, 1f, 0f), new Vector3(1f, 1f, 1f), entity: 200));
        world.AddStaticBody(Soldiers.Ground with { UserValue = 201 });
        world.BuildWorld();

        // The entry already in the list shows that the query appends without clearing, and that
        // its return value counts the new entries alone: 10 added, 11 in the list.
        var found = new List<int> { -42 };
        var added = world.OverlapAabb(new Aabb(new Vector3(-20f, 0f, -20f), new Vector3(20f, 3f, 20f)), Everything, found);

        Assert.Equal(10, added);
        Assert.Equal([-42, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9], found);
        Assert.Equal(8, world.DynamicBodyCount);
        // Dynamic bodies take indices 0 to 7 in the order they were added, and the static ones
        // follow at 8 and 9, so user values 100 to 107 come before 200 and 201.
        Assert.Equal(Enumerable.Range(100, 8).Select(v => (ulong)v).Append(200UL).Append(201UL), found.Skip(1).Select(world.GetBodyUserValue));
        Assert.True(world.IsStaticBody(8));
        Assert.Equal(new Vector3(-7f, 0f, -3.5f), world.GetBodyPosition(1));
    }

    [Fact]
    public void Ground_counts_only_for_boxes_reaching_down_to_it()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        world.BuildWorld();

        // The two boxes differ only in their lower face. One goes down through y = 0; the other
        // stops a centimetre above it and must miss, even though the ground lies right beneath.
        Assert.Single(Query(world, new Aabb(new Vector3(40f, -2f, 40f), new Vector3(44f, 2f, 44f))));
        Assert.Empty(Query(world, new Aabb(new Vector3(40f, 0.01f, 40f), new Vector3(44f, 2f, 44f))));
    }

    [Fact]
    public void A_turned_box_is_found_by_its_turned_bounds()
    {
        var world = new PhysicsWorld();
        // Turned by 90 degrees, the half length of 4 lies along z: the wall covers z from 6 to 14
        // but x only from 9.75 to 10.25. With unturned bounds the two answers below would be
        // swapped.
        world.AddStaticBody(Soldiers.Wall(new Vector3(10f, 1f, 10f), new Vector3(4f, 1f, 0.25f), yawDegrees: 90f));
        world.BuildWorld();

        Assert.Single(Query(world, Aabb.FromCenterHalfSize(new Vector3(10f, 1f, 13.5f), 0.2f)));
        Assert.Empty(Query(world, Aabb.FromCenterHalfSize(new Vector3(13.5f, 1f, 10f), 0.2f)));
    }

    [Fact]
    public void Removed_bodies_leave_queries_at_once_and_indices_shift_only_at_the_build()
    {
        var world = new PhysicsWorld();
        var handles = Enumerable.Range(0, 4).Select(i => world.AddDynamicBody(Soldiers.Soldier(new Vector3(i, 0f, 0f), entity: (ulong)i))).ToArray();
        world.BuildWorld();
        var all = new Aabb(new Vector3(-5f), new Vector3(5f));

        world.RemoveBody(handles[1]);
        // Added after the build, this body has a handle but no index yet, so the query before the
        // next build must not report it.
        var late = world.AddDynamicBody(Soldiers.Soldier(new Vector3(2f, 0f, 1f), entity: 9));

        // The removed body drops out straight away while the others keep their old indices,
        // leaving a gap at 1. Indices kept from before the removal stay usable until the next
        // build.
        Assert.Equal([0, 2, 3], Query(world, all));
        Assert.False(world.Contains(handles[1]));
        Assert.False(world.Contains(world.GetBodyHandle(1)));
        Assert.Equal(3UL, world.GetBodyUserValue(3));

        world.BuildWorld();

        // The build closes the gap and takes in the late body: old indices 0, 2 and 3 become 0, 1
        // and 2, and the new one gets 3. Handles survive this renumbering; indices don't.
        Assert.Equal([0, 1, 2, 3], Query(world, all));
        Assert.Equal([0UL, 2UL, 3UL, 9UL], Query(world, all).Select(world.GetBodyUserValue));
        Assert.Equal(late, world.GetBodyHandle(3));
        Assert.Equal(handles[2], world.GetBodyHandle(1));
        Assert.Throws<ArgumentException>(() => world.GetPosition(handles[1]));
    }

    [Fact]
    public void Queries_see_the_places_of_the_last_build_or_step()
    {
        var world = Soldiers.Floating();
        var body = world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero));
        world.BuildWorld();
        var there = Aabb.FromCenterHalfSize(new Vector3(20f, 1f, 0f), 1f);

        // Setting a position changes the body but not what queries look at, so the new place stays
        // empty for them until the step.
        world.SetPosition(body, new Vector3(20f, 0f, 0f));
        Assert.Empty(Query(world, there));

        world.Step(1f / 30f);
        Assert.Single(Query(world, there));
    }

    // A build that leaves the snapshot to the step renumbers bodies under the old snapshot: queries refuse until
    // a step (a zero one will do) takes the new one.
    [Fact]
    public void A_build_without_the_query_snapshot_holds_queries_until_the_next_step()
    {
        var world = Soldiers.Floating();
        var first = world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero, entity: 1));
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(3f, 0f, 0f), entity: 2));
        world.BuildWorld();
        world.RemoveBody(first);
        world.BuildWorld(refreshQueries: false);

        var around = new Aabb(new Vector3(-5f), new Vector3(5f));
        Assert.Throws<InvalidOperationException>(() => Query(world, around));
        // Ray casts rely on the same snapshot as overlap queries and must refuse in the same way,
        // since an index from either could name the wrong body.
        Assert.Throws<InvalidOperationException>(() => world.CastRay(new RaycastInput(new Vector3(-4f, 1f, 0f), new Vector3(4f, 1f, 0f), Everything), out _));

        world.Step(0f);
        // The remaining body moved from index 1 to 0 in the build. Reading its user value through
        // the index shows that snapshot and numbering agree again.
        Assert.Equal([2UL], Query(world, around).Select(world.GetBodyUserValue));
    }

    [Fact]
    public void A_world_too_big_for_the_stack_bitset_still_answers_in_order()
    {
        var world = new PhysicsWorld();
        const int Count = 40_000;
        for (var i = 0; i < Count; i++)
        {
            // Walk the rows backwards so index order and place order disagree.
            var row = Count / 200 - 1 - i / 200;
            world.AddDynamicBody(Soldiers.Soldier(new Vector3(i % 200 * 1.1f, 0f, row * 1.1f)));
        }

        world.BuildWorld();

        // Neighbours stand 1.1 apart with radius 0.5, so the box reaches those at 0 and 1.1 on
        // both axes, while the next at 2.2 begins at 1.7, beyond 1.2. That makes two times two
        // bodies.
        var found = Query(world, new Aabb(new Vector3(-1f, 0f, -1f), new Vector3(1.2f, 1f, 1.2f)));

        Assert.Equal(4, found.Count);
        Assert.Equal(found.Order(), found);
        // The two rows nearest the origin were added last: row 1 starts at index 39,600 and row 0
        // at 39,800, so the four hits are 39,600, 39,601, 39,800 and 39,801.
        Assert.All(found, i => Assert.True(i >= Count - 400));
    }

    [Fact]
    public void An_empty_world_and_a_box_outside_everything_find_nothing()
    {
        var world = new PhysicsWorld();
        world.BuildWorld();
        Assert.Empty(Query(world, Aabb.FromCenterHalfSize(Vector3.Zero, 6f)));

        world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero));
        world.BuildWorld();
        Assert.Empty(Query(world, Aabb.FromCenterHalfSize(new Vector3(500f, 0f, -500f), 6f)));
    }
}
