/*
 * Checks how entity queries select, order and expose entities. Each test fills a fresh world
 * through its manager, builds queries from required and excluded component types, and compares the
 * entity arrays, component arrays or chunks they return with the order in which archetypes and
 * entities were created. The arrays are disposed at the end of each test, before the world that
 * was declared ahead of them.
 */
using Warhost.Engine.Ecs;

namespace Warhost.Engine.Tests.Ecs;

public class QueryTests
{
    [Fact]
    public void All_of_and_none_of_filters_select_the_right_entities()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var plain = manager.CreateEntity(ComponentType.Of<Health>());
        var marked = manager.CreateEntity(ComponentType.Of<Health>(), ComponentType.Of<Marker>());
        var excluded = manager.CreateEntity(ComponentType.Of<Health>(), ComponentType.Of<Marker>(), ComponentType.Of<Excluded>());
        // Has Marker but no Health, so it must be missing from both queries: a filter that
        // accepted any one of the required types would let it in.
        manager.CreateEntity(ComponentType.Of<Marker>());

        var query = manager.Query().WithAll<Health, Marker>().WithNone<Excluded>().Build();
        var healthOnly = manager.Query().WithAll<Health>().Build();

        using var matched = query.ToEntityArray();
        Assert.Equal([marked], matched.ToArray());
        using var all = healthOnly.ToEntityArray();
        // The three entities sit in three different archetypes, so this order is the creation
        // order of the archetypes.
        Assert.Equal([plain, marked, excluded], all.ToArray());
        Assert.True(query.Matches(marked));
        Assert.False(query.Matches(excluded));
        // Build hands back the existing query for an equal set of filters, even when the types are
        // given in another order and over several calls.
        Assert.Same(query, manager.Query().WithNone<Excluded>().WithAll<Marker>().WithAll<Health>().Build());
        Assert.Throws<ArgumentException>(() => manager.Query().WithAll<Health>().WithNone<Health>().Build());
    }

    [Fact]
    public void Queries_see_archetypes_created_after_them_in_creation_order()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        // Built before any entity with Health exists, so the query has to pick up both archetypes
        // later.
        var query = manager.Query().WithAll<Health>().Build();
        Assert.True(query.IsEmpty);

        var late = manager.CreateEntity(ComponentType.Of<Health>(), ComponentType.Of<Position>());
        var early = manager.CreateEntity(ComponentType.Of<Health>());
        // Created last but listed second: it joins the archetype that the first entity opened, and
        // that whole archetype comes before the Health-only one.
        var laterInFirstArchetype = manager.CreateEntity(ComponentType.Of<Health>(), ComponentType.Of<Position>());

        using var entities = query.ToEntityArray();
        Assert.Equal([late, laterInFirstArchetype, early], entities.ToArray());
        Assert.Equal(3, query.CalculateEntityCount());
        Assert.False(query.IsEmpty);
    }

    [Fact]
    public void Component_arrays_follow_query_order_and_need_a_required_type()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        // With Bulky in the archetype, 100 entities need several chunks, so the array has to be
        // joined across chunk borders without losing order.
        for (var i = 0; i < 100; i++)
        {
            var entity = manager.CreateEntity(ComponentType.Of<Health>(), ComponentType.Of<Bulky>());
            manager.SetComponent(entity, new Health { Value = i });
        }

        var query = manager.Query().WithAll<Health>().Build();
        using var values = query.ToComponentDataArray<Health>();

        Assert.Equal(Enumerable.Range(0, 100).Select(i => (long)i), values.ToArray().Select(h => h.Value));
        // Position is not among the types the query requires, so its chunks need not have that
        // column and the call is refused.
        Assert.Throws<ArgumentException>(() => query.ToComponentDataArray<Position>());
    }

    [Fact]
    public void Chunks_carry_consecutive_entity_in_query_indices()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        // Bulky entities fill a chunk at about thirty, so these span several chunks and two archetypes.
        for (var i = 0; i < 150; i++)
        {
            var entity = manager.CreateEntity(ComponentType.Of<Bulky>(), ComponentType.Of<Id>());
            manager.SetComponent(entity, new Id { Value = i });
            if (i % 3 == 0)
            {
                // Moves every third entity, 50 of the 150, to a second archetype and leaves gaps
                // among the 100 that stay.
                manager.AddComponent<Marker>(entity);
            }
        }

        var query = manager.Query().WithAll<Bulky, Id>().Build();
        // Counts the entities in the chunks already visited, which is what the next chunk must
        // report as its first index, also across the archetype border.
        var next = 0;
        var chunks = 0;
        foreach (var chunk in query.GetChunks())
        {
            Assert.Equal(next, chunk.FirstEntityIndex);
            Assert.Equal(chunks++, chunk.IndexInQuery);
            Assert.Equal(chunk.Count, chunk.GetSpan<Id>().Length);
            next += chunk.Count;
        }

        Assert.Equal(150, next);
        // At thirty per chunk, 100 entities take four chunks and 50 take two, so six are expected.
        // A lower count would mean the indices were hardly tested across chunks.
        Assert.True(chunks > 5);
    }
}
