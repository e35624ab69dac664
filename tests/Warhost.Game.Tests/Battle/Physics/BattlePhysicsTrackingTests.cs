using System.Numerics;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace Warhost.Game.Tests.Battle.Physics;

public sealed class BattlePhysicsTrackingTests
{
    // Bodies are tracked by entity index: an entity destroyed after a frame's build, and a new one given the
    // same index before the next, must leave one body, the new entity's; an entity gone for good takes its body.
    [Fact]
    public void A_reused_entity_index_gets_a_body_of_its_own_and_a_destroyed_entity_loses_its_body()
    {
        using var world = new World("physics tracking");
        var physics = new BattlePhysics(world);
        var manager = world.EntityManager;
        var first = Soldier(manager, Vector3.Zero);
        BuildFrame(physics);
        Assert.Equal([first], BodiesNear(physics, Vector3.Zero));

        manager.DestroyEntity(first);
        EndFrameAfterTheBuild(world);
        var second = Soldier(manager, new Vector3(5f, 0f, 0f));
        Assert.Equal(first.Index, second.Index);
        BuildFrame(physics);
        Assert.Equal(1, physics.PhysicsWorld.DynamicBodyCount);
        Assert.Empty(BodiesNear(physics, Vector3.Zero));
        Assert.Equal([second], BodiesNear(physics, new Vector3(5f, 0f, 0f)));

        var third = Soldier(manager, new Vector3(-5f, 0f, 0f));
        manager.DestroyEntity(second);
        BuildFrame(physics);
        Assert.Equal([third], BodiesNear(physics, new Vector3(-5f, 0f, 0f)));
        Assert.Equal(1, physics.PhysicsWorld.DynamicBodyCount);
    }

    // The hand-over sweeps for stale bodies only when some tracked entity went unseen: a soldier that leaves the
    // soldiers for a frame (nothing else changes) must still lose its body, and get a new one when it comes back.
    [Fact]
    public void A_soldier_that_leaves_the_soldiers_loses_its_body_and_gets_a_new_one_when_it_comes_back()
    {
        using var world = new World("physics tracking");
        var physics = new BattlePhysics(world);
        var manager = world.EntityManager;
        var soldier = Soldier(manager, Vector3.Zero);
        BuildFrame(physics);

        manager.RemoveComponent<PhysicsVelocity>(soldier);
        BuildFrame(physics);
        Assert.Equal(0, physics.PhysicsWorld.DynamicBodyCount);

        manager.AddComponent(soldier, new PhysicsVelocity());
        BuildFrame(physics);
        Assert.Equal([soldier], BodiesNear(physics, Vector3.Zero));

        manager.SetComponent(soldier, new Translation { Value = new Vector3(5f, 0f, 0f) });
        BuildFrame(physics);
        Assert.Equal(1, physics.PhysicsWorld.DynamicBodyCount);
        Assert.Equal([soldier], BodiesNear(physics, new Vector3(5f, 0f, 0f)));
    }

    // The battle builds and steps at once; a paused frame's step only takes the query snapshot.
    private static void BuildFrame(BattlePhysics physics)
    {
        physics.Build();
        physics.Step(0f);
    }

    // Indices of destroyed entities are free again once a frame ends; this frame's build has already run.
    private static void EndFrameAfterTheBuild(World world)
    {
        var anchors = new SystemBase[] { world.GetSystem<PhysicsBuildAnchor>(), world.GetSystem<PhysicsStepAnchor>(), world.GetSystem<PhysicsExportAnchor>() };
        Array.ForEach(anchors, a => a.Enabled = false);
        world.Update(0f);
        Array.ForEach(anchors, a => a.Enabled = true);
    }

    private static Entity Soldier(EntityManager manager, Vector3 at)
    {
        var entity = manager.CreateEntity();
        manager.AddComponent(entity, new PhysicsCollider
        {
            Capsule = new UprightCapsule(0.5f, 1.5f, 0.5f),
            Filter = new CollisionFilter(CollisionLayers.Mask(1), CollisionLayers.All),
        });
        manager.AddComponent(entity, new PhysicsMass { InverseMass = 1f });
        manager.AddComponent(entity, new PhysicsVelocity());
        manager.AddComponent(entity, new PhysicsDamping());
        manager.AddComponent(entity, new Translation { Value = at });
        return entity;
    }

    private static Entity[] BodiesNear(BattlePhysics physics, Vector3 at)
    {
        var found = new List<int>();
        physics.PhysicsWorld.OverlapAabb(Aabb.FromCenterExtents(at, new Vector3(1f)), new CollisionFilter(CollisionLayers.All, CollisionLayers.All), found);
        return [.. found.Select(i => BattlePhysics.EntityOf(physics.PhysicsWorld.GetBodyUserValue(i)))];
    }
}
