/*
 * Checks the storage rules of the entity manager: handles and versions, adding and removing
 * components, prefab copies, singletons and prepared archetypes. Each test builds its own
 * TestWorld and works on its Manager, so indices and archetype counts start afresh. A destroyed
 * index comes back only after the world has updated, which is why the reuse tests call Update
 * between destroying and creating. Structural changes are refused while the chunks of a query are
 * being walked.
 */
using Warhost.Engine.Ecs;

namespace Warhost.Engine.Tests.Ecs;

public class EntityStorageTests
{
    [Fact]
    public void Entities_are_created_destroyed_and_never_index_zero()
    {
        using var test = new TestWorld();
        var manager = test.Manager;

        var first = manager.CreateEntity();
        var second = manager.CreateEntity(ComponentType.Of<Position>());

        // Even the first handle of a fresh world has index 1, with version 1, so index 0 is not
        // handed out.
        Assert.Equal(new Entity(1, 1), first);
        Assert.Equal(2, second.Index);
        Assert.True(manager.Exists(first));
        Assert.False(manager.Exists(Entity.Null));
        Assert.True(Entity.Null.IsNull);

        Assert.True(manager.DestroyEntity(first));
        // Destroying the same handle again returns false instead of throwing, and it must not
        // lower the count a second time: two made, one destroyed, one left.
        Assert.False(manager.DestroyEntity(first));
        Assert.False(manager.Exists(first));
        Assert.True(manager.Exists(second));
        Assert.Equal(1, manager.EntityCount);
    }

    // Reserving mid-run grows the entity records and fills the chunk pool: live entities keep their values and
    // indices, new ones take the next index and pooled chunks, and a bad size is refused.
    [Fact]
    public void Reserving_room_keeps_live_entities_and_hands_out_pooled_chunks()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var kept = new List<Entity>();
        for (var i = 0; i < 10; i++)
        {
            var entity = manager.CreateEntity(ComponentType.Of<Health>());
            manager.SetComponent(entity, new Health { Value = i });
            kept.Add(entity);
        }

        manager.Reserve(entities: 5000, spareChunks: 40);
        var made = new List<Entity>();
        for (var i = 0; i < 3000; i++)
        {
            made.Add(manager.CreateEntity(ComponentType.Of<Position>()));
        }

        for (var i = 0; i < kept.Count; i++)
        {
            Assert.Equal(i, manager.GetComponent<Health>(kept[i]).Value);
        }

