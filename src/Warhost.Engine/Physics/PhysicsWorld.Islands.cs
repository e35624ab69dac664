using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Below this many pairs a step solves on the calling thread: handing islands out would cost more than it saves.
    private const int MinPairsToSpread = 512;

    private int[] _islandParent = [];
    private int[] _islandOfBody = [];
    private int[] _islandCursor = [];
    private int[] _islandBodyStart = [];
    private int[] _islandBodies = [];
    private int[] _islandPairStart = [];
    private int[] _islandPairs = [];
    private int[] _islandSolveOrder = [];
    private int[] _islandStaticStart = [];
    private int[] _islandStatics = [];
    private int[] _islandByWork = [];
    private int[] _islandWork = [];
    private int _islandCount;

    /// <summary>Islands the last step solved apart (bodies that touch no one in common); for diagnostics.</summary>
    public int LastStepIslandCount => _islandCount;

    private void ReserveIslands(int dynamicBodies, int pairs)
    {
        GrowTo(ref _islandParent, dynamicBodies);
        GrowTo(ref _islandOfBody, dynamicBodies);
        GrowTo(ref _islandCursor, dynamicBodies + 1);
        GrowTo(ref _islandBodyStart, dynamicBodies + 1);
        GrowTo(ref _islandBodies, dynamicBodies);
        GrowTo(ref _islandPairStart, dynamicBodies + 1);
        GrowTo(ref _islandStaticStart, dynamicBodies + 1);
        GrowTo(ref _islandByWork, dynamicBodies);
        GrowTo(ref _islandWork, dynamicBodies);
        GrowTo(ref _islandPairs, pairs);
        GrowTo(ref _islandSolveOrder, pairs);
        GrowTo(ref _islandStatics, dynamicBodies);
    }

    // Joins bodies through their pairs, numbers the islands by their lowest body, and lists each island's
    // bodies, pairs (in index order and in solve order) and fixed contacts, all in the order one sweep over
    // everything would meet them.
    private void BuildIslands()
    {
        var bodies = _builtDynamicCount;
        if (_islandParent.Length < bodies || _islandPairs.Length < _pairCount || _islandStatics.Length < _staticContactCount)
        {
            ReserveIslands(Math.Max(bodies, _islandParent.Length * 2), Math.Max(_pairCount, _islandPairs.Length * 2));
            EnsureCapacity(ref _islandStatics, _staticContactCount);
        }

        var parent = _islandParent;
        for (var i = 0; i < bodies; i++)
        {
            parent[i] = i;
        }

        for (var k = 0; k < _pairCount; k++)
        {
            var a = Root(parent, _pairs[k].A);
            var b = Root(parent, _pairs[k].B);
            if (a != b)
            {
                // The lower body is the root, so an island's root is its first body.
                parent[Math.Max(a, b)] = Math.Min(a, b);
            }
        }

        var islandOf = _islandOfBody;
        var count = 0;
        for (var i = 0; i < bodies; i++)
        {
            var root = Root(parent, i);
            islandOf[i] = root == i ? count++ : islandOf[root];
        }

        _islandCount = count;
        Bucket(_islandBodyStart, _islandBodies, count, bodies, static (w, i) => i);
        Bucket(_islandPairStart, _islandPairs, count, _pairCount, static (w, k) => w._pairs[k].A);
        FillInSolveOrder(count);
        Bucket(_islandStaticStart, _islandStatics, count, _staticContactCount, static (w, k) => w._staticContacts[k].Body);
    }

    private static int Root(int[] parent, int body)
    {
        while (parent[body] != body)
        {
            parent[body] = parent[parent[body]];
            body = parent[body];
        }

        return body;
    }

    // A counting sort of items 0..count-1 by the island of the body each names, keeping their order.
    private void Bucket(int[] starts, int[] items, int islands, int itemCount, Func<PhysicsWorld, int, int> bodyOf)
    {
        Array.Clear(starts, 0, islands + 1);
        for (var n = 0; n < itemCount; n++)
        {
            starts[_islandOfBody[bodyOf(this, n)] + 1]++;
        }

        for (var i = 0; i < islands; i++)
        {
            starts[i + 1] += starts[i];
        }

        Array.Copy(starts, _islandCursor, islands);
        for (var n = 0; n < itemCount; n++)
        {
            items[_islandCursor[_islandOfBody[bodyOf(this, n)]]++] = n;
        }
    }

    private void FillInSolveOrder(int islands)
    {
        Array.Copy(_islandPairStart, _islandCursor, islands);
        for (var n = 0; n < _pairCount; n++)
        {
            var k = _solveOrder[n];
            _islandSolveOrder[_islandCursor[_islandOfBody[_pairs[k].A]]++] = k;
        }
    }

    // The islands with most pairs go out first, so the largest does not start last.
    private void OrderIslandsByWork()
    {
        for (var i = 0; i < _islandCount; i++)
        {
            _islandByWork[i] = i;
            _islandWork[i] = -(_islandPairStart[i + 1] - _islandPairStart[i]);
        }

        Array.Sort(_islandWork, _islandByWork, 0, _islandCount);
    }

    private struct IslandJob : IJobParallelFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.SolveIsland(World._islandByWork[index]);
    }
}
