using System.Numerics;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Below this many pairs a step solves on the calling thread: sorting bodies into islands costs more than
    // spreading them saves.
    private const int MinPairsToSpread = 512;

    // Small islands go out together, about this share of the step's work per hand-out for each worker.
    private const int HandOutsPerWorker = 4;

    // Each island is solved in its own stretch of these arrays, with its bodies and contacts copied in next to
    // each other: solved in place, islands' bodies and pairs interleave in memory and the workers that write
    // them would keep taking cache lines from one another.
    private SolverBody[] _islandSolver = [];
    private Vector3[] _islandPassStart = [];
    private PairContact[] _islandPairData = [];
    private StaticContact[] _islandStaticData = [];

    private int[] _islandParent = [];
    private int[] _islandOfBody = [];
    private int[] _placeInIsland = [];
    private int[] _pairPlaceInIsland = [];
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
    private int[] _handOutStart = [];
    private int _islandCount;

    /// <summary>Islands the last step solved apart (bodies that touch no one in common); 0 when it solved on one thread.</summary>
    public int LastStepIslandCount => _islandCount;

    private void ReserveIslands(int dynamicBodies, int pairs, int staticContacts)
    {
        GrowTo(ref _islandSolver, dynamicBodies);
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
        GrowTo(ref _islandPairData, pairs);
        GrowTo(ref _pairPlaceInIsland, pairs);
        GrowTo(ref _islandPairs, pairs);
        GrowTo(ref _islandSolveOrder, pairs);
        GrowTo(ref _islandStaticData, staticContacts);
        GrowTo(ref _islandStatics, staticContacts);
    }

    private void SolveIslands(JobScheduler jobs)
    {
        BuildIslands();
        var handOuts = PlanHandOuts(jobs.WorkerCount + 1);
        jobs.ScheduleParallelFor(new IslandJob { World = this }, handOuts, 1).Complete();
    }

    // Joins bodies through their pairs, numbers the islands by their lowest body, and lists each island's
    // bodies, pairs (in index order and in solve order) and fixed contacts in the order one sweep over
    // everything meets them.
    private void BuildIslands()
    {
        var bodies = _builtDynamicCount;
        if (_islandParent.Length < bodies || _islandPairs.Length < _pairCount || _islandStatics.Length < _staticContactCount)
        {
            ReserveIslands(
                Math.Max(bodies, _islandParent.Length * 2), Math.Max(_pairCount, _islandPairs.Length * 2),
                Math.Max(_staticContactCount, _islandStatics.Length * 2));
        }

        var parent = _islandParent;
        for (var i = 0; i < bodies; i++)
        {
            parent[i] = i;
        }

        var firstBodies = _pairBodyA.AsSpan(0, _pairCount);
        var secondBodies = _pairBodyB.AsSpan(0, _pairCount);
        for (var k = 0; k < firstBodies.Length; k++)
        {
            var a = Root(parent, firstBodies[k]);
            var b = Root(parent, secondBodies[k]);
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
        var starts = _islandBodyStart;
        Array.Clear(starts, 0, count + 1);
        for (var i = 0; i < bodies; i++)
        {
            starts[islandOf[i] + 1]++;
        }

        PrefixSums(starts, count);
        for (var i = 0; i < bodies; i++)
        {
            var place = _islandCursor[islandOf[i]]++;
            _islandBodies[place] = i;
            _placeInIsland[i] = place - starts[islandOf[i]];
        }

        starts = _islandPairStart;
        Array.Clear(starts, 0, count + 1);
        for (var k = 0; k < _pairCount; k++)
        {
            starts[islandOf[firstBodies[k]] + 1]++;
        }

        PrefixSums(starts, count);
        for (var k = 0; k < _pairCount; k++)
        {
            var island = islandOf[firstBodies[k]];
            var place = _islandCursor[island]++;
            _islandPairs[place] = k;
            _pairPlaceInIsland[k] = place - starts[island];
        }

        Array.Copy(starts, _islandCursor, count);
        for (var n = 0; n < _pairCount; n++)
        {
            var k = _solveOrder[n];
            _islandSolveOrder[_islandCursor[islandOf[firstBodies[k]]]++] = _pairPlaceInIsland[k];
        }

        starts = _islandStaticStart;
        Array.Clear(starts, 0, count + 1);
        for (var k = 0; k < _staticContactCount; k++)
        {
            starts[islandOf[_staticContacts[k].Body] + 1]++;
        }

        PrefixSums(starts, count);
        for (var k = 0; k < _staticContactCount; k++)
        {
            _islandStatics[_islandCursor[islandOf[_staticContacts[k].Body]]++] = k;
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

    // Counts per island (shifted by one) into starts, and the cursors at each island's start.
    private void PrefixSums(int[] starts, int islands)
    {
        for (var i = 0; i < islands; i++)
        {
            starts[i + 1] += starts[i];
        }

        Array.Copy(starts, _islandCursor, islands);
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

    // Copies the island in from the bodies, solves it as one sweep would, and copies it back; pairs and fixed
    // contacts name their bodies by place in the island while it is solved.
    private void SolveIsland(int island)
    {
        var bodyStart = _islandBodyStart[island];
        var bodies = _islandSolver.AsSpan(bodyStart, _islandBodyStart[island + 1] - bodyStart);
        for (var p = 0; p < bodies.Length; p++)
        {
            bodies[p] = LoadSolverBody(_islandBodies[bodyStart + p]);
        }

        var pairStart = _islandPairStart[island];
        var pairs = _islandPairData.AsSpan(pairStart, _islandPairStart[island + 1] - pairStart);
        for (var q = 0; q < pairs.Length; q++)
        {
            ref var pair = ref pairs[q];
            pair = _pairs[_islandPairs[pairStart + q]];
            pair.A = _placeInIsland[pair.A];
            pair.B = _placeInIsland[pair.B];
        }

        var staticStart = _islandStaticStart[island];
        var statics = _islandStaticData.AsSpan(staticStart, _islandStaticStart[island + 1] - staticStart);
        for (var r = 0; r < statics.Length; r++)
        {
            ref var contact = ref statics[r];
            contact = _staticContacts[_islandStatics[staticStart + r]];
            contact.Body = _placeInIsland[contact.Body];
        }

        SolveRange(bodies, pairs, _islandSolveOrder.AsSpan(pairStart, pairs.Length), statics, _islandPassStart.AsSpan(bodyStart, bodies.Length));

        for (var p = 0; p < bodies.Length; p++)
        {
            StoreSolverBody(_islandBodies[bodyStart + p], bodies[p]);
        }

        for (var q = 0; q < pairs.Length; q++)
        {
            ref var pair = ref _pairs[_islandPairs[pairStart + q]];
            var (a, b) = (pair.A, pair.B);
            pair = pairs[q];
            pair.A = a;
            pair.B = b;
        }

        for (var r = 0; r < statics.Length; r++)
        {
            ref var contact = ref _staticContacts[_islandStatics[staticStart + r]];
            var body = contact.Body;
            contact = statics[r];
            contact.Body = body;
        }
    }

    private struct IslandJob : IJobParallelFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.SolveHandOut(index);
    }
}
