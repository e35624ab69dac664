using System.Numerics;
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

    // A cache holding these contacts as a step leaves them, kept where they lie.
    private static ContactCache Kept(PairContact[] pairs, StaticContact[]? walls = null)
    {
        var cache = new ContactCache();
        cache.Keep(pairs, pairs.Length, walls ?? [], walls?.Length ?? 0);
        return cache;
    }

    private static PairContact[] Fresh(params (int A, int B)[] pairs) =>
        pairs.Select(p => new PairContact { A = p.A, B = p.B, Normal = Vector3.UnitX }).ToArray();

    [Fact]
    public void Persisting_pairs_take_their_impulse_and_normal_new_ones_start_from_nothing()
    {
        // Last step: (0, 1), (0, 3), (2, 5) pressed; (1, 4) touched without pressing and hands on nothing.
        var cache = Kept([Pair(0, 1, 4f, 1f), Pair(0, 3, 6f, 2f), Pair(1, 4, 0f), Pair(2, 5, 8f, 3f)]);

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

    // Workers warm their own stretches of a step's contacts: stretches, whatever their cuts, must give what the
    // whole lists give, a stretch that starts mid-list included.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Stretches_warm_start_as_the_whole_lists_do(int cut)
    {
        PairContact[] last = [Pair(0, 1, 4f, 1f), Pair(0, 3, 6f, 2f), Pair(1, 4, 0f), Pair(2, 5, 8f, 3f)];
        StaticContact[] lastWalls = [Wall(0, 1, 7f), Wall(1, 0, 0f), Wall(2, 0, 9f)];
        var whole = Kept(last, lastWalls);
        var split = Kept(last, lastWalls);
        var wallCut = Math.Min(cut, lastWalls.Length - 1);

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
    public void Vanished_contacts_are_forgotten_at_the_next_keep()
    {
        var cache = Kept([Pair(0, 1, 4f)]);
        cache.Keep([Pair(0, 2, 5f)], 1, [], 0);

        var now = Fresh((0, 1), (0, 2));
        cache.WarmStart(now, 1f);

        Assert.Equal(0f, now[0].NormalImpulse);
        Assert.Equal(5f, now[1].NormalImpulse);

        cache.Clear();
        var afterClear = Fresh((0, 2));
        cache.WarmStart(afterClear, 1f);
        Assert.Equal(0f, afterClear[0].NormalImpulse);
    }

    // A step's contacts are kept where the step left them: the cache reads them there, only the counts given
    // count, and it holds the step's lists until the next step's are kept in their place.
    [Fact]
    public void Contacts_kept_in_place_warm_the_next_step_until_the_next_keep()
    {
        var cache = new ContactCache();
        Assert.False(cache.Holds([], []));
        PairContact[] stepPairs = [Pair(0, 1, 4f), Pair(0, 3, 6f), Pair(2, 5, 9f)];
        StaticContact[] stepWalls = [Wall(0, 1, 7f), Wall(2, 0, 8f)];
        cache.Keep(stepPairs, 2, stepWalls, 1);
        Assert.True(cache.Holds(stepPairs, []));

        var now = Fresh((0, 1), (0, 3), (2, 5));
        cache.WarmStart(now, 1f);
        Assert.Equal([4f, 6f, 0f], now.Select(p => p.NormalImpulse));
        var walls = new[] { new StaticContact { Body = 0, Static = 1 }, new StaticContact { Body = 2, Static = 0 } };
        cache.WarmStart(walls, 1f);
        Assert.Equal([7f, 0f], walls.Select(c => c.NormalImpulse));

        cache.Keep([Pair(0, 1, 1f), Pair(0, 3, 1f)], 2, [Wall(0, 1, 1f)], 1);
        Assert.False(cache.Holds(stepPairs, stepWalls));
        Assert.Equal([4f, 6f, 9f], stepPairs.Select(p => p.NormalImpulse));
        Assert.Equal([7f, 8f], stepWalls.Select(c => c.NormalImpulse));
    }

    [Fact]
    public void Fixed_collider_contacts_are_kept_apart_from_pairs()
    {
        var cache = Kept([Pair(0, 1, 4f)], [Wall(0, 1, 7f), Wall(2, 0, 9f)]);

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
        var cache = Kept([Pair(0, 1, 1f), Pair(0, 3, 2f), Pair(1, 2, 3f), Pair(2, 3, 4f)], [Wall(0, 0, 5f), Wall(1, 2, 6f), Wall(3, 1, 7f)]);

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
        var cache = Kept([Pair(0, 1, 1f), Pair(1, 2, 2f)], [Wall(1, 0, 3f), Wall(2, 1, 4f)]);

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

    // A build leaves the kept entries under the indices from before it and finds them through the bodies' moves:
    // every warm start after one build, or two in a row with bodies joining between them, must find what a cache
    // stored afresh under the new indices gives, with removals at the very first entries, in long runs and at the end.
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 7, false)]
    [InlineData(2, 0, true)]
    [InlineData(3, 2, true)]
    public void A_cache_followed_through_builds_warms_every_pair_as_one_stored_afresh(int seed, int wallsRemoved, bool twoBuilds)
    {
        var random = new Random(seed);
        const int bodies = 12_000;
        const int wallCount = 8;
        var pairs = new List<PairContact>();
        var walls = new List<StaticContact>();
        for (var a = 0; a < bodies; a++)
        {
            for (var b = a + 1; b < Math.Min(bodies, a + 5); b++)
            {
                pairs.Add(Pair(a, b, random.Next(3) == 0 ? 0f : 1f + random.NextSingle()));
            }

            walls.Add(Wall(a, a % wallCount, random.Next(4) == 0 ? 0f : 1f + random.NextSingle()));
        }

        var followed = Kept(pairs.ToArray(), walls.ToArray());

        // Where each body and wall is now (-1: gone), followed build by build; a body that joins between two
        // builds has no old index and must find nothing.
        var bodyNow = Enumerable.Range(0, bodies).ToArray();
        var wallNow = Enumerable.Range(0, wallCount).ToArray();
        var count = bodies;
        var wallsLeft = wallCount;
        for (var build = 0; build < (twoBuilds ? 2 : 1); build++)
        {
            var removed = new bool[count];
            for (var i = 0; i < count; i++)
            {
                removed[i] = i < 3 || (i >= 2000 + build * 500 && i < 3500) || i >= count - 40 || random.Next(50) == 0;
            }

            var bodyMap = Map(removed);
            var wallMap = Map(Enumerable.Range(0, wallsLeft).Select(w => build == 0 && w < wallsRemoved).ToArray());
            followed.Remap(bodyMap, build == 0 && wallsRemoved > 0 ? wallMap : null);
            bodyNow = bodyNow.Select(i => i < 0 ? -1 : bodyMap[i]).ToArray();
            wallNow = wallNow.Select(w => w < 0 ? -1 : wallMap[w]).ToArray();
            count = bodyMap.Count(i => i >= 0) + (twoBuilds ? 300 : 0);
            wallsLeft = wallMap.Count(w => w >= 0);
        }

        var afresh = Kept(
            pairs.Where(p => bodyNow[p.A] >= 0 && bodyNow[p.B] >= 0).Select(p => p with { A = bodyNow[p.A], B = bodyNow[p.B] }).ToArray(),
            walls.Where(w => bodyNow[w.Body] >= 0 && wallNow[w.Static] >= 0).Select(w => w with { Body = bodyNow[w.Body], Static = wallNow[w.Static] }).ToArray());

        // Every pair and wall contact the bodies could have now, the joined ones included, warmed whole and in stretches
        // starting all along the list.
        var now = Fresh(Enumerable.Range(0, count).SelectMany(a => Enumerable.Range(a + 1, 5).Where(b => b < count).Select(b => (a, b))).ToArray());
        var wallsNow = Enumerable.Range(0, count).SelectMany(a => Enumerable.Range(0, wallsLeft).Select(w => new StaticContact { Body = a, Static = w })).ToArray();
        var (expectedPairs, actualPairs) = (now.ToArray(), now.ToArray());
        var (expectedWalls, actualWalls) = (wallsNow.ToArray(), wallsNow.ToArray());
        afresh.WarmStart(expectedPairs, 1f);
        afresh.WarmStart(expectedWalls, 1f);
        for (var start = 0; start < actualPairs.Length; start += 997)
        {
            followed.WarmStart(actualPairs.AsSpan(start, Math.Min(997, actualPairs.Length - start)), 1f);
        }

        followed.WarmStart(actualWalls, 1f);

        Assert.Contains(expectedPairs, p => p.NormalImpulse > 0f);
        Assert.Equal(expectedPairs.Select(p => (p.NormalImpulse, p.FrictionImpulse, p.Normal)), actualPairs.Select(p => (p.NormalImpulse, p.FrictionImpulse, p.Normal)));
        Assert.Equal(expectedWalls.Select(p => (p.NormalImpulse, p.FrictionImpulse)), actualWalls.Select(p => (p.NormalImpulse, p.FrictionImpulse)));

        // Kept again, the cache holds the new indices as they are.
        followed.Keep(Fresh((0, 1)), 1, [], 0);
        var again = Fresh((0, 1));
        followed.WarmStart(again, 1f);
        Assert.Equal(0f, again[0].NormalImpulse);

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
    public void A_crowd_of_many_contacts_hands_on_every_impulse()
    {
        var many = Enumerable.Range(0, 300).Select(i => Pair(i, i + 1, i + 1f)).ToArray();
        var walls = Enumerable.Range(0, 300).Select(i => Wall(i, 0, i + 1f)).ToArray();
        var cache = Kept(many, walls);

        var now = Fresh(Enumerable.Range(0, 300).Select(i => (i, i + 1)).ToArray());
        cache.WarmStart(now, 1f);
        Assert.Equal(Enumerable.Range(1, 300).Select(i => (float)i), now.Select(c => c.NormalImpulse));

        var wallsNow = Enumerable.Range(0, 300).Select(i => new StaticContact { Body = i, Static = 0 }).ToArray();
        cache.WarmStart(wallsNow, 1f);
        Assert.Equal(Enumerable.Range(1, 300).Select(i => (float)i), wallsNow.Select(c => c.NormalImpulse));
    }
}
