using System.Numerics;
using Warhost.Engine.Jobs;
using Warhost.Engine.Physics;
using Warhost.Engine.Tests.Maths;

namespace Warhost.Engine.Tests.Physics;

/// <summary>Impulses carried from one step to the next as contacts appear, persist and vanish.</summary>
public sealed class ContactCacheTests
{
    private static PairContact Pair(int a, int b, float impulse = 0f, float normalX = 1f) => new()
    {
        A = a,
        B = b,
        NormalImpulse = impulse,
        FrictionImpulse = new Vector3(0f, 0f, impulse / 10f),
        Normal = Vector3.Normalize(new Vector3(normalX, 1f, 0f)),
    };

    private static StaticContact Wall(int body, int wall, float impulse = 0f) => new()
    {
        Body = body,
        Static = wall,
        NormalImpulse = impulse,
        FrictionImpulse = new Vector3(impulse / 10f, 0f, 0f),
        Normal = Vector3.UnitY,
    };

    private static PairContact[] Fresh(params (int A, int B)[] pairs) =>
        pairs.Select(p => new PairContact { A = p.A, B = p.B, Normal = Vector3.UnitX }).ToArray();

    [Fact]
    public void Persisting_pairs_take_their_impulse_and_normal_new_ones_start_from_nothing()
    {
        var cache = new ContactCache();
        // Last step: (0, 1), (0, 3), (2, 5) pressed; (1, 4) touched without pressing and is not kept.
        cache.Store([Pair(0, 1, 4f, 1f), Pair(0, 3, 6f, 2f), Pair(1, 4, 0f), Pair(2, 5, 8f, 3f)]);

        // This step, sorted like every step: (0, 2) is new, (1, 4) comes back, (3, 6) is new past the last entry.
        var now = Fresh((0, 1), (0, 2), (0, 3), (1, 4), (2, 5), (3, 6));
        cache.WarmStart(now, 0.5f);

        float[] expected = [2f, 0f, 3f, 0f, 4f, 0f];
        for (var k = 0; k < now.Length; k++)
        {
            Assert.Equal(expected[k], now[k].NormalImpulse);
            Near.Equal(new Vector3(0f, 0f, expected[k] / 10f), now[k].FrictionImpulse);
        }

        // A found contact starts from the normal its impulse was found along; the others keep theirs.
        Near.Equal(Vector3.Normalize(new Vector3(2f, 1f, 0f)), now[2].Normal);
        Near.Equal(Vector3.Normalize(new Vector3(3f, 1f, 0f)), now[4].Normal);
        Near.Equal(Vector3.UnitX, now[1].Normal);
        Near.Equal(Vector3.UnitX, now[5].Normal);
    }

    // Workers store and warm their own stretches of a step's contacts: stretches, whatever their cuts, must give
    // what the whole lists give, a stretch that starts mid-list included.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Stretches_store_and_warm_start_as_the_whole_lists_do(int cut)
    {
        PairContact[] last = [Pair(0, 1, 4f, 1f), Pair(0, 3, 6f, 2f), Pair(1, 4, 0f), Pair(2, 5, 8f, 3f)];
        StaticContact[] lastWalls = [Wall(0, 1, 7f), Wall(1, 0, 0f), Wall(2, 0, 9f)];
        var whole = new ContactCache();
        whole.Store(last);
        whole.Store(lastWalls);
        var split = new ContactCache();
        split.BeginStore(last.Length, lastWalls.Length);
        split.StoreAt(last.AsSpan(cut), cut);
        split.StoreAt(last.AsSpan(0, cut), 0);
        var wallCut = Math.Min(cut, lastWalls.Length - 1);
        split.StoreAt(lastWalls.AsSpan(0, wallCut), 0);
        split.StoreAt(lastWalls.AsSpan(wallCut), wallCut);

        var expected = Fresh((0, 1), (0, 2), (0, 3), (1, 4), (2, 5), (3, 6));
        whole.WarmStart(expected, 1f);
        var actual = Fresh((0, 1), (0, 2), (0, 3), (1, 4), (2, 5), (3, 6));
        split.WarmStart(actual.AsSpan(cut), 1f);
        split.WarmStart(actual.AsSpan(0, cut), 1f);
        Assert.Equal(expected.Select(p => (p.NormalImpulse, p.Normal)), actual.Select(p => (p.NormalImpulse, p.Normal)));

        // (1, 4) was kept without pressure: it hands on nothing, not even its normal.
        Near.Equal(Vector3.UnitX, actual[3].Normal);

        StaticContact[] expectedWalls = [Wall(0, 1), Wall(1, 0), Wall(2, 0)];
        whole.WarmStart(expectedWalls, 1f);
        StaticContact[] actualWalls = [Wall(0, 1), Wall(1, 0), Wall(2, 0)];
        split.WarmStart(actualWalls.AsSpan(wallCut), 1f);
        split.WarmStart(actualWalls.AsSpan(0, wallCut), 1f);
        Assert.Equal(expectedWalls.Select(w => w.NormalImpulse), actualWalls.Select(w => w.NormalImpulse));
        Assert.Equal([7f, 0f, 9f], actualWalls.Select(w => w.NormalImpulse));
    }