        // Reserving room uses up no indices: the ten kept entities hold 1 to 10, so the next one
        // gets 11.
        Assert.Equal(kept[^1].Index + 1, made[0].Index);
        // 10 kept and 3000 made. Reserved room does not count as entities.
        Assert.Equal(3010, manager.EntityCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.Reserve(-1, 0));
    }

    [Fact]
    public void A_prepared_kind_made_through_a_command_buffer_adds_no_archetype()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        manager.PrepareArchetype(ComponentType.Of<Health>(), ComponentType.Of<Position>());
        // The baseline is read after preparing, so it already includes each archetype that
        // playback passes through while adding Health and then Position.
        var prepared = manager.ArchetypeCount;

        var buffer = new EntityCommandBuffer(manager);
        var entity = buffer.CreateEntity();
        buffer.AddComponent(entity, new Health { Value = 5 });
        buffer.AddComponent(entity, new Position { X = 2 });
        buffer.Playback();

        Assert.Equal(prepared, manager.ArchetypeCount);
        using var made = manager.Query().WithAll<Health, Position>().Build().ToEntityArray();
        Assert.Equal(5, manager.GetComponent<Health>(made[0]).Value);

        // Another order is another path and is made on first use.
        manager.AddComponent(manager.CreateEntity(), new Position());
        // The entity starts empty and takes a single add, so Position on its own is the one new
        // archetype.
        Assert.Equal(prepared + 1, manager.ArchetypeCount);
    }

    [Fact]
    public void Prepared_instances_and_removals_add_no_archetype_when_they_happen()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var template = manager.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Health>(), ComponentType.Of<Position>());
        // Gives the archetype that copies of the template will have, which is the template's own
        // without Prefab.
        var instance = manager.PrepareInstanceOf(template);
        manager.PrepareWith(instance, ComponentType.Of<Marker>());
        // Both calls start from the instance archetype. They prepare Health, Position and Marker
        // on one side and Health alone on the other.
        manager.PrepareWithout(instance, ComponentType.Of<Position>());
        var prepared = manager.ArchetypeCount;

        var copy = manager.Instantiate(template);
        manager.AddComponent<Marker>(copy);
        // Taking Marker off leads back to the instance archetype, which exists already. Removing
        // Position then leads to the prepared one with Health alone.
        manager.RemoveComponent<Marker>(copy);
        manager.RemoveComponent<Position>(copy);

        Assert.Equal(prepared, manager.ArchetypeCount);
        // Leaving out a type that the archetype does not hold gives the same archetype back.
        Assert.Equal(instance, manager.PrepareWithout(instance, ComponentType.Of<Prefab>()));
        // A default handle stands for no archetype, so there is nothing to start from and the call
        // is refused.
        Assert.Throws<ArgumentException>(() => manager.PrepareWith(default, ComponentType.Of<Marker>()));
    }

    [Fact]
    public void Components_are_added_read_written_and_removed_keeping_other_values()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var entity = manager.CreateEntity();

        manager.AddComponent(entity, new Health { Value = 100 });
        manager.AddComponent(entity, new Position { X = 1, Y = 2, Z = 3 });
        manager.AddComponent<Marker>(entity);
        // The call returns a reference into the stored component, so the subtraction changes it in
        // place: 100 - 30 = 70.
        manager.GetComponentRef<Health>(entity).Value -= 30;
        // Setting replaces the whole struct. Y and Z are not given here and so go back to 0
        // instead of keeping 2 and 3.
        manager.SetComponent(entity, new Position { X = 4 });

        Assert.Equal(70, manager.GetComponent<Health>(entity).Value);
        Assert.Equal(4, manager.GetComponent<Position>(entity).X);
        Assert.True(manager.HasComponent<Marker>(entity));

        // The result tells whether there was anything to remove, so the repeated call gives false
        // and does not throw.
        Assert.True(manager.RemoveComponent<Position>(entity));
        Assert.False(manager.RemoveComponent<Position>(entity));
        Assert.False(manager.HasComponent<Position>(entity));
        // Adding or removing a component moves the entity to another archetype, so the values it
        // keeps have to be carried along.
        Assert.Equal(70, manager.GetComponent<Health>(entity).Value);
        Assert.True(manager.HasComponent<Marker>(entity));
        Assert.False(manager.TryGetComponent<Position>(entity, out _));
    }

    [Fact]
    public void Adding_a_component_the_entity_has_replaces_the_value_only_when_one_is_given()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var entity = manager.CreateEntity();
        manager.AddComponent(entity, new Health { Value = 5 });

        // On an entity without Health this overload would add a zeroed one. Here it has to leave
        // the existing 5 alone.
        manager.AddComponent<Health>(entity);
        Assert.Equal(5, manager.GetComponent<Health>(entity).Value);

        manager.AddComponent(entity, new Health { Value = 9 });
        Assert.Equal(9, manager.GetComponent<Health>(entity).Value);
    }

    [Fact]
    public void Missing_entities_and_components_give_clear_errors()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var entity = manager.CreateEntity(ComponentType.Of<Marker>());
        var gone = manager.CreateEntity();
        manager.DestroyEntity(gone);

        // This entity exists but holds only a tag, so the message must name the missing component.
        // The destroyed entity below has to fail with a different message.
        var noComponent = Assert.Throws<ArgumentException>(() => manager.GetComponent<Health>(entity));
        Assert.Contains("has no Health", noComponent.Message);
        var noEntity = Assert.Throws<ArgumentException>(() => manager.SetComponent(gone, new Health()));
        Assert.Contains("does not exist", noEntity.Message);
        Assert.Throws<ArgumentException>(() => manager.AddComponent<Health>(gone));
        // A tag takes no bytes in a chunk, so there is no stored value to refer to, even though
        // the entity has the component.
        var tag = Assert.Throws<ArgumentException>(() => manager.GetComponentRef<Marker>(entity));
        Assert.Contains("tag", tag.Message);
        // Naming a type twice is an error. The duplicates are not merged.
        Assert.Throws<ArgumentException>(() => manager.CreateArchetype(ComponentType.Of<Health>(), ComponentType.Of<Health>()));
    }

    [Fact]
    public void Instantiate_copies_every_component_of_the_template()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var template = manager.CreateEntity(manager.CreateArchetype(ComponentType.Of<Health>(), ComponentType.Of<Position>(), ComponentType.Of<Marker>()));
        manager.SetComponent(template, new Health { Value = 42 });
        manager.SetComponent(template, new Position { X = 7, Z = -1 });

        var copy = manager.Instantiate(template);
        // Changing the template after the copy was made shows that the two do not share storage:
        // the copy must still hold 42.
        manager.SetComponent(template, new Health { Value = 1 });

        Assert.NotEqual(template, copy);
        Assert.Equal(42, manager.GetComponent<Health>(copy).Value);
        Assert.Equal(new Position { X = 7, Z = -1 }, manager.GetComponent<Position>(copy));
        Assert.True(manager.HasComponent<Marker>(copy));
    }

    [Fact]
    public void A_prefab_template_stays_out_of_queries_and_its_copies_are_ordinary_entities()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var template = manager.CreateEntity(ComponentType.Of<Health>(), ComponentType.Of<Prefab>());
        manager.SetComponent(template, new Health { Value = 12 });
        // The template has Health as well, but a query that does not ask for Prefab leaves it out.
        // The next query names Prefab and so finds it.
        var healthQuery = manager.Query().WithAll<Health>().Build();
        var templates = manager.Query().WithAll<Prefab>().Build();

        var copy = manager.Instantiate(template);

        // Had the copy kept Prefab, it would be hidden from ordinary queries just like its
        // template.
        Assert.False(manager.HasComponent<Prefab>(copy));
        Assert.Equal(12, manager.GetComponent<Health>(copy).Value);
        using var matched = healthQuery.ToEntityArray();
        Assert.Equal([copy], matched.ToArray());
        using var found = templates.ToEntityArray();
        Assert.Equal([template], found.ToArray());
    }

    [Fact]
    public void New_components_and_archetype_entities_start_zeroed_even_in_reused_storage()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var archetype = manager.CreateArchetype(ComponentType.Of<Health>());
        var dirty = manager.CreateEntity(archetype);
        // Leaves 99 in a row that is then freed, so a later entity given the same row would show
        // it if the storage were not cleared.
        manager.SetComponent(dirty, new Health { Value = 99 });
        manager.DestroyEntity(dirty);

        var fresh = manager.CreateEntity(archetype);
        // The second way to gain a component: this entity is moved into the Health archetype by an
        // add, not created in it, and its value must be zeroed too.
        var moved = manager.CreateEntity();
        manager.AddComponent<Health>(moved);

        Assert.Equal(0, manager.GetComponent<Health>(fresh).Value);
        Assert.Equal(0, manager.GetComponent<Health>(moved).Value);
    }

    [Fact]
    public void Singletons_are_read_written_and_checked_for_exactly_one()
    {
        using var test = new TestWorld();
        var manager = test.Manager;

        Assert.False(manager.HasSingleton<Health>());
        Assert.Throws<InvalidOperationException>(() => manager.GetSingleton<Health>());

        var holder = manager.CreateSingleton(new Health { Value = 3 });
        manager.SetSingleton(new Health { Value = 4 });
        // The increment goes through a reference to the stored value, so 3 is first set to 4 and
        // then becomes 5.
        manager.GetSingletonRef<Health>().Value++;

        Assert.True(manager.HasSingleton<Health>());
        Assert.Equal(holder, manager.GetSingletonEntity<Health>());
        Assert.Equal(5, manager.GetSingleton<Health>().Value);
        // A holder exists already, so creating a second singleton is refused at once.
        Assert.Throws<InvalidOperationException>(() => manager.CreateSingleton(new Health()));

        // Plain creation does not check for singletons. The duplicate comes to light only on the
        // next read, which reports how many it found.
        manager.CreateEntity(ComponentType.Of<Health>());
        var two = Assert.Throws<InvalidOperationException>(() => manager.GetSingleton<Health>());
        Assert.Contains("found 2", two.Message);
    }

    [Fact]
    public void A_destroyed_index_is_reused_only_after_the_frame_and_the_stale_handle_never_matches()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var stale = manager.CreateEntity(ComponentType.Of<Health>());
        manager.SetComponent(stale, new Health { Value = 1 });
        manager.DestroyEntity(stale);

        // Same frame: the index stays retired.
        var sameFrame = manager.CreateEntity(ComponentType.Of<Health>());
        Assert.NotEqual(stale.Index, sameFrame.Index);

        // The update ends the frame and releases the retired index for reuse.
        test.World.Update(0.1f);
        var reused = manager.CreateEntity(ComponentType.Of<Health>());
        manager.SetComponent(reused, new Health { Value = 2 });

        Assert.Equal(stale.Index, reused.Index);
        // The index is the same again, so only the raised version tells the new entity from the
        // stale handle.
        Assert.Equal(stale.Version + 1, reused.Version);
        Assert.False(manager.Exists(stale));
        Assert.False(manager.HasComponent<Health>(stale));
        Assert.False(manager.GetComponentLookup<Health>().HasComponent(stale));
        Assert.False(manager.DestroyEntity(stale));
        // If only the index were compared, this would return 2, the value of the new entity in
        // that place.
        Assert.Throws<ArgumentException>(() => manager.GetComponent<Health>(stale));
        Assert.True(manager.Exists(reused));
        Assert.Equal(2, manager.GetComponent<Health>(reused).Value);
    }

    [Fact]
    public void Freed_indices_are_reused_oldest_first()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var a = manager.CreateEntity();
        var b = manager.CreateEntity();
        // b goes first although its index is higher, so the test can tell order of destruction
        // from order of index.
        manager.DestroyEntity(b);
        manager.DestroyEntity(a);
        test.World.Update(0.1f);

        Assert.Equal(b.Index, manager.CreateEntity().Index);
        Assert.Equal(a.Index, manager.CreateEntity().Index);
    }

    [Fact]
    public void Structural_changes_while_walking_a_query_are_refused()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        manager.CreateEntity(ComponentType.Of<Health>());
        manager.CreateEntity(ComponentType.Of<Health>());
        var query = manager.Query().WithAll<Health>().Build();

        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var chunk in query.GetChunks())
            {
                // Adding an entity could change the chunks that the loop is stepping through, so
                // the manager has to throw. The message must point to the command buffer, which
                // puts such changes off until playback.
                manager.CreateEntity(ComponentType.Of<Health>());
            }
        });
        Assert.Contains("command buffer", error.Message);
    }
}
