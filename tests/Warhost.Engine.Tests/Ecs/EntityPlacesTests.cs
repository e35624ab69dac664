using Warhost.Engine.Ecs;

namespace Warhost.Engine.Tests.Ecs;

public class EntityPlacesTests
{
    // Answers as IndexOf over the entities added: the first place of an entity listed twice, -1 for an entity
    // never added (another version at a listed index, the null entity), across indices that collide in a small table.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(300)]
    public void Finds_what_IndexOf_over_the_added_entities_finds(int count)
    {
        var rng = new Random(count);
        var listed = new Entity[count];
        for (var i = 0; i < count; i++)
        {
            // Indices drawn from a narrow range, so some entities repeat and others share an index.
            listed[i] = new Entity(rng.Next(0, count + 3) * 64, rng.Next(1, 3));
        }

        var slots = EntityPlaces.ScratchSize(count);
        var places = new EntityPlaces(new Entity[slots], new int[slots]);
        for (var i = 0; i < count; i++)
        {
            places.Add(listed[i], i);
        }

        for (var index = 0; index < count + 3; index++)
        {
            foreach (var version in new[] { 1, 2, 3 })
            {
                var probe = new Entity(index * 64, version);
                Assert.Equal(Array.IndexOf(listed, probe), places.IndexOf(probe));
            }
        }

        Assert.Equal(-1, places.IndexOf(Entity.Null));
    }

    [Fact]
    public void Refuses_scratch_it_cannot_use_and_more_entities_than_it_has_room_for()
    {
        Assert.Throws<ArgumentException>(() => new EntityPlaces(new Entity[6], new int[6]));
        Assert.Throws<ArgumentException>(() => new EntityPlaces(new Entity[8], new int[4]));
        Assert.Throws<ArgumentException>(() => new EntityPlaces(new Entity[1], new int[1]));

        var places = new EntityPlaces(new Entity[4], new int[4]);
        places.Add(new Entity(1, 1), 0);
        places.Add(new Entity(2, 1), 1);
        places.Add(new Entity(3, 1), 2);
        var full = false;
        try
        {
            places.Add(new Entity(4, 1), 3);
        }
        catch (InvalidOperationException)
        {
            full = true;
        }

        Assert.True(full);
        Assert.Equal(-1, places.IndexOf(new Entity(5, 1)));
    }
}
