using Warhost.Engine.Ecs;

namespace Warhost.Engine.Tests.Ecs;

/// <summary>Larger than a whole chunk: each entity needs a chunk of its own.</summary>
internal unsafe struct Oversized
{
    public fixed byte Payload[20000];
}

/// <summary>Chunk layout of an archetype, the edges between archetypes and how archetypes name themselves.</summary>
public class ArchetypeTests
{
    public static TheoryData<string, int, int> Layouts => new()
    {
        // Capacity = (16 KiB - 16 bytes of padding per column) / (8 bytes of entity + the component bytes).
        // Health (8 bytes): 2 columns, (16384 - 32) / 16.
        { "health", 1022, 16384 },
        // Position (12 bytes): (16384 - 32) / 20 = 817.6.
        { "position", 817, 16384 },
        // Id (4 bytes) and a tag, which takes no column and no bytes: (16384 - 32) / 12 = 1362.67.
        { "id and tag", 1362, 16384 },
        // Bulky (484 bytes padded to 488): (16384 - 32) / 496 = 32.97.
        { "bulky", 32, 16384 },
        // Oversized (20000 bytes): one row a chunk, entity column at 0, payload at 16, 20016 bytes in all.
        { "oversized", 1, 20016 },
    };

    private static EntityArchetype Make(EntityManager manager, string name) => name switch
    {
        "health" => manager.CreateArchetype(ComponentType.Of<Health>()),
        "position" => manager.CreateArchetype(ComponentType.Of<Position>()),
        "id and tag" => manager.CreateArchetype(ComponentType.Of<Id>(), ComponentType.Of<Marker>()),
        "bulky" => manager.CreateArchetype(ComponentType.Of<Bulky>()),
        _ => manager.CreateArchetype(ComponentType.Of<Oversized>()),
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Columns_are_aligned_apart_and_fill_the_chunk(string name, int capacity, int chunkBytes)
    {
        using var test = new TestWorld();
        var archetype = Make(test.Manager, name).Archetype!;

        Assert.Equal(capacity, archetype.ChunkCapacity);
        Assert.Equal(chunkBytes, archetype.ChunkMemoryBytes);
        // After the entity column, each data column starts on a 16-byte boundary past the one before and ends
        // inside the chunk; tags sit at 0 and take nothing.
        var end = capacity * 8;
        for (var i = 0; i < archetype.TypeIndices.Length; i++)
        {
            if (archetype.Sizes[i] == 0)
            {
                Assert.Equal(0, archetype.Offsets[i]);
                continue;
            }

            Assert.Equal(0, archetype.Offsets[i] % 16);
            Assert.InRange(archetype.Offsets[i], end, end + 15);
            end = archetype.Offsets[i] + capacity * archetype.Sizes[i];
        }

        Assert.InRange(end, 0, chunkBytes);
    }

    [Fact]
    public unsafe void Oversized_entities_take_a_chunk_each_and_their_chunks_are_not_lent_to_others()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        // Ordinary chunks freed first wait in the pool; they are too small for an oversized row.
        manager.DestroyEntity(Enumerable.Range(0, 70).Select(_ => manager.CreateEntity(ComponentType.Of<Bulky>())).ToArray());
        var big = new Entity[3];
        for (var i = 0; i < big.Length; i++)
        {
            var value = default(Oversized);
            value.Payload[0] = (byte)(i + 1);
            value.Payload[19999] = (byte)(i + 10);
            big[i] = manager.CreateEntity();
            manager.AddComponent(big[i], value);
        }

        var query = manager.Query().WithAll<Oversized>().Build();
        var chunks = 0;
        foreach (var chunk in query.GetChunks())
        {
            Assert.Equal(1, chunk.Count);
            var payload = chunk.GetReadOnlySpan<Oversized>()[0];
            Assert.Equal((byte)(chunks + 1), payload.Payload[0]);
            Assert.Equal((byte)(chunks + 10), payload.Payload[19999]);
            chunks++;
        }

        Assert.Equal(3, chunks);

        // Their chunks go away with them; ordinary entities made next get ordinary, zeroed chunks.
        manager.DestroyEntity(big);
        var small = Enumerable.Range(0, 40).Select(_ => manager.CreateEntity(ComponentType.Of<Bulky>())).ToArray();
        foreach (var chunk in manager.Query().WithAll<Bulky>().Build().GetChunks())
        {
            foreach (var bulky in chunk.GetReadOnlySpan<Bulky>())
            {
                Assert.Equal(0, bulky.Tag);
                Assert.Equal(0L, bulky.Payload[59]);
            }
        }

        Assert.Equal(40, small.Count(manager.Exists));
    }

    [Fact]
    public void Adding_different_components_from_one_archetype_lands_each_in_its_own()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var entities = Enumerable.Range(0, 4).Select(i => manager.CreateEntity(ComponentType.Of<Id>())).ToArray();

        // The same add twice, then a different one: the remembered last edge must not answer for another type.
        manager.AddComponent(entities[0], new Health { Value = 1 });
        manager.AddComponent(entities[1], new Health { Value = 2 });
        manager.AddComponent(entities[2], new Position { X = 3f });
        manager.AddComponent(entities[3], new Health { Value = 4 });

        Assert.True(manager.HasComponent<Health>(entities[1]));
        Assert.False(manager.HasComponent<Position>(entities[1]));
        Assert.True(manager.HasComponent<Position>(entities[2]));
        Assert.False(manager.HasComponent<Health>(entities[2]));
        Assert.Equal(4L, manager.GetComponent<Health>(entities[3]).Value);
        Assert.Equal(3f, manager.GetComponent<Position>(entities[2]).X);

        // Removing walks the edges back: both return to the plain Id archetype.
        manager.RemoveComponent<Health>(entities[0]);
        manager.RemoveComponent<Position>(entities[2]);
        Assert.Equal(2, manager.Query().WithAll<Id>().WithNone<Health, Position>().Build().CalculateEntityCount());
    }

    [Fact]
    public void Archetypes_name_their_components_and_compare_by_identity()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var withTwo = manager.CreateArchetype(ComponentType.Of<Position>(), ComponentType.Of<Health>());
        var same = manager.CreateArchetype(ComponentType.Of<Health>(), ComponentType.Of<Position>());
        var other = manager.CreateArchetype(ComponentType.Of<Health>());
        var empty = manager.CreateArchetype();

        Assert.True(withTwo.IsCreated);
        Assert.True(withTwo.Equals(same));
        Assert.True(withTwo.Equals((object)same));
        Assert.False(withTwo.Equals(other));
        Assert.False(withTwo.Equals((object)"Health"));
        Assert.Equal(withTwo.GetHashCode(), same.GetHashCode());
        Assert.NotEqual(withTwo.GetHashCode(), other.GetHashCode());

        // Names come in type-index order, whichever order the archetype was asked for in.
        var types = withTwo.GetComponentTypes();
        Assert.Equal(2, types.Length);
        Assert.True(types[0].TypeIndex < types[1].TypeIndex);
        Assert.Equal($"Archetype({types[0]}, {types[1]})", withTwo.ToString());
        Assert.Contains("Health", withTwo.ToString());
        Assert.Contains("Position", withTwo.ToString());
        Assert.Equal("Archetype()", empty.ToString());
        Assert.Empty(empty.GetComponentTypes());

        var none = default(EntityArchetype);
        Assert.False(none.IsCreated);
        Assert.Equal("EntityArchetype(none)", none.ToString());
        Assert.Empty(none.GetComponentTypes());
        Assert.Equal(-1, none.GetHashCode());
        Assert.False(none.Equals(other));
    }
}
