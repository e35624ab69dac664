using Warhost.Engine.Ecs;

namespace Warhost.Engine.Tests.Ecs;

public class EntityIndexTableTests
{
    // A clear empties the table without touching its memory; a lookup by entity checks the version, one by
    // index does not; the first value at an index stays for TryAdd, the last for Set; an index past the
    // table's room grows it.
    [Fact]
    public void Entries_live_until_the_next_clear_and_answer_by_entity_or_by_index()
    {
        var table = new EntityIndexTable<int>();
        table.Reserve(16);
        Assert.True(table.TryAdd(new Entity(3, 1), 30));
        Assert.False(table.TryAdd(new Entity(3, 2), 31));
        table.Set(new Entity(7, 1), 70);
        table.Set(new Entity(7, 1), 71);
        table.Set(new Entity(5_000, 4), 5);
        table.Set(new Entity(-1, 1), 99);

        Assert.Equal((true, 30), (table.TryGet(new Entity(3, 1), out var three), three));
        Assert.False(table.TryGet(new Entity(3, 2), out _));
        Assert.Equal((true, 30), (table.TryGetAtIndex(3, out var atThree), atThree));
        Assert.Equal((true, 71), (table.TryGet(new Entity(7, 1), out var seven), seven));
        Assert.Equal((true, 5), (table.TryGet(new Entity(5_000, 4), out var far), far));
        Assert.False(table.TryGetAtIndex(-1, out _));
        Assert.False(table.TryGetAtIndex(4, out _));

        table.Clear();
        Assert.False(table.TryGet(new Entity(3, 1), out _));
        Assert.False(table.TryGetAtIndex(7, out _));
        Assert.True(table.TryAdd(new Entity(3, 2), 32));
        Assert.Equal((true, 32), (table.TryGet(new Entity(3, 2), out var again), again));
    }
}
