/*
 * Exercises the static pools of Pellwick. ObjectPool is a stack that makes a new object when it
 * runs dry; ArrayObjectPool files arrays by length and hands them back uncleared. What a test
 * returns stays in the pool after it ends, so the instance and count checks hold only while an
 * element type belongs to a single test.
 */
using Pellwick;

namespace Warhost.Game.Tests.Config;

public class PoolTests
{
    // Each test pools its own element type, so the static free lists of one test never meet another's.
    private sealed class ObjectA;

    private sealed class ObjectB;

    private sealed class ArrayA;

    private sealed class ArrayB;

    private sealed class ArrayC;

    [Fact]
    public void Objects_come_back_last_returned_first_and_new_ones_when_empty()
    {
        var fresh1 = ObjectPool<ObjectA>.GetObject();
        var fresh2 = ObjectPool<ObjectA>.GetObject();
        Assert.NotSame(fresh1, fresh2);

        ObjectPool<ObjectA>.ReturnObject(fresh1);
        ObjectPool<ObjectA>.ReturnObject(fresh2);

        Assert.Same(fresh2, ObjectPool<ObjectA>.GetObject());
        Assert.Same(fresh1, ObjectPool<ObjectA>.GetObject());
        Assert.NotSame(fresh1, ObjectPool<ObjectA>.GetObject());
    }

    [Fact]
    public void Returning_a_sequence_keeps_its_order()
    {
        // Three gets run from the last item to the first, which shows that the sequence was pushed
        // front to back.
        var items = new[] { new ObjectB(), new ObjectB(), new ObjectB() };

        ObjectPool<ObjectB>.ReturnObjects(items);

        Assert.Equal(items.Reverse(), [ObjectPool<ObjectB>.GetObject(), ObjectPool<ObjectB>.GetObject(), ObjectPool<ObjectB>.GetObject()]);
    }

    [Fact]
    public void Arrays_are_kept_by_exact_length_with_their_old_contents()
    {
        // One instance fills all three slots, so a cleared or replaced slot would show up in the
        // check on the reused array.
        var a = new ArrayA();
        var array = new[] { a, a, a };
        ArrayObjectPool<ArrayA>.ReturnArray(array);

        Assert.NotSame(array, ArrayObjectPool<ArrayA>.GetArray(2));
        Assert.NotSame(array, ArrayObjectPool<ArrayA>.GetArray(4));
        var reused = ArrayObjectPool<ArrayA>.GetArray(3);
        Assert.Same(array, reused);
        Assert.All(reused, item => Assert.Same(a, item));
        // The previous get took the only kept array of length 3, so this one has to be new.
        Assert.NotSame(array, ArrayObjectPool<ArrayA>.GetArray(3));
    }

    [Fact]
    public void Returning_a_long_array_grows_the_length_list_to_fit_it()
    {
        ArrayObjectPool<ArrayB>.ReturnArray(null);
        Assert.Empty(ArrayObjectPool<ArrayB>._Arrays);

        ArrayObjectPool<ArrayB>.ReturnArray(new ArrayB[10]);

        // The index is the array length, so length 10 needs slots 0 to 10: eleven entries, the
        // first ten still null.
        Assert.Equal(11, ArrayObjectPool<ArrayB>._Arrays.Count);
        Assert.All(ArrayObjectPool<ArrayB>._Arrays.Take(10), Assert.Null);
        Assert.Single(ArrayObjectPool<ArrayB>._Arrays[10]!);
    }

    [Fact]
    public void Copies_fill_a_pooled_array_of_exactly_the_source_size()
    {
        var items = Enumerable.Range(0, 4).Select(_ => new ArrayC()).ToList();
        // Filled with other instances, so the later comparison with the source fails if the copy
        // leaves a slot unwritten.
        var stale = new[] { new ArrayC(), new ArrayC(), new ArrayC(), new ArrayC() };
        ArrayObjectPool<ArrayC>.ReturnArray(stale);

        var fromList = ArrayObjectPool<ArrayC>.CopyList(items);
        var fromSet = ArrayObjectPool<ArrayC>.CopyCollection(new HashSet<ArrayC>(items.Take(2)));
        // Key 9 goes in before key 1, so the expected order shows that values are copied as the
        // dictionary enumerates them, not sorted by key.
        var fromMap = ArrayObjectPool<ArrayC>.CopyDictionaryValues(new Dictionary<int, ArrayC> { [9] = items[3], [1] = items[0] });

        Assert.Same(stale, fromList);
        Assert.Equal(items, fromList);
        Assert.Equal(2, fromSet.Length);
        Assert.Equal(items.Take(2).ToHashSet(), fromSet.ToHashSet());
        Assert.Equal([items[3], items[0]], fromMap);
    }
}