    [Fact]
    public void Vanished_contacts_are_forgotten_at_the_next_store()
    {
        var cache = new ContactCache();
        cache.Store([Pair(0, 1, 4f)]);
        cache.Store([Pair(0, 2, 5f)]);

        var now = Fresh((0, 1), (0, 2));
        cache.WarmStart(now, 1f);

        Assert.Equal(0f, now[0].NormalImpulse);
        Assert.Equal(5f, now[1].NormalImpulse);

        cache.Clear();
        var afterClear = Fresh((0, 2));
        cache.WarmStart(afterClear, 1f);
        Assert.Equal(0f, afterClear[0].NormalImpulse);
    }

    [Fact]
    public void Fixed_collider_contacts_are_kept_apart_from_pairs()
    {
        var cache = new ContactCache();
        cache.Store([Pair(0, 1, 4f)]);
        cache.Store([Wall(0, 1, 7f), Wall(2, 0, 9f)]);

        var walls = new[] { new StaticContact { Body = 0, Static = 1 }, new StaticContact { Body = 1, Static = 0 }, new StaticContact { Body = 2, Static = 0 } };
        cache.WarmStart(walls, 1f);
        Assert.Equal([7f, 0f, 9f], walls.Select(c => c.NormalImpulse));
        Near.Equal(new Vector3(0.9f, 0f, 0f), walls[2].FrictionImpulse);
        Near.Equal(Vector3.UnitY, walls[2].Normal);

        var pairs = Fresh((0, 1));
        cache.WarmStart(pairs, 1f);
        Assert.Equal(4f, pairs[0].NormalImpulse);
    }

    [Fact]
    public void A_build_follows_bodies_to_their_new_indices_and_drops_removed_ones()
    {
        var cache = new ContactCache();
        cache.Store([Pair(0, 1, 1f), Pair(0, 3, 2f), Pair(1, 2, 3f), Pair(2, 3, 4f)]);
        cache.Store([Wall(0, 0, 5f), Wall(1, 2, 6f), Wall(3, 1, 7f)]);

        // Body 1 and wall 0 removed; the others close up in order.
        cache.Remap([0, -1, 1, 2], [-1, 0, 1]);

        var pairs = Fresh((0, 2), (1, 2));
        cache.WarmStart(pairs, 1f);
        Assert.Equal([2f, 4f], pairs.Select(c => c.NormalImpulse));

        // (0, 0) went with its wall and (1, 2) with its body; (3, 1) is now (2, 0).
        var walls = new[] { new StaticContact { Body = 0, Static = 0 }, new StaticContact { Body = 2, Static = 0 } };
        cache.WarmStart(walls, 1f);
        Assert.Equal([0f, 7f], walls.Select(c => c.NormalImpulse));
    }

    [Fact]
    public void A_build_with_only_one_kind_of_removal_keeps_the_other_indices()
    {
        var cache = new ContactCache();
        cache.Store([Pair(0, 1, 1f), Pair(1, 2, 2f)]);
        cache.Store([Wall(1, 0, 3f), Wall(2, 1, 4f)]);

        // Only wall 0 removed: bodies keep their indices, so every pair stays.
        cache.Remap(null, [-1, 0]);
        var pairs = Fresh((0, 1), (1, 2));
        cache.WarmStart(pairs, 1f);
        Assert.Equal([1f, 2f], pairs.Select(c => c.NormalImpulse));

        // Only body 0 removed: walls keep theirs; (2, 1), now (2, 0), becomes (1, 0).
        cache.Remap([-1, 0, 1], null);
        var walls = new[] { new StaticContact { Body = 1, Static = 0 } };
        cache.WarmStart(walls, 1f);
        Assert.Equal(4f, walls[0].NormalImpulse);

        // Nothing removed at all: nothing moves.
        cache.Remap(null, null);
        var again = new[] { new StaticContact { Body = 1, Static = 0 } };
        cache.WarmStart(again, 1f);
        Assert.Equal(4f, again[0].NormalImpulse);
    }

