using System.Numerics;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Below this many pairs a step runs wholly on the calling thread: sorting bodies into islands and waking the
    // workers costs about what spreading saves, and a learner trying the workers there (on a busy machine, a
    // worker taken off its core holds the step) makes the step slower, not faster.
    private const int MinPairsToSpread = 2048;

    // Small islands go out together, about this share of the step's work per hand-out for each worker.
    private const int HandOutsPerWorker = 4;

    // Each island is solved in its own stretch of these arrays, with its bodies and contacts copied in next to
    // each other: solved in place, islands' bodies and pairs interleave in memory and the workers that write
    // them would keep taking cache lines from one another.
    private SolverVelocity[] _islandVelocities = [];
    private SolverPose[] _islandPoses = [];
    private bool[] _islandActive = [];
    private Vector3[] _islandPassStart = [];
    private PairContact[] _islandPairData = [];
    private StaticContact[] _islandStaticData = [];

    // Bodies are joined into islands while the contacts are joined (see JoinContacts): each body's parent
    // is a lower body of its island, or itself for the island's lowest.
    private int[] _islandParent = [];
    private int[] _islandOfBody = [];
    private int[] _placeInIsland = [];
    private int[] _islandCursor = [];
    private int[] _islandBodyStart = [];
    private int[] _islandBodies = [];
    private int[] _islandPairStart = [];
    private int[] _islandSolveOrder = [];
    private int[] _islandStaticStart = [];
    private int[] _islandByWork = [];
    private int[] _islandWork = [];
    private int[] _handOutStart = [];
    private int _islandCount;
    private bool _solvesIslands;

    // Pairs and fixed contacts come sorted by their first body: body b's run of pairs is
    // [_pairRunStart[b], _pairRunStart[b + 1]), and likewise for fixed contacts. A body's run number counts
    // the bodies before it that have pairs (-1 for none); the solve order groups runs by it.
    private int[] _pairRunStart = [];
    private int[] _staticRunStart = [];
    private int[] _runOfBody = [];

    /// <summary>Islands the last step solved apart (bodies that touch no one in common); 0 when it solved on one thread.</summary>
    public int LastStepIslandCount => _islandCount;

    private void ReserveIslands(int dynamicBodies, int pairs, int staticContacts)
    {
        GrowTo(ref _islandVelocities, dynamicBodies);
        GrowTo(ref _islandPoses, dynamicBodies);
        GrowTo(ref _islandActive, dynamicBodies);
        GrowTo(ref _islandPassStart, dynamicBodies);
        GrowTo(ref _islandParent, dynamicBodies);
        GrowTo(ref _islandOfBody, dynamicBodies);
        GrowTo(ref _placeInIsland, dynamicBodies);
        GrowTo(ref _islandCursor, dynamicBodies + 1);
        GrowTo(ref _islandBodyStart, dynamicBodies + 1);
        GrowTo(ref _islandBodies, dynamicBodies);
        GrowTo(ref _islandPairStart, dynamicBodies + 1);
        GrowTo(ref _islandStaticStart, dynamicBodies + 1);
        GrowTo(ref _islandByWork, dynamicBodies);
        GrowTo(ref _islandWork, dynamicBodies);
        GrowTo(ref _handOutStart, dynamicBodies + 1);
        GrowTo(ref _pairRunStart, dynamicBodies + 1);
        GrowTo(ref _staticRunStart, dynamicBodies + 1);
        GrowTo(ref _runOfBody, dynamicBodies);
        GrowTo(ref _islandPairData, pairs);
        GrowTo(ref _islandSolveOrder, pairs);
        GrowTo(ref _islandStaticData, staticContacts);
    }

    /// <summary>Every step with workers spreads (true) or keeps to the calling thread (false) wherever it may; null learns.</summary>
    internal void PinSpreading(bool? spread)
    {
        _searchSpread.Pinned = spread;
        _joinSpread.Pinned = spread;
        _stripSpread.Pinned = spread;
        _crowdSpread.Pinned = spread;
    }

    // Before the contacts are joined: every body its own island, and room for the island lists.
    private void PrepareIslands()
    {
        var bodies = _builtDynamicCount;
        if (_islandParent.Length < bodies || _islandPairData.Length < _pairCount || _islandStaticData.Length < _staticContactCount)
        {
            ReserveIslands(
                Math.Max(bodies, _islandParent.Length * 2), Math.Max(_pairCount, _islandPairData.Length * 2),
                Math.Max(_staticContactCount, _islandStaticData.Length * 2));
        }

        for (var i = 0; i < bodies; i++)
        {
            _islandParent[i] = i;
        }
    }

    // One joined batch's share of the island work: the runs of its own bodies, and the union of each pair's
    // two bodies. Batches join at once on several workers, so links are made by compare-and-swap; the lower
    // root always becomes the parent, so every island ends rooted at its lowest body whatever the order.
    private void JoinIslands(int firstBody, int endBody, ReadOnlySpan<PairContact> pairs, int pairStart, ReadOnlySpan<StaticContact> statics, int staticStart)
    {
        var k = 0;
        var r = 0;
        for (var b = firstBody; b < endBody; b++)
        {
            _pairRunStart[b] = pairStart + k;
            while (k < pairs.Length && pairs[k].A == b)
            {
                k++;
            }

            _staticRunStart[b] = staticStart + r;
            while (r < statics.Length && statics[r].Body == b)
            {
                r++;
            }
        }

        var parent = _islandParent;
        foreach (ref readonly var pair in pairs)
        {
            Union(parent, pair.A, pair.B);
        }
    }

    private static void Union(int[] parent, int a, int b)
    {
        while (true)
        {
            a = SharedRoot(parent, a);
            b = SharedRoot(parent, b);
            if (a == b)
            {
                return;
            }

            if (a > b)
            {
                (a, b) = (b, a);
            }

            // b is still a root only if no other worker linked it meanwhile; else look again.
            if (Interlocked.CompareExchange(ref parent[b], a, b) == b)
            {
                return;
            }
        }
    }

    // The root as seen while other workers link: parents only ever move to lower bodies of the same island,
    // so halving a path with compare-and-swap never cuts a body off its island.
    private static int SharedRoot(int[] parent, int body)
    {
        while (true)
        {
            var up = Volatile.Read(ref parent[body]);
            if (up == body)
            {
                return body;
            }

            var upper = Volatile.Read(ref parent[up]);
            if (upper != up)
            {
                Interlocked.CompareExchange(ref parent[body], upper, up);
            }

            body = up;
        }
    }

    private void SolveIslands(JobScheduler jobs)
    {
        BuildIslands();
        var handOuts = PlanHandOuts(jobs.WorkerCount + 1);
        jobs.ScheduleParallelFor(new IslandJob { World = this }, handOuts, 1).Complete();
    }

    // Numbers the islands by their lowest body and lists each island's bodies in body order, with the room its
    // pairs and fixed contacts take; each island gathers those itself when it is solved.
    private void BuildIslands()
    {
        var bodies = _builtDynamicCount;
        _pairRunStart[bodies] = _pairCount;
        _staticRunStart[bodies] = _staticContactCount;
        var parent = _islandParent;
        var islandOf = _islandOfBody;
        var count = 0;
        var runs = 0;
        for (var i = 0; i < bodies; i++)
        {
            var root = Root(parent, i);
            islandOf[i] = root == i ? count++ : islandOf[root];
            _runOfBody[i] = _pairRunStart[i + 1] > _pairRunStart[i] ? runs++ : -1;
        }

        _islandCount = count;
        Array.Clear(_islandBodyStart, 0, count + 1);
        Array.Clear(_islandPairStart, 0, count + 1);
        Array.Clear(_islandStaticStart, 0, count + 1);
        for (var i = 0; i < bodies; i++)
        {
            var island = islandOf[i] + 1;
            _islandBodyStart[island]++;
            _islandPairStart[island] += _pairRunStart[i + 1] - _pairRunStart[i];
            _islandStaticStart[island] += _staticRunStart[i + 1] - _staticRunStart[i];
        }

        for (var i = 0; i < count; i++)
        {
            _islandBodyStart[i + 1] += _islandBodyStart[i];
            _islandPairStart[i + 1] += _islandPairStart[i];
            _islandStaticStart[i + 1] += _islandStaticStart[i];
        }

        Array.Copy(_islandBodyStart, _islandCursor, count);
        for (var i = 0; i < bodies; i++)
        {
            var place = _islandCursor[islandOf[i]]++;
            _islandBodies[place] = i;
            _placeInIsland[i] = place - _islandBodyStart[islandOf[i]];
        }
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

    // The islands with most work go out first, so the largest does not start last; small ones are handed out
    // together. Returns the number of hand-outs.
    private int PlanHandOuts(int threads)
    {
        var total = 0;
        for (var i = 0; i < _islandCount; i++)
        {
            _islandByWork[i] = i;
            var work = IslandWork(i);
            _islandWork[i] = -work;
            total += work;
        }

        Array.Sort(_islandWork, _islandByWork, 0, _islandCount);
        var target = Math.Max(1, total / (threads * HandOutsPerWorker));
        var handOuts = 0;
        var sum = 0;
        for (var j = 0; j < _islandCount; j++)
        {
            if (sum == 0)
            {
                _handOutStart[handOuts++] = j;
            }

            sum += -_islandWork[j];
            if (sum >= target)
            {
                sum = 0;
            }
        }

        _handOutStart[handOuts] = _islandCount;
        return handOuts;
    }

    // About what an island costs to solve: its pairs are visited on every iteration, bodies and fixed contacts less.
    private int IslandWork(int island) =>
        (4 * (_islandPairStart[island + 1] - _islandPairStart[island])) +
        (_islandStaticStart[island + 1] - _islandStaticStart[island]) +
        ((_islandBodyStart[island + 1] - _islandBodyStart[island]) / 2) + 1;

    private void SolveHandOut(int handOut)
    {
        for (var j = _handOutStart[handOut]; j < _handOutStart[handOut + 1]; j++)
        {
            SolveIsland(_islandByWork[j]);
        }
    }

    // Copies the island in from the bodies and the step's contacts, solves it as one sweep would, and copies
    // it back. Its pairs come in index order (its bodies' runs, body by body) and name their bodies by place
    // in the island while it is solved.
    private void SolveIsland(int island)
    {
        var bodyStart = _islandBodyStart[island];
        var islandBodies = _islandBodies.AsSpan(bodyStart, _islandBodyStart[island + 1] - bodyStart);
        var velocities = _islandVelocities.AsSpan(bodyStart, islandBodies.Length);
        var poses = _islandPoses.AsSpan(bodyStart, islandBodies.Length);
        var active = _islandActive.AsSpan(bodyStart, islandBodies.Length);
        var pairStart = _islandPairStart[island];
        var pairs = _islandPairData.AsSpan(pairStart, _islandPairStart[island + 1] - pairStart);
        var staticStart = _islandStaticStart[island];
        var statics = _islandStaticData.AsSpan(staticStart, _islandStaticStart[island + 1] - staticStart);
        var q = 0;
        var r = 0;
        for (var p = 0; p < islandBodies.Length; p++)
        {
            var body = islandBodies[p];
            LoadSolverBody(body, out velocities[p], out poses[p], out active[p]);
            for (var k = _pairRunStart[body]; k < _pairRunStart[body + 1]; k++)
            {
                ref var pair = ref pairs[q++];
                pair = _pairs[k];
                pair.A = p;
                pair.B = _placeInIsland[pair.B];
            }

            for (var k = _staticRunStart[body]; k < _staticRunStart[body + 1]; k++)
            {
                ref var contact = ref statics[r++];
                contact = _staticContacts[k];
                contact.Body = p;
            }
        }

        var order = _islandSolveOrder.AsSpan(pairStart, pairs.Length);
        BuildIslandSolveOrder(islandBodies, order);
        SolveRange(velocities, poses, active, pairs, order, statics, _islandPassStart.AsSpan(bodyStart, islandBodies.Length));

        q = 0;
        r = 0;
        for (var p = 0; p < islandBodies.Length; p++)
        {
            var body = islandBodies[p];
            StoreSolverBody(body, velocities[p], poses[p], active[p]);
            for (var k = _pairRunStart[body]; k < _pairRunStart[body + 1]; k++)
            {
                ref var pair = ref _pairs[k];
                var b = pair.B;
                pair = pairs[q++];
                pair.A = body;
                pair.B = b;
            }

            for (var k = _staticRunStart[body]; k < _staticRunStart[body + 1]; k++)
            {
                _staticContacts[k] = statics[r++];
                _staticContacts[k].Body = body;
            }
        }
    }

    // The order one sweep over every pair takes (see BuildSolveOrder), kept to this island's pairs: runs in
    // groups by their run number, one pair from each run of a group in turn.
    private void BuildIslandSolveOrder(ReadOnlySpan<int> islandBodies, Span<int> order)
    {
        Span<int> groupStarts = stackalloc int[InterleavedRuns];
        Span<int> groupLengths = stackalloc int[InterleavedRuns];
        var next = 0;
        var local = 0;
        var p = 0;
        while (p < islandBodies.Length)
        {
            if (_runOfBody[islandBodies[p]] < 0)
            {
                p++;
                continue;
            }

            var group = _runOfBody[islandBodies[p]] / InterleavedRuns;
            var runs = 0;
            for (; p < islandBodies.Length; p++)
            {
                var body = islandBodies[p];
                var run = _runOfBody[body];
                if (run < 0)
                {
                    continue;
                }

                if (run / InterleavedRuns != group)
                {
                    break;
                }

                groupStarts[runs] = local;
                groupLengths[runs] = _pairRunStart[body + 1] - _pairRunStart[body];
                local += groupLengths[runs];
                runs++;
            }

            for (var depth = 0; ; depth++)
            {
                var taken = false;
                for (var g = 0; g < runs; g++)
                {
                    if (depth < groupLengths[g])
                    {
                        order[next++] = groupStarts[g] + depth;
                        taken = true;
                    }
                }

                if (!taken)
                {
                    break;
                }
            }
        }
    }

    private struct IslandJob : IJobParallelFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.SolveHandOut(index);
    }
}
