/*
 * Checks how layer masks decide which bodies a query finds and which bodies touch. A filter pairs
 * the layers it belongs to with the layers it collides with, and two filters meet only if each
 * side's collide mask holds a layer of the other. The tests try that rule on bare filters, through
 * box queries on a built world, and in a stepped world where two bodies cross. Bodies are added
 * first and BuildWorld is called before a query or step, since queries answer from the last build.
 */
using System.Numerics;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace Warhost.Engine.Tests.Physics;

public class CollisionFilterTests
{
    private const int OwnTeam = 3;
    private const int OtherTeam = 7;

    /// <summary>
    /// Takes the own layer out of the team layers only, so wild, projectile and environment bodies
    /// stay out too: the row using it expects just "other".
    /// </summary>
    private static readonly uint AllButOwn = CollisionLayers.Except(Soldiers.TeamLayers, OwnTeam);

    /// <summary>
    /// Each row gives a label, the query's filter and the names it must find. Querying as all
    /// layers leaves the choice to the collide mask; the last row turns that round, wanting
    /// everything while belonging to nothing.
    /// </summary>
    public static TheoryData<string, CollisionFilter, string[]> FilterTable => new()
    {
        { "own layer only", new CollisionFilter(CollisionLayers.All, CollisionLayers.Mask(OwnTeam)), ["own"] },
        { "all teams but own", new CollisionFilter(CollisionLayers.All, AllButOwn), ["other"] },
        { "environment only", new CollisionFilter(CollisionLayers.All, CollisionLayers.Mask(Soldiers.EnvironmentLayer)), ["obstacle"] },
        { "wild only", new CollisionFilter(CollisionLayers.All, CollisionLayers.Mask(Soldiers.WildLayer)), ["wild"] },
        { "projectiles only", new CollisionFilter(CollisionLayers.All, CollisionLayers.Mask(Soldiers.ProjectileLayer)), ["projectile"] },
        {
            "tap: all but own, projectiles and environment",
            new CollisionFilter(CollisionLayers.All, CollisionLayers.All & ~CollisionLayers.Mask(OwnTeam) & ~CollisionLayers.Mask(Soldiers.ProjectileLayer) & ~CollisionLayers.Mask(Soldiers.EnvironmentLayer)),
            ["other", "wild"]
        },
        { "a query in no layer meets nothing", new CollisionFilter(0u, CollisionLayers.All), [] },
    };

    [Theory]
    [MemberData(nameof(FilterTable))]
    public void Each_search_filter_meets_exactly_its_layers(string search, CollisionFilter filter, string[] expected)
    {
        var world = new PhysicsWorld();
        var names = new Dictionary<ulong, string>();
        void Named(string name, ulong entity) => names[entity] = name;

        world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 0f, 0f), OwnTeam, entity: 1));
        Named("own", 1);
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(1f, 0f, 0f), OtherTeam, entity: 2));
        Named("other", 2);
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(2f, 0f, 0f), Soldiers.WildLayer, entity: 3));
        Named("wild", 3);
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(3f, 0f, 0f), Soldiers.ProjectileLayer, entity: 4));
        Named("projectile", 4);
        world.AddStaticBody(Soldiers.Wall(new Vector3(-2f, 1f, 0f), new Vector3(0.5f, 1f, 0.5f), entity: 5));
        Named("obstacle", 5);
        world.BuildWorld();

        var found = new List<int>();
        // The box runs from x = -5 to 5 and the bodies stand between x = -2 and 3, so only the
        // filter can leave one out.
        world.OverlapAabb(new Aabb(new Vector3(-5f, 0.5f, -5f), new Vector3(5f, 2f, 5f)), filter, found);

        // Hits are body indices, turned back into names through the entity number; both sides are
        // sorted because hit order doesn't matter here.
        Assert.Equal(expected.Order(), found.Select(i => names[world.GetBodyUserValue(i)]).Order());
        Assert.All(found, i => Assert.True(CollisionFilter.CanCollide(filter, world.GetBodyFilter(i)), search));
    }

    [Theory]
    [InlineData(0b01u, 0b11u, 0b10u, 0b11u, true)]
    [InlineData(0b01u, 0b10u, 0b10u, 0b11u, true)]
    [InlineData(0b01u, 0b11u, 0b10u, 0b10u, false)]
    [InlineData(0b01u, 0b10u, 0b10u, 0b00u, false)]
    public void Filters_meet_only_when_each_wants_the_other(uint belongsA, uint collidesA, uint belongsB, uint collidesB, bool meet)
    {
        // Third row: A collides with 0b11, which holds B's 0b10, but B's 0b10 misses A's 0b01, so
        // they don't meet.
        var a = new CollisionFilter(belongsA, collidesA);
        var b = new CollisionFilter(belongsB, collidesB);

        Assert.Equal(meet, CollisionFilter.CanCollide(a, b));
        Assert.Equal(meet, CollisionFilter.CanCollide(b, a));
    }

    [Fact]
    public void A_recruited_soldier_changes_layer_for_queries_at_the_next_build()
    {
        var world = new PhysicsWorld();
        var soldier = world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero, Soldiers.WildLayer));
        world.BuildWorld();
        var ownTeamOnly = new CollisionFilter(CollisionLayers.All, CollisionLayers.Mask(OwnTeam));
        var box = Aabb.FromCenterHalfSize(Vector3.One, 2f);
        var found = new List<int>();

        // The new filter is set after the build, so a query for the own team still finds nothing
        // until the next one.
        world.SetFilter(soldier, Soldiers.InLayer(OwnTeam));
        world.OverlapAabb(box, ownTeamOnly, found);
        Assert.Empty(found);

        world.BuildWorld();
        world.OverlapAabb(box, ownTeamOnly, found);
        Assert.Equal([0], found);
        Assert.Equal(CollisionLayers.Mask(OwnTeam), world.GetBodyFilter(0).BelongsTo);
    }

    [Fact]
    public void Bodies_whose_filters_do_not_meet_pass_through_each_other()
    {
        var world = Soldiers.Floating();
        var ghost = Soldiers.Soldier(new Vector3(-1f, 0f, 0f), layer: 1);
        // The ghost's mask lacks layer 2, and one refusal is enough to stop the contact.
        ghost.Filter = new CollisionFilter(CollisionLayers.Mask(1), CollisionLayers.Except(CollisionLayers.All, 2));
        ghost.LinearDamping = 0f;
        ghost.LinearVelocity = new Vector3(3f, 0f, 0f);
        var moving = world.AddDynamicBody(ghost);
        var standing = world.AddDynamicBody(Soldiers.Soldier(new Vector3(1f, 0f, 0f), layer: 2));
        world.BuildWorld();

        for (var i = 0; i < 30; i++)
        {
            world.Step(1f / 30f);
        }

        // Undamped, 30 steps of 1/30 s at 3 m/s carry it from x = -1 to 2, straight through the
        // body at x = 1.
        Assert.Equal(2f, world.GetPosition(moving).X, 3);
        Assert.Equal(new Vector3(1f, 0f, 0f), world.GetPosition(standing));
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        // C# shifts a uint by the low five bits of the count, so an unchecked 1u << 32 would give
        // layer 0's bit.
        Assert.Throws<ArgumentOutOfRangeException>(() => CollisionLayers.Mask(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => CollisionLayers.Mask(-1));
        Assert.Equal(0x80000000u, CollisionLayers.Mask(31));
    }
}
