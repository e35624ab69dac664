/*
 * Checks `CastRay` against geometry worked out by hand: where a ray hits, the surface normal, the
 * fraction of its length travelled and which body is reported. Each test builds a small world and
 * calls `BuildWorld` before casting, since a ray sees bodies only through the built state.
 * Expected hits go through `Hit`, which fails the test on a miss; expected misses call `CastRay`
 * directly. Soldiers are upright capsules of radius 0.5 and height 2 with their position at the
 * feet, which the expected numbers rely on.
 */
using System.Numerics;
using Warhost.Engine.Physics;
using Warhost.Engine.Tests.Maths;

namespace Warhost.Engine.Tests.Physics;

public class RaycastTests
{
    private static readonly CollisionFilter Everything = CollisionFilter.Default;

    /// <summary>
    /// Asserts the hit before returning it, so a miss is reported as such and not as a wrong
    /// position further on. A null `filter` means `Everything`.
    /// </summary>
    private static RaycastHit Hit(PhysicsWorld world, Vector3 start, Vector3 end, CollisionFilter? filter = null)
    {
        Assert.True(world.CastRay(new RaycastInput(start, end, filter ?? Everything), out var hit), "expected a hit");
        return hit;
    }

    [Fact]
    public void A_ray_down_onto_a_soldier_hits_the_top_of_its_capsule()
    {
        var world = new PhysicsWorld();
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(4f, 0f, -2f), entity: 77));
        world.BuildWorld();

        // The ray ends exactly on the capsule's top at y = 2, so the end point counts as part of
        // the ray and the fraction is 1.
        var hit = Hit(world, new Vector3(4f, 12f, -2f), new Vector3(4f, 2f, -2f));

        Near.Equal(new Vector3(4f, 2f, -2f), hit.Position);
        Near.Equal(Vector3.UnitY, hit.SurfaceNormal);
        Assert.Equal(1f, hit.Fraction, 4);
        Assert.Equal(77UL, hit.UserValue);
        Assert.Equal(world.GetBodyHandle(0), hit.Body);
    }

    [Fact]
    public void A_level_ray_hits_the_side_of_a_capsule()
    {
        var world = new PhysicsWorld();
        world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero));
        world.BuildWorld();

        // Passing 0.3 beside the axis, the ray meets the circle of radius 0.5 at x = -0.4, the
        // root of 0.25 - 0.09. The normal is (-0.4, 0, 0.3) / 0.5, and 9.6 of the 20 units have
        // been travelled.
        var hit = Hit(world, new Vector3(-10f, 1f, 0.3f), new Vector3(10f, 1f, 0.3f));

        Near.Equal(new Vector3(-0.4f, 1f, 0.3f), hit.Position);
        Near.Equal(new Vector3(-0.8f, 0f, 0.6f), hit.SurfaceNormal);
        Assert.Equal(9.6f / 20f, hit.Fraction, 4);
    }

    [Fact]
    public void The_closest_of_several_bodies_along_the_ray_is_hit()
    {
        var world = new PhysicsWorld();
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(30f, 0f, 0f)));
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(12f, 0f, 0f)));
        world.AddStaticBody(Soldiers.Wall(new Vector3(20f, 1f, 0f), new Vector3(1f, 1f, 1f)));
        // Stands exactly where body 1 stands, so the first ray reaches both at the same distance.
        // The expected answer is the lower index, which keeps the result definite.
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(12f, 0f, 0f)));
        world.BuildWorld();

        Assert.Equal(1, Hit(world, new Vector3(0f, 1f, 0f), new Vector3(40f, 1f, 0f)).BodyIndex);
        Assert.Equal(0, Hit(world, new Vector3(40f, 1f, 0f), new Vector3(0f, 1f, 0f)).BodyIndex);
        // Starts past the two soldiers at 12, whose surfaces end at 12.5. The wall's near face at
        // 20 - 1 = 19 comes before the soldier at 30.
        var wall = Hit(world, new Vector3(14f, 1f, 0f), new Vector3(40f, 1f, 0f));
        Assert.True(world.IsStaticBody(wall.BodyIndex));
        Near.Equal(new Vector3(19f, 1f, 0f), wall.Position);
    }

    [Fact]
    public void A_filtered_ray_passes_through_the_own_team_to_the_enemy_behind()
    {
        const int Own = 1;
        const int Enemy = 4;
        var world = new PhysicsWorld();
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 0f, 5f), Own));
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 0f, 9f), Enemy, entity: 44));
        world.AddStaticBody(Soldiers.Wall(new Vector3(0f, 1f, 14f), new Vector3(2f, 1f, 0.5f)));
        world.AddStaticBody(Soldiers.Ground);
        world.BuildWorld();
        // Leaves out three layers by clearing their bits from the mask of what the ray may hit.
        // The ray belongs to all layers, so the choice rests on this mask as long as the bodies
        // accept it.
        var tap = new CollisionFilter(CollisionLayers.All,
            CollisionLayers.All & ~CollisionLayers.Mask(Own) & ~CollisionLayers.Mask(Soldiers.ProjectileLayer) & ~CollisionLayers.Mask(Soldiers.EnvironmentLayer));

        var hit = Hit(world, new Vector3(0f, 1f, -20f), new Vector3(0f, 1f, 40f), tap);

        Assert.Equal(44UL, hit.UserValue);
        // The index in the hit leads back to the body's filter, which confirms the enemy's layer
        // independently of the user value.
        Assert.Equal(CollisionLayers.Mask(Enemy), world.GetBodyFilter(hit.BodyIndex).BelongsTo);
        // Starts just behind the enemy, whose surface ends at z = 9.5. Only the wall is left
        // ahead, and the mask excludes it, so the ray must find nothing.
        Assert.False(world.CastRay(new RaycastInput(new Vector3(0f, 1f, 9.6f), new Vector3(0f, 1f, 40f), tap), out _));
    }

    [Fact]
    public void The_obstacle_ray_finds_boxes_but_neither_soldiers_nor_the_ground()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        world.AddStaticBody(Soldiers.Wall(new Vector3(10f, 1.5f, 10f), new Vector3(3f, 1.5f, 0.5f), yawDegrees: 30f));
        world.AddDynamicBody(Soldiers.Soldier(new Vector3(-5f, 0.01f, 0f), layer: 2));
        world.BuildWorld();
        var obstacles = new CollisionFilter(CollisionLayers.All, CollisionLayers.Mask(Soldiers.EnvironmentLayer));
        // Looks straight down from y = 50.01 to 1.01. The end lies above the ground, so the ground
        // is out of reach as well as filtered out, while the soldier's top at about 2 is within
        // reach and is missed only because of its layer.
        bool Obstacle(float x, float z) =>
            world.CastRay(new RaycastInput(new Vector3(x, 50.01f, z), new Vector3(x, 1.01f, z), obstacles), out _);

        // Two metres along the turned wall's length from its centre.
        var along = new Vector3(MathF.Cos(30f * MathF.PI / 180f), 0f, -MathF.Sin(30f * MathF.PI / 180f)) * 2f;
        // Two metres along is within the half length of 3. A wall turned the other way would have
        // this point about 1.7 from its long axis, outside the half depth of 0.5, so the direction
        // of the turn is checked too.
        Assert.True(Obstacle(10f + along.X, 10f + along.Z));
        // Swapping the components and negating one gives a direction at right angles to the wall.
        // At 2 * 1.5 = 3 metres out it is well past the half depth of 0.5.
        Assert.False(Obstacle(10f + along.Z * 1.5f, 10f - along.X * 1.5f));
        Assert.False(Obstacle(-5f, 0f));
        Assert.False(Obstacle(30f, 30f));

        var top = Hit(world, new Vector3(10f, 50f, 10f), new Vector3(10f, 1f, 10f), obstacles);
        Near.Equal(new Vector3(10f, 3f, 10f), top.Position);
        Near.Equal(Vector3.UnitY, top.SurfaceNormal);
    }

    [Fact]
    public void A_turned_box_face_reports_its_turned_normal()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Wall(Vector3.Zero, new Vector3(1f, 1f, 1f), yawDegrees: 90f));
        world.BuildWorld();

        // After the quarter turn, the face looking toward -x is one of the box's own z faces. A
        // normal left in the box's own axes would point along z and fail the check.
        var hit = Hit(world, new Vector3(-5f, 0.2f, 0.3f), new Vector3(5f, 0.2f, 0.3f));

        Near.Equal(-Vector3.UnitX, hit.SurfaceNormal);
        Near.Equal(new Vector3(-1f, 0.2f, 0.3f), hit.Position);
    }

    [Fact]
    public void Cylinders_static_capsules_and_the_ground_are_hit_on_their_surfaces()
    {
        var world = new PhysicsWorld();
        // The last argument is half the height: centred at y = 2, the cylinder runs from 0 to 4,
        // which gives the cap hit at y = 4 below.
        world.AddStaticBody(new StaticBodyDesc(StaticShape.Cylinder(new Vector3(0f, 2f, 0f), 1.5f, 2f)));
        world.AddStaticBody(new StaticBodyDesc(StaticShape.Capsule(new Vector3(10f, 0.5f, -3f), new Vector3(10f, 0.5f, 3f), 0.5f)));
        world.AddStaticBody(Soldiers.Ground);
        world.BuildWorld();

        var side = Hit(world, new Vector3(-10f, 1f, 0f), new Vector3(10f, 1f, 0f));
        Near.Equal(new Vector3(-1.5f, 1f, 0f), side.Position);
        Near.Equal(-Vector3.UnitX, side.SurfaceNormal);

        var cap = Hit(world, new Vector3(0.5f, 10f, 0.5f), new Vector3(0.5f, -10f, 0.5f));
        Near.Equal(new Vector3(0.5f, 4f, 0.5f), cap.Position);

        // The static capsule lies along z with its axis at y = 0.5, so a ray coming down meets its
        // top at 0.5 + 0.5 = 1.
        var log = Hit(world, new Vector3(10f, 10f, 1f), new Vector3(10f, -10f, 1f));
        Near.Equal(new Vector3(10f, 1f, 1f), log.Position);

        var ground = Hit(world, new Vector3(30f, 40f, 0f), new Vector3(30f, -110f, 0f));
        Near.Equal(new Vector3(30f, 0f, 0f), ground.Position);
        // The ray is 150 long and reaches the ground after 40. The fraction is relative to the
        // whole ray, not a distance.
        Assert.Equal(40f / 150f, ground.Fraction, 4);
    }

    [Fact]
    public void A_ray_starting_inside_a_body_hits_it_at_once()
    {
        var world = new PhysicsWorld();
        world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero));
        world.BuildWorld();

        var hit = Hit(world, new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 5f));

        // The ray starts on the capsule's axis, where no surface direction stands out. The hit is
        // reported at fraction 0, with a normal pointing back against the ray.
        Assert.Equal(0f, hit.Fraction);
        Near.Equal(-Vector3.UnitZ, hit.SurfaceNormal);
    }

    [Fact]
    public void A_long_tap_ray_across_the_map_reaches_a_far_soldier()
    {
        var world = new PhysicsWorld();
        for (var i = 0; i < 100; i++)
        {
            world.AddDynamicBody(Soldiers.Soldier(new Vector3(i % 10 * 10f - 45f, 0f, i / 10 * 10f - 45f), entity: (ulong)i));
        }

        world.BuildWorld();
        var target = new Vector3(45f, 1f, 45f);
        var start = new Vector3(-40f, 40f, -50f);
        // The target is about 133 from the start, so a length of 150 carries the ray past it. Over
        // the last metre of height it covers about 3.3 m of ground, less than the 10 m between
        // soldiers, so no neighbour gets in the way.
        var end = start + Vector3.Normalize(target - start) * 150f;

        Assert.Equal(99UL, Hit(world, start, end).UserValue);
    }

    [Fact]
    public void Rays_that_miss_or_have_no_length_hit_nothing()
    {
        var world = new PhysicsWorld();
        world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero));
        world.BuildWorld();

        // Start and end coincide inside the soldier. A ray with no length finds nothing even
        // there, unlike one that starts inside and has a direction.
        Assert.False(world.CastRay(new RaycastInput(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 0f), Everything), out _));
        // Passes 0.6 from the axis, 0.1 outside the radius. The last ray heads straight at the
        // body but ends at x = -0.6, 0.1 short of its surface.
        Assert.False(world.CastRay(new RaycastInput(new Vector3(-5f, 1f, 0.6f), new Vector3(5f, 1f, 0.6f), Everything), out _));
        Assert.False(world.CastRay(new RaycastInput(new Vector3(-5f, 1f, 0f), new Vector3(-0.6f, 1f, 0f), Everything), out _));
    }
}