    // A big cache remapped on workers keeps the entries of removed bodies in place, without pressure; every warm
    // start after it must find what the compacted list gives, with removals at the very first entries, in long
    // runs across the ranges the workers take, and at the end.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 7)]
    [InlineData(2, 0)]
    public void A_cache_remapped_on_workers_warms_every_pair_as_the_compacted_one(int seed, int wallsRemoved)
    {
        using var jobs = new JobScheduler(4);
        var random = new Random(seed);
        const int bodies = 12_000;
        var pairs = new List<PairContact>();
        var walls = new List<StaticContact>();
        for (var a = 0; a < bodies; a++)
        {
            for (var b = a + 1; b < Math.Min(bodies, a + 5); b++)
            {
                pairs.Add(Pair(a, b, random.Next(3) == 0 ? 0f : 1f + random.NextSingle()));
            }

            walls.Add(Wall(a, a % 8, random.Next(4) == 0 ? 0f : 1f + random.NextSingle()));
        }

        var removed = new bool[bodies];
        for (var i = 0; i < bodies; i++)
        {
            removed[i] = i < 3 || (i >= 2000 && i < 3500) || i >= bodies - 40 || random.Next(50) == 0;
        }

        var bodyMap = Map(removed);
        var wallMap = Map(Enumerable.Range(0, 8).Select(w => w < wallsRemoved).ToArray());
        var kept = bodyMap.Count(i => i >= 0);

        var serial = new ContactCache();
        var spread = new ContactCache();
        foreach (var cache in new[] { serial, spread })
        {
            cache.Store(pairs.ToArray());
            cache.Store(walls.ToArray());
        }

        serial.Remap(bodyMap, wallsRemoved > 0 ? wallMap : null);
        spread.Remap(bodyMap, wallsRemoved > 0 ? wallMap : null, jobs);

        // Every pair and wall contact the kept bodies could have now, warmed whole and in stretches.
        var now = Fresh(Enumerable.Range(0, kept).SelectMany(a => Enumerable.Range(a + 1, 5).Where(b => b < kept).Select(b => (a, b))).ToArray());
        var wallsNow = Enumerable.Range(0, kept).SelectMany(a => Enumerable.Range(0, 8).Select(w => new StaticContact { Body = a, Static = w })).ToArray();
        var (serialPairs, spreadPairs) = (now.ToArray(), now.ToArray());
        var (serialWalls, spreadWalls) = (wallsNow.ToArray(), wallsNow.ToArray());
        serial.WarmStart(serialPairs, 1f);
        serial.WarmStart(serialWalls, 1f);
        spread.WarmStart(spreadPairs.AsSpan(0, 5000), 1f);
        spread.WarmStart(spreadPairs.AsSpan(5000), 1f);
        spread.WarmStart(spreadWalls, 1f);

        Assert.Contains(serialPairs, p => p.NormalImpulse > 0f);
        Assert.Equal(serialPairs.Select(p => (p.NormalImpulse, p.FrictionImpulse, p.Normal)), spreadPairs.Select(p => (p.NormalImpulse, p.FrictionImpulse, p.Normal)));
        Assert.Equal(serialWalls.Select(p => (p.NormalImpulse, p.FrictionImpulse)), spreadWalls.Select(p => (p.NormalImpulse, p.FrictionImpulse)));

        static int[] Map(bool[] removed)
        {
            var map = new int[removed.Length];
            var next = 0;
            for (var i = 0; i < removed.Length; i++)
            {
                map[i] = removed[i] ? -1 : next++;
            }

            return map;
        }
    }

    [Fact]
    public void A_crowd_larger_than_the_first_arrays_keeps_every_impulse()
    {
        var cache = new ContactCache();
        var many = Enumerable.Range(0, 300).Select(i => Pair(i, i + 1, i + 1f)).ToArray();
        var walls = Enumerable.Range(0, 300).Select(i => Wall(i, 0, i + 1f)).ToArray();
        cache.Store(many);
        cache.Store(walls);

        var now = Fresh(Enumerable.Range(0, 300).Select(i => (i, i + 1)).ToArray());
        cache.WarmStart(now, 1f);
        Assert.Equal(Enumerable.Range(1, 300).Select(i => (float)i), now.Select(c => c.NormalImpulse));

        var wallsNow = Enumerable.Range(0, 300).Select(i => new StaticContact { Body = i, Static = 0 }).ToArray();
        cache.WarmStart(wallsNow, 1f);
        Assert.Equal(Enumerable.Range(1, 300).Select(i => (float)i), wallsNow.Select(c => c.NormalImpulse));
    }
}
