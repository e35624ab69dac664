using System.Diagnostics;
using System.Numerics;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // From this many pairs a step solves in strips: armies that meet press into one island, which islands alone
    // would leave to one thread. Decided by the contacts alone, never by the workers, so a step takes the same
    // order of updates on any thread count.
    private const int MinPairsForStrips = 4096;

    // Strips are cut across the crowd's longer side, about this many bodies each.
    private const int BodiesPerStrip = 64;
    private const int MaxStrips = 128;
    private const int StripBins = 1024;

    // A strip is at least as wide as the pairs reach across it, so a pair spans at most two neighbouring strips;
    // pairs reaching farther than this are solved apart, so one fast body does not make every strip wide.
    private const float MaxStripReach = 3f;

    // Phase counters sit a cache line or more apart, so the threads claiming one do not slow the others.
    private const int CounterStride = 32;

    private const int StripWarmUpSteps = 6;

    // About a tenth of a millisecond of spinning.
    private const int SpinsBeforeYield = 2000;

    // What a phase on single strips does, in the order of the bits.
    private const int LoadBodiesOp = 1;
    private const int IntegrateVelocityOp = 2;
    private const int WarmStaticsOp = 4;
    private const int VelocityStaticsOp = 8;
    private const int PositionStaticsOp = 16;
    private const int IntegratePositionOp = 32;
    private const int PassStartOp = 64;
    private const int StoreBodiesOp = 128;
    private const int StripPairsOp = 256;

    // A prepare phase that also lays out each group's solve order.
    private const int SolveOrderOp = 1;

    private int _stripCount;
    private int _stripGroups;
    private bool _solvesStrips;
    private int[] _stripOfBody = [];
    private int[] _stripBodyStart = [];
    private int[] _stripBodies = [];
    private int[] _placeOfBody = [];
    private readonly int[] _binCounts = new int[StripBins];
    private readonly int[] _stripOfBin = new int[StripBins];
    private int[] _groupPairStart = [];
    private int[] _pairGroup = [];
    private int[] _pairPlace = [];
    private int[] _batchGroupCursor = [];
    private int[] _batchStripCursor = [];
    private PairContact[] _stripPairs = [];
    private int[] _stripSolveOrder = [];
    private int[] _stripStaticStart = [];
    private int[] _staticPlace = [];
    private StaticContact[] _stripStatics = [];
    private StripPhase[] _phases = [];
    private int _phaseCount;
    private int[] _phaseCounters = [];

    // Each thread that joins owns a band of neighbouring strips (and a share of the contact batches) and takes
    // its own tasks first, so a strip's bodies and pairs stay in one core's cache from pass to pass; a thread
    // whose own tasks are done takes others' unclaimed ones, so one that is late or off its core holds no phase.
    private const int MaxOwners = 16;
    private int _owners;
    private int _ownerStride;
    private int _arrivals;
    private int _solvePhasesFrom;
    private int[] _ownerClaims = [];
    private int[] _ownerTaskStart = [];
    private readonly int[] _bandStart = new int[MaxOwners + 1];

    // The solving passes' tasks do not wait for their whole phase before: a task waits only for the tasks of the
    // phase before that touched its strips (a strip pair's two boundaries, a boundary's two strip pairs). Each such
    // task has a stamp of its own, a cache line apart: free, claimed (twice this step's serial) or done (one more).
    private const int StampStride = 16;
    private int[] _taskStamps = [];
    private int _stampedTasks;
    private int _stripSerial;

    // Bodies per task when a step bounds its crowd, and where each body stands on the ground (x, z).
    private const int BodiesPerBoundsRange = 1024;
    private const int MinBoundsRangesToSpread = 4;
    private Vector2[] _groundPlaces = [];
    private BoundsRange[] _boundsRanges = [];
    private readonly SpreadChoice _stripSpread = new();
    private SpreadChoice _crowdSpread = new();
    private int _crowdSteps;
    private bool _crowdSpreadLast;
    private bool _crowdWaking;

    // This step's choice for a big crowd, whose parts all spread or none; null leaves each part to its own learner.
    private bool? _crowdSpreads;

    /// <summary>Strips the last step's crowd was solved in, side by side where it had workers; 0 when it did not solve in strips.</summary>
    public int LastStepStripCount => _solvesStrips ? _stripCount : 0;

    // Owners for every spread step, whatever the threads; lets a test have the tasks of owners that never come
    // taken by others.
    internal int? PinnedStripOwners { get; set; }

    // Holds one owner back for a while before a phase, as if it came late or lost its core mid-step; lets a test
    // have its tasks waited for and taken by the others. An owner below 0 holds no one back.
    internal (int Owner, int Phase, int Milliseconds) StripOwnerStall { get; set; } = (-1, 0, 0);

    // Solving tasks run by a thread that needed them before their owner claimed them; lets a test see it happen.
    internal int StripTasksTakenOver => Volatile.Read(ref _takeOvers[CounterStride / 2]);

    // Kept a cache line or more from the world's fields, which every thread reads all through a step.
    private readonly int[] _takeOvers = new int[CounterStride];

    // Pairs reaching past the next strip that steps solved since the world was made; lets a test see them met.
    internal long FarPairsSolved { get; private set; }

    // The program's far-pair phases: whether they have work is known only once this step's contacts are placed,
    // after the program is laid out, so each is laid out with one task and left with none when there are no far pairs.
    private int[] _farPhases = [];
    private int _farPhaseCount;

    private void ReserveStrips(int dynamicBodies, int pairs, int staticContacts)
    {
        GrowTo(ref _stripOfBody, dynamicBodies);
        GrowTo(ref _stripBodies, dynamicBodies);
        GrowTo(ref _placeOfBody, dynamicBodies);
        GrowTo(ref _stripBodyStart, MaxStrips + 1);
        GrowTo(ref _stripStaticStart, MaxStrips + 1);
        GrowTo(ref _groupPairStart, (2 * MaxStrips) + 1);
        GrowTo(ref _pairGroup, pairs);
        GrowTo(ref _pairPlace, pairs);
        GrowTo(ref _stripPairs, pairs);
        GrowTo(ref _stripSolveOrder, pairs);
        GrowTo(ref _staticPlace, staticContacts);
        GrowTo(ref _stripStatics, staticContacts);
        var batches = (dynamicBodies + BodiesPerContactBatch - 1) / BodiesPerContactBatch;
        GrowTo(ref _batchGroupCursor, batches * 2 * MaxStrips);
        GrowTo(ref _batchStripCursor, batches * MaxStrips);
    }

    // Strips: the bodies are cut into strips across the crowd, and the pairs fall into groups: each strip's own,
    // those between neighbouring strips, and the few that reach farther. Each pass solves strips 0-1, 2-3, ...
    // side by side (each pair of strips its own pairs and those between them), then the pairs between 1-2,
    // 3-4, ..., then the far-reaching ones, the fixed contacts strip by strip after them; every thread count
    // runs the same updates in the same order. Each group's
    // pairs and each strip's bodies and fixed contacts are copied next to each other while they are solved.
    private void SolveStrips(JobScheduler? jobs)
    {
        _islandCount = 0;
        _owners = 0;
        var spreads = jobs is { IsInline: false } && (_crowdSpreads ?? _stripSpread.Choose());
        var start = Stopwatch.GetTimestamp();
        BuildStrips(spreads ? jobs : null);
        BuildStripProgram();
        if (spreads)
        {
            StartOwnedPhases(jobs!.JoinLimit + 1);
            jobs.ScheduleParallelFor(new StripJob { World = this }, _owners, 1).Complete();
        }
        else
        {
            for (var p = 0; p < _phaseCount; p++)
            {
                for (var t = 0; t < _phases[p].Tasks; t++)
                {
                    RunStripTask(_phases[p], t);
                }
            }
        }

        if (jobs is { IsInline: false } && _crowdSpreads is null)
        {
            _stripSpread.Record(spreads, Stopwatch.GetElapsedTime(start), _pairCount);
        }
    }

    private void RecordCrowdStep(TimeSpan elapsed)
    {
        // A step that spreads after steps that did not finds the workers asleep and pays for waking them: it
        // is not counted, and the step after it spreads too and is.
        var spread = _crowdSpreads == true;
        if (spread && !_crowdSpreadLast && !_crowdWaking)
        {
            _crowdWaking = true;
        }
        else
        {
            _crowdWaking = false;
            _crowdSpread.Record(spread, elapsed, _pairCount);
        }

        _crowdSpreadLast = spread;

        // The first steps each way pay for compiling the code and waking the workers: the learner starts over
        // once they are behind it, so they do not hold it to the wrong way.
        if (++_crowdSteps == StripWarmUpSteps)
        {
            _crowdSpread = new SpreadChoice { Pinned = _crowdSpread.Pinned };
        }
    }

    private void BuildStrips(JobScheduler? spreadJobs)
    {
        var bodies = _builtDynamicCount;
        if (_stripOfBody.Length < bodies || _stripPairs.Length < _pairCount || _stripStatics.Length < _staticContactCount)
        {
            ReserveStrips(
                Math.Max(bodies, _stripOfBody.Length * 2), Math.Max(_pairCount, _stripPairs.Length * 2),
                Math.Max(_staticContactCount, _stripStatics.Length * 2));
        }

        EnsureCapacity(ref _velocities, bodies);
        EnsureCapacity(ref _poses, bodies);
        EnsureCapacity(ref _active, bodies);
        EnsureCapacity(ref _passStart, bodies);
        EnsureCapacity(ref _groundPlaces, bodies);

        // The strips run across the crowd's longer side. The bodies' whole state is read once, by ranges on the
        // workers where the step spreads, and where each stands on the ground is kept close together for the
        // passes after.
        var ranges = (bodies + BodiesPerBoundsRange - 1) / BodiesPerBoundsRange;
        EnsureCapacity(ref _boundsRanges, ranges);
        if (spreadJobs != null && ranges >= MinBoundsRangesToSpread)
        {
            spreadJobs.ScheduleParallelFor(new StripBoundsJob { World = this }, ranges, 1).Complete();
        }
        else
        {
            for (var r = 0; r < ranges; r++)
            {
                BoundStripRange(r);
            }
        }

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var simulated = 0;
        foreach (ref readonly var range in _boundsRanges.AsSpan(0, ranges))
        {
            minX = MathF.Min(minX, range.MinX);
            maxX = MathF.Max(maxX, range.MaxX);
            minZ = MathF.Min(minZ, range.MinZ);
            maxZ = MathF.Max(maxZ, range.MaxZ);
            simulated += range.Simulated;
        }

        var alongZ = maxZ - minZ > maxX - minX;
        var low = alongZ ? minZ : minX;
        var binWidth = MathF.Max((alongZ ? maxZ - minZ : maxX - minX) / StripBins, 1e-3f);
        var inverseBinWidth = 1f / binWidth;

        // A pair reaches across at most both its bodies' reach; a strip that wide leaves every pair within two
        // neighbouring strips.
        var reach = MathF.Min(2f * LargestStepReach, MaxStripReach);
        var stripOfBody = _stripOfBody.AsSpan(0, bodies);
        var places = _groundPlaces.AsSpan(0, bodies);
        Array.Clear(_binCounts);
        for (var i = 0; i < bodies; i++)
        {
            var bin = BinOf(alongZ ? places[i].Y : places[i].X, low, inverseBinWidth);
            stripOfBody[i] = bin;
            _binCounts[bin]++;
        }

        // Strips of about equal bodies, none narrower than the pairs' reach.
        var wanted = Math.Clamp(simulated / BodiesPerStrip, 1, MaxStrips);
        var minBins = Math.Max(1, (int)MathF.Ceiling(reach * inverseBinWidth));
        var strip = 0;
        var binsInStrip = 0;
        var counted = 0;
        for (var b = 0; b < StripBins; b++)
        {
            _stripOfBin[b] = strip;
            counted += _binCounts[b];
            binsInStrip++;
            if (binsInStrip >= minBins && strip < wanted - 1 && (long)counted * wanted >= (long)(strip + 1) * bodies)
            {
                strip++;
                binsInStrip = 0;
            }
        }

        // A last strip narrower than the reach joins the one before it.
        if (strip > 0 && binsInStrip < minBins)
        {
            for (var b = StripBins - binsInStrip; b < StripBins; b++)
            {
                _stripOfBin[b] = strip - 1;
            }

            strip--;
        }

        var strips = strip + 1;
        _stripCount = strips;

        // Bodies in strip order, each strip in body order.
        var stripBodyStart = _stripBodyStart.AsSpan(0, strips + 1);
        stripBodyStart.Clear();
        for (var i = 0; i < bodies; i++)
        {
            var s = _stripOfBin[stripOfBody[i]];
            stripOfBody[i] = s;
            stripBodyStart[s + 1]++;
        }

        for (var s = 0; s < strips; s++)
        {
            stripBodyStart[s + 1] += stripBodyStart[s];
        }

        Span<int> cursor = stackalloc int[MaxStrips];
        stripBodyStart[..strips].CopyTo(cursor);
        var stripBodies = _stripBodies.AsSpan(0, bodies);
        var placeOfBody = _placeOfBody.AsSpan(0, bodies);
        for (var i = 0; i < bodies; i++)
        {
            var place = cursor[stripOfBody[i]]++;
            stripBodies[place] = i;
            placeOfBody[i] = place;
        }

        // Sized for the most strips there can be, so a crowd whose strips come and go allocates nothing.
        _stripGroups = 2 * strips;
        EnsureCapacity(ref _batchGroupCursor, _joinedBatchCount * 2 * MaxStrips);
        EnsureCapacity(ref _batchStripCursor, _joinedBatchCount * MaxStrips);
    }

    // One contact batch's pairs and fixed contacts counted by the group and strip they fall in.
    private void CountStripContacts(int batchIndex)
    {
        var batch = _contactBatches[batchIndex];
        var strips = _stripCount;
        var stripOfBody = _stripOfBody;
        var groupCounts = _batchGroupCursor.AsSpan(batchIndex * _stripGroups, _stripGroups);
        groupCounts.Clear();
        var far = _stripGroups - 1;
        var pairs = _pairs.AsSpan(batch.PairStart, batch.PairCount);
        var pairGroup = _pairGroup.AsSpan(batch.PairStart, batch.PairCount);
        for (var k = 0; k < pairs.Length; k++)
        {
            var a = stripOfBody[pairs[k].A];
            var b = stripOfBody[pairs[k].B];
            var g = a == b ? a : b == a + 1 ? strips + a : a == b + 1 ? strips + b : far;
            pairGroup[k] = g;
            groupCounts[g]++;
        }

        var stripCounts = _batchStripCursor.AsSpan(batchIndex * strips, strips);
        stripCounts.Clear();
        foreach (ref readonly var contact in _staticContacts.AsSpan(batch.StaticStart, batch.StaticCount))
        {
            stripCounts[stripOfBody[contact.Body]]++;
        }
    }

    // Where each group and strip starts, and where each batch's share of it goes: groups in order, batches in
    // order within a group, so the places never depend on who counted.
    private void PlaceStripContacts()
    {
        var batches = _joinedBatchCount;
        PlaceByBatch(_batchGroupCursor, _groupPairStart, _stripGroups, batches);
        var farTasks = _groupPairStart[_stripGroups] > _groupPairStart[_stripGroups - 1] ? 1 : 0;
        for (var f = 0; f < _farPhaseCount; f++)
        {
            ref var phase = ref _phases[_farPhases[f]];
            phase = phase with { Tasks = farTasks };
        }
        PlaceByBatch(_batchStripCursor, _stripStaticStart, _stripCount, batches);

        // The solving phases' bands follow the pairs now that they are counted: a front line is far denser
        // than the ranks behind it.
        if (_owners > 1)
        {
            SplitBands(byPairs: true);
            PlaceOwnedTasks(_solvePhasesFrom, _phaseCount);
        }
    }

    // Turns each batch's counts (batch by batch, a count per slot) into the place its share starts, and each
    // slot's start into starts[slot], with the total after the last.
    private static void PlaceByBatch(int[] cursors, int[] starts, int slots, int batches)
    {
        var place = 0;
        for (var slot = 0; slot < slots; slot++)
        {
            starts[slot] = place;
            for (var b = 0; b < batches; b++)
            {
                ref var cell = ref cursors[(b * slots) + slot];
                var count = cell;
                cell = place;
                place += count;
            }
        }

        starts[slots] = place;
    }

    // Copies one batch's pairs and fixed contacts to their places, naming their bodies by place.
    private void ScatterStripContacts(int batchIndex)
    {
        var batch = _contactBatches[batchIndex];
        var placeOfBody = _placeOfBody;
        var groupCursor = _batchGroupCursor.AsSpan(batchIndex * _stripGroups, _stripGroups);
        for (var k = batch.PairStart; k < batch.PairStart + batch.PairCount; k++)
        {
            var place = groupCursor[_pairGroup[k]]++;
            ref var pair = ref _stripPairs[place];
            pair = _pairs[k];
            pair.A = placeOfBody[pair.A];
            pair.B = placeOfBody[pair.B];
            _pairPlace[k] = place;
        }

        var stripCursor = _batchStripCursor.AsSpan(batchIndex * _stripCount, _stripCount);
        for (var k = batch.StaticStart; k < batch.StaticStart + batch.StaticCount; k++)
        {
            var place = stripCursor[_stripOfBody[_staticContacts[k].Body]]++;
            ref var contact = ref _stripStatics[place];
            contact = _staticContacts[k];
            contact.Body = placeOfBody[contact.Body];
            _staticPlace[k] = place;
        }
    }

    // Copies one batch's solved pairs and fixed contacts back to the step's lists.
    private void GatherStripContacts(int batchIndex)
    {
        var batch = _contactBatches[batchIndex];
        for (var k = batch.PairStart; k < batch.PairStart + batch.PairCount; k++)
        {
            ref var pair = ref _pairs[k];
            var a = pair.A;
            var b = pair.B;
            pair = _stripPairs[_pairPlace[k]];
            pair.A = a;
            pair.B = b;
        }

        for (var k = batch.StaticStart; k < batch.StaticStart + batch.StaticCount; k++)
        {
            ref var contact = ref _staticContacts[k];
            var body = contact.Body;
            contact = _stripStatics[_staticPlace[k]];
            contact.Body = body;
        }
    }

    private static int BinOf(float along, float low, float inverseBinWidth) =>
        Math.Clamp((int)((along - low) * inverseBinWidth), 0, StripBins - 1);

    // The bounds of one range's simulated bodies on the ground, and where each of its bodies stands there.
    private void BoundStripRange(int range)
    {
        var start = range * BodiesPerBoundsRange;
        var end = Math.Min(start + BodiesPerBoundsRange, _builtDynamicCount);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var simulated = 0;
        var places = _groundPlaces;
        for (var i = start; i < end; i++)
        {
            ref readonly var body = ref _dynamic[i];
            places[i] = new Vector2(body.Position.X, body.Position.Z);
            if (body.IsSimulated)
            {
                minX = MathF.Min(minX, body.Position.X);
                maxX = MathF.Max(maxX, body.Position.X);
                minZ = MathF.Min(minZ, body.Position.Z);
                maxZ = MathF.Max(maxZ, body.Position.Z);
                simulated++;
            }
        }

        _boundsRanges[range] = new BoundsRange(minX, maxX, minZ, maxZ, simulated);
    }

    // One group's pairs in the order the passes take: one pair from each of a few neighbouring runs in turn (see
    // BuildSolveOrder).
    private void BuildGroupSolveOrder(int start, int end)
    {
        Span<int> runStarts = stackalloc int[InterleavedRuns + 1];
        var pairs = _stripPairs;
        var order = _stripSolveOrder;
        var next = start;
        var k = start;
        while (k < end)
        {
            var runs = 0;
            while (runs < InterleavedRuns && k < end)
            {
                runStarts[runs++] = k;
                var first = pairs[k].A;
                while (k < end && pairs[k].A == first)
                {
                    k++;
                }
            }

            runStarts[runs] = k;
            for (var depth = 0; ; depth++)
            {
                var taken = false;
                for (var r = 0; r < runs; r++)
                {
                    var at = runStarts[r] + depth;
                    if (at < runStarts[r + 1])
                    {
                        order[next++] = at;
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

    // The step's passes as phases: each phase's tasks touch no body in common, and a phase starts when the one
    // before has finished. Work on single strips that follows a boundary phase runs in one phase where it can.
    private void BuildStripProgram()
    {
        // Room for the longest program these settings make (every pass with far pairs), made once.
        var most = 8 + (Settings.Substeps * (4 + (4 * (1 + Settings.VelocityIterations + Settings.PositionIterations))));
        EnsureCapacity(ref _phases, most);
        EnsureCapacity(ref _phaseCounters, most * CounterStride);
        _phaseCount = 0;
        _stampedTasks = 0;
        _farPhaseCount = 0;
        EnsureCapacity(ref _farPhases, Settings.Substeps * (1 + Settings.VelocityIterations + Settings.PositionIterations));
        var pending = 0;
        var pendingPass = StripPass.Warm;

        // Loading the bodies needs nothing of the contacts, and keeping the solved contacts nothing of the bodies:
        // each shares a phase with the batches' work beside it instead of waiting for a phase of its own.
        AddPhase(StripPhaseKind.Strips, StripPass.Warm, StripTasks + _joinedBatchCount, LoadBodiesOp | IntegrateVelocityOp, _joinedBatchCount, StripPhaseKind.CountContacts);
        AddPhase(StripPhaseKind.PlaceContacts, StripPass.Warm, 1);
        AddPhase(StripPhaseKind.ScatterContacts, StripPass.Warm, _joinedBatchCount);
        _solvePhasesFrom = _phaseCount;
        for (var s = 0; s < Settings.Substeps; s++)
        {
            if (s > 0)
            {
                AddStripOp(ref pending, ref pendingPass, IntegrateVelocityOp, StripPass.Warm);
                FlushStripOps(ref pending, pendingPass);
            }

            AddPhase(StripPhaseKind.Prepare, StripPass.Warm, 2 * _stripCount, s == 0 ? SolveOrderOp : 0);
            AddPairPass(ref pending, ref pendingPass, StripPass.Warm);
            AddStripOp(ref pending, ref pendingPass, WarmStaticsOp, StripPass.Warm);
            for (var i = 0; i < Settings.VelocityIterations; i++)
            {
                AddPairPass(ref pending, ref pendingPass, StripPass.Velocity);
                AddStripOp(ref pending, ref pendingPass, VelocityStaticsOp, StripPass.Velocity);
            }

            AddStripOp(ref pending, ref pendingPass, IntegratePositionOp, StripPass.Position);
            for (var i = 0; i < Settings.PositionIterations; i++)
            {
                AddStripOp(ref pending, ref pendingPass, PassStartOp, StripPass.Position);
                AddPairPass(ref pending, ref pendingPass, StripPass.Position);
                AddStripOp(ref pending, ref pendingPass, PositionStaticsOp, StripPass.Position);
            }
        }

        AddStripOp(ref pending, ref pendingPass, StoreBodiesOp, StripPass.Position);
        AddPhase(StripPhaseKind.Strips, pendingPass, StripTasks + _joinedBatchCount, pending, _joinedBatchCount, StripPhaseKind.GatherContacts);
    }

    // Tasks of a phase on single strips: two neighbouring strips each.
    private int StripTasks => (_stripCount + 1) / 2;

    private void AddPairPass(ref int pending, ref StripPass pendingPass, StripPass pass)
    {
        AddStripOp(ref pending, ref pendingPass, StripPairsOp, pass);
        FlushStripOps(ref pending, pendingPass);
        AddPhase(StripPhaseKind.OddBoundaries, pass, (_stripCount - 1) / 2);
        EnsureCapacity(ref _farPhases, _farPhaseCount + 1);
        _farPhases[_farPhaseCount++] = _phaseCount;
        AddPhase(StripPhaseKind.FarPairs, pass, 1);
    }

    // Ops on single strips gather into one phase as long as they come in the order a task runs them (the order
    // of their bits).
    private void AddStripOp(ref int pending, ref StripPass pendingPass, int op, StripPass pass)
    {
        if (pending >= op)
        {
            FlushStripOps(ref pending, pendingPass);
        }

        pending |= op;
        pendingPass = pass;
    }

    private void FlushStripOps(ref int pending, StripPass pass)
    {
        if (pending != 0)
        {
            AddPhase(StripPhaseKind.Strips, pass, StripTasks, pending);
            pending = 0;
        }
    }

    private void AddPhase(StripPhaseKind kind, StripPass pass, int tasks, int ops = 0, int batchTasks = 0, StripPhaseKind batchKind = StripPhaseKind.CountContacts)
    {
        if (tasks == 0)
        {
            return;
        }

        EnsureCapacity(ref _phases, _phaseCount + 1);
        EnsureCapacity(ref _phaseCounters, (_phaseCount + 1) * CounterStride);
        var stampBase = -1;
        if (kind == StripPhaseKind.OddBoundaries || (kind == StripPhaseKind.Strips && batchTasks == 0))
        {
            stampBase = _stampedTasks;
            _stampedTasks += tasks;
        }

        _phases[_phaseCount++] = new StripPhase(kind, pass, tasks, ops, batchTasks, batchKind, stampBase);
    }

    // Lays out who owns which tasks for the threads about to run the phases: as many owners as threads are
    // expected to join (those the scheduler lets take work, and this one), unless a test pins them.
    private void StartOwnedPhases(int threads)
    {
        _owners = Math.Clamp(PinnedStripOwners ?? threads, 1, MaxOwners);
        _arrivals = 0;
        Array.Clear(_phaseCounters, 0, _phaseCount * CounterStride);

        // Stamps from earlier steps are below this step's, so they need no clearing.
        _stripSerial++;
        EnsureCapacity(ref _taskStamps, _stampedTasks * StampStride);

        // Each owner's claim counters for every phase lie together, a cache line or more from the next owner's.
        _ownerStride = (_phaseCount + CounterStride) & ~(CounterStride - 1);
        EnsureCapacity(ref _ownerClaims, _owners * _ownerStride);
        Array.Clear(_ownerClaims, 0, _owners * _ownerStride);
        EnsureCapacity(ref _ownerTaskStart, _phaseCount * (MaxOwners + 1));
        SplitBands(byPairs: false);
        PlaceOwnedTasks(0, _phaseCount);
    }

    // Cuts the strips into one band per owner, whole pairs of strips each (the tasks of a strips phase), of about
    // equal work: by bodies before the contacts are placed, by pairs and fixed contacts after.
    private void SplitBands(bool byPairs)
    {
        var owners = _owners;
        var units = (_stripCount + 1) / 2;
        long total = 0;
        for (var u = 0; u < units; u++)
        {
            total += BandWeight(u, byPairs);
        }

        _bandStart[0] = 0;
        var o = 1;
        long sum = 0;
        for (var u = 0; u < units && o < owners; u++)
        {
            var weight = BandWeight(u, byPairs);

            // A unit goes to the band where more of its weight falls.
            while (o < owners && (sum + (weight / 2)) * owners >= total * o)
            {
                _bandStart[o++] = u;
            }

            sum += weight;
        }

        while (o <= owners)
        {
            _bandStart[o++] = units;
        }
    }

    // The work of strips 2u and 2u + 1: their bodies, or their pairs (their own, between them and to the next
    // strip) and fixed contacts.
    private long BandWeight(int unit, bool byPairs)
    {
        var first = 2 * unit;
        var last = Math.Min(first + 2, _stripCount);
        if (!byPairs)
        {
            return _stripBodyStart[last] - _stripBodyStart[first];
        }

        var boundaryEnd = Math.Min(_stripCount + last, (2 * _stripCount) - 1);
        return (_groupPairStart[last] - _groupPairStart[first])
            + (_groupPairStart[boundaryEnd] - _groupPairStart[_stripCount + first])
            + (_stripStaticStart[last] - _stripStaticStart[first]);
    }

    // Which tasks of each phase each owner takes first: the tasks of its band, or its share of the batches.
    private void PlaceOwnedTasks(int fromPhase, int toPhase)
    {
        var owners = _owners;
        for (var p = fromPhase; p < toPhase; p++)
        {
            var phase = _phases[p];
            var starts = _ownerTaskStart.AsSpan(p * (MaxOwners + 1), owners + 1);
            for (var o = 0; o <= owners; o++)
            {
                var unit = _bandStart[o];
                var start = phase.Kind switch
                {
                    StripPhaseKind.CountContacts or StripPhaseKind.ScatterContacts or StripPhaseKind.GatherContacts =>
                        (int)((long)phase.Tasks * o / owners),
                    StripPhaseKind.Strips or StripPhaseKind.OddBoundaries => o == 0 ? 0 : phase.BatchTasks + unit,
                    StripPhaseKind.Prepare => 4 * unit,
                    _ => o == 0 ? 0 : phase.Tasks,
                };
                starts[o] = Math.Min(start, phase.Tasks);
            }

            starts[owners] = phase.Tasks;
        }
    }

    // Every thread that joins runs the phases in turn. In a phase that runs whole: its own tasks, then any others
    // left unclaimed, then it waits for the ones others claimed. In a solving pass's phase: its own tasks, each as
    // soon as the tasks before it that touched its strips are done, then the tasks of owners not yet come, and on
    // to the next phase without waiting for the rest. Threads past the owners only take others' tasks.
    private void RunStripPhases()
    {
        var owners = _owners;
        var slot = Interlocked.Increment(ref _arrivals) - 1;
        var own = slot < owners ? slot : 0;
        var stall = slot < owners && StripOwnerStall.Owner == own ? StripOwnerStall : (Owner: -1, Phase: -1, Milliseconds: 0);
        var last = -1;
        for (var p = 0; p < _phaseCount; p++)
        {
            var phase = _phases[p];
            if (p == stall.Phase)
            {
                Thread.Sleep(stall.Milliseconds);
            }

            if (phase.Tasks == 0)
            {
                continue;
            }

            if (phase.StampBase >= 0)
            {
                RunStampedPhase(p, phase, own);
                last = p;
                continue;
            }

            // A phase that runs whole waits for every task of a solving phase before it, taking those left unclaimed.
            if (last >= 0 && _phases[last].StampBase >= 0)
            {
                WaitStampedPhase(last);
            }

            last = p;
            ref var finished = ref _phaseCounters[(p * CounterStride) + (CounterStride / 2)];
            if (Volatile.Read(ref finished) >= phase.Tasks)
            {
                continue;
            }

            // Its own tasks count as finished before it looks at the others' (whose claim counters sit in other
            // cores' caches), so the last thread through a phase lets the rest go at once; it looks only while
            // tasks are left. A task that throws still counts as finished, so the others do not wait for it for ever.
            var ran = 0;
            try
            {
                RunOwnerTasks(p, phase, own, ref ran);
            }
            finally
            {
                if (ran > 0)
                {
                    Interlocked.Add(ref finished, ran);
                }
            }

            if (Volatile.Read(ref finished) < phase.Tasks)
            {
                ran = 0;
                try
                {
                    for (var k = 1; k < owners; k++)
                    {
                        RunOwnerTasks(p, phase, (own + k) % owners, ref ran);
                    }
                }
                finally
                {
                    if (ran > 0)
                    {
                        Interlocked.Add(ref finished, ran);
                    }
                }
            }

            // Phases are short: spin without yielding, since a yield can hand the core to another process for a
            // whole time slice; only a wait long enough to mean a stalled thread yields.
            var spins = 0;
            while (Volatile.Read(ref finished) < phase.Tasks)
            {
                Spin(ref spins);
            }
        }

        if (last >= 0 && _phases[last].StampBase >= 0)
        {
            WaitStampedPhase(last);
        }
    }

    private static void Spin(ref int spins)
    {
        Thread.SpinWait(8);
        if (++spins >= SpinsBeforeYield)
        {
            spins = 0;
            Thread.Yield();
        }
    }

    // A thread's own tasks of a solving phase, those whose strips are ready first, then the rest as they become
    // ready; then those of owners that have not come (yet), so a thread that never joins holds nothing up. An
    // owner that came but fell behind has its tasks taken only as others need them (WaitStampedTask). The tasks a
    // neighbour waits for come first: a band's first strip pair (the boundary before it waits for it) and its
    // last boundary (the next band's first strip pair waits for it in the next pass).
    private void RunStampedPhase(int p, in StripPhase phase, int own)
    {
        var starts = _ownerTaskStart.AsSpan(p * (MaxOwners + 1), _owners + 1);
        var first = starts[own];
        var end = starts[own + 1];
        if (first < end)
        {
            var lead = phase.Kind == StripPhaseKind.OddBoundaries ? end - 1 : first;
            var deferred = false;
            for (var k = 0; k < end - first; k++)
            {
                var task = k == 0 ? lead : first + k - (lead == first ? 0 : 1);
                if (StampedTaskReady(p, task))
                {
                    TryRunStampedTask(p, task);
                }
                else
                {
                    deferred = true;
                }
            }

            if (deferred)
            {
                for (var task = first; task < end; task++)
                {
                    TryRunStampedTask(p, task);
                }
            }
        }

        for (var owner = Math.Max(Volatile.Read(ref _arrivals), 1); owner < _owners; owner++)
        {
            for (var task = starts[owner]; task < starts[owner + 1]; task++)
            {
                TryRunStampedTask(p, task);
            }
        }
    }

    // The last phase with tasks before phase p, or -1.
    private int PhaseBefore(int p)
    {
        var q = p - 1;
        while (q >= 0 && _phases[q].Tasks == 0)
        {
            q--;
        }

        return q;
    }

    // Whether the tasks a solving task waits for are done, without waiting.
    private bool StampedTaskReady(int p, int task)
    {
        var q = PhaseBefore(p);
        if (q < 0 || _phases[q].StampBase < 0)
        {
            return true;
        }

        var before = _phases[q];
        var (first, last) = TasksBefore(_phases[p].Kind, before, task);
        var done = (2 * _stripSerial) + 1;
        for (var t = first; t <= last; t++)
        {
            if (Volatile.Read(ref _taskStamps[(before.StampBase + t) * StampStride]) != done)
            {
                return false;
            }
        }

        return true;
    }

    // The tasks of the phase before that touched a task's strips: a strip pair t waits for the boundaries on both
    // its sides (t - 1 and t), a boundary u for the strip pairs on both its sides (u and u + 1); anything else for
    // the whole phase before.
    private static (int First, int Last) TasksBefore(StripPhaseKind kind, in StripPhase before, int task)
    {
        if (kind == StripPhaseKind.Strips && before.Kind == StripPhaseKind.OddBoundaries)
        {
            return (Math.Max(task - 1, 0), Math.Min(task, before.Tasks - 1));
        }

        if (kind == StripPhaseKind.OddBoundaries && before.Kind == StripPhaseKind.Strips)
        {
            return (task, Math.Min(task + 1, before.Tasks - 1));
        }

        return (0, before.Tasks - 1);
    }

    // Claims a solving task if it is free and runs it once the tasks before it are done.
    private void TryRunStampedTask(int p, int task)
    {
        ref var stamp = ref _taskStamps[(_phases[p].StampBase + task) * StampStride];
        var claimed = 2 * _stripSerial;
        var seen = Volatile.Read(ref stamp);
        if (seen < claimed && Interlocked.CompareExchange(ref stamp, claimed, seen) == seen)
        {
            RunClaimedTask(p, task, ref stamp);
        }
    }

    private void RunClaimedTask(int p, int task, ref int stamp)
    {
        // A task that throws still counts as done, so the others do not wait for it for ever.
        try
        {
            var q = PhaseBefore(p);
            if (q >= 0 && _phases[q].StampBase >= 0)
            {
                var (first, last) = TasksBefore(_phases[p].Kind, _phases[q], task);
                for (var t = first; t <= last; t++)
                {
                    WaitStampedTask(q, t);
                }
            }

            RunStripTask(_phases[p], task);
        }
        finally
        {
            Volatile.Write(ref stamp, (2 * _stripSerial) + 1);
        }
    }

    // Waits for a solving task, running it here if no one has claimed it (its owner is late or never came). A
    // thread waits only for tasks of earlier phases than any it holds, so the waits always end.
    private void WaitStampedTask(int p, int task)
    {
        ref var stamp = ref _taskStamps[(_phases[p].StampBase + task) * StampStride];
        var done = (2 * _stripSerial) + 1;
        var seen = Volatile.Read(ref stamp);
        if (seen == done)
        {
            return;
        }

        if (seen < done - 1 && Interlocked.CompareExchange(ref stamp, done - 1, seen) == seen)
        {
            Interlocked.Increment(ref _takeOvers[CounterStride / 2]);
            RunClaimedTask(p, task, ref stamp);
            return;
        }

        var spins = 0;
        while (Volatile.Read(ref stamp) != done)
        {
            Spin(ref spins);
        }
    }

    private void WaitStampedPhase(int p)
    {
        for (var task = 0; task < _phases[p].Tasks; task++)
        {
            WaitStampedTask(p, task);
        }
    }

    // Claims and runs the tasks of one owner's range in phase p that no one has claimed yet.
    private void RunOwnerTasks(int p, in StripPhase phase, int owner, ref int ran)
    {
        var starts = _ownerTaskStart;
        var start = starts[(p * (MaxOwners + 1)) + owner];
        var count = starts[(p * (MaxOwners + 1)) + owner + 1] - start;
        ref var claimed = ref _ownerClaims[(owner * _ownerStride) + p];
        while (Volatile.Read(ref claimed) < count)
        {
            var task = Interlocked.Increment(ref claimed) - 1;
            if (task >= count)
            {
                return;
            }

            ran++;
            RunStripTask(phase, start + task);
        }
    }

    private void RunStripTask(in StripPhase phase, int task)
    {
        // A phase's leading tasks may be batches' work beside its strips' (the first owner's to start with).
        var kind = phase.Kind;
        if (task < phase.BatchTasks)
        {
            kind = phase.BatchKind;
        }
        else
        {
            task -= phase.BatchTasks;
        }

        switch (kind)
        {
            case StripPhaseKind.CountContacts:
                CountStripContacts(task);
                break;
            case StripPhaseKind.PlaceContacts:
                PlaceStripContacts();
                break;
            case StripPhaseKind.ScatterContacts:
                ScatterStripContacts(task);
                break;
            case StripPhaseKind.GatherContacts:
                GatherStripContacts(task);
                break;
            case StripPhaseKind.Prepare:
                PrepareStripGroup(phase, task);
                break;
            case StripPhaseKind.Strips:
                RunStripPairOps(phase, task);
                break;
            case StripPhaseKind.OddBoundaries:
                SolveGroup(phase.Pass, _stripCount + (2 * task) + 1);
                break;
            default:
                // One task per pass: the far pairs of the step are counted as solved once, with their warm start.
                if (phase.Pass == StripPass.Warm)
                {
                    FarPairsSolved += _groupPairStart[2 * _stripCount] - _groupPairStart[(2 * _stripCount) - 1];
                }

                SolveGroup(phase.Pass, (2 * _stripCount) - 1);
                break;
        }
    }

    // Prepare tasks go strip by strip, so a band's come together: a strip's own pairs and fixed contacts, then the
    // pairs between it and the next (after the last strip, the far pairs).
    private void PrepareStripGroup(in StripPhase phase, int task)
    {
        var group = (task & 1) == 0 ? task >> 1 : _stripCount + (task >> 1);
        if ((phase.Ops & SolveOrderOp) != 0)
        {
            BuildGroupSolveOrder(_groupPairStart[group], _groupPairStart[group + 1]);
        }

        var velocities = _velocities.AsSpan(0, _builtDynamicCount);
        var poses = _poses.AsSpan(0, _builtDynamicCount);
        PreparePairs(velocities, poses, GroupPairs(group));
        if ((task & 1) == 0)
        {
            PrepareStatics(velocities, poses, StripStatics(group));
        }
    }

    // A task on single strips takes two neighbours, 2t and 2t + 1: their own work, their own pairs, then the pairs
    // between them; the pairs between 2t + 1 and 2t + 2 follow in a phase of their own.
    private void RunStripPairOps(in StripPhase phase, int task)
    {
        var first = 2 * task;
        var second = first + 1 < _stripCount ? first + 1 : -1;
        RunStripOps(phase, first);
        if (second >= 0)
        {
            RunStripOps(phase, second);
        }

        if ((phase.Ops & StripPairsOp) != 0)
        {
            SolveGroup(phase.Pass, first);
            if (second >= 0)
            {
                SolveGroup(phase.Pass, second);
                SolveGroup(phase.Pass, _stripCount + first);
            }
        }
    }

    private void RunStripOps(in StripPhase phase, int strip)
    {
        var bodyStart = _stripBodyStart[strip];
        var count = _stripBodyStart[strip + 1] - bodyStart;
        var allVelocities = _velocities.AsSpan(0, _builtDynamicCount);
        var allPoses = _poses.AsSpan(0, _builtDynamicCount);
        var velocities = allVelocities.Slice(bodyStart, count);
        var poses = allPoses.Slice(bodyStart, count);
        var active = _active.AsSpan(bodyStart, count);
        var passStart = _passStart.AsSpan(bodyStart, count);
        var ops = phase.Ops;
        if ((ops & LoadBodiesOp) != 0)
        {
            for (var place = 0; place < count; place++)
            {
                LoadSolverBody(_stripBodies[bodyStart + place], out velocities[place], out poses[place], out active[place]);
            }
        }

        if ((ops & IntegrateVelocityOp) != 0)
        {
            IntegrateVelocities(velocities, poses, active, _substepTime);
        }

        if ((ops & WarmStaticsOp) != 0)
        {
            WarmStartStatics(allVelocities, StripStatics(strip));
        }

        if ((ops & VelocityStaticsOp) != 0)
        {
            SolveStaticVelocities(allVelocities, StripStatics(strip));
        }

        if ((ops & PositionStaticsOp) != 0)
        {
            LimitPassMoves(poses, passStart);
            SolveStaticPositions(allPoses, StripStatics(strip));
        }

        if ((ops & IntegratePositionOp) != 0)
        {
            IntegratePositions(velocities, poses, active, _substepTime);
        }

        if ((ops & PassStartOp) != 0)
        {
            KeepPassStart(poses, passStart);
        }

        if ((ops & StoreBodiesOp) != 0)
        {
            for (var place = 0; place < count; place++)
            {
                StoreSolverBody(_stripBodies[bodyStart + place], velocities[place], poses[place], active[place]);
            }
        }
    }

    private void SolveGroup(StripPass pass, int group)
    {
        var start = _groupPairStart[group];
        var count = _groupPairStart[group + 1] - start;
        switch (pass)
        {
            case StripPass.Warm:
                WarmStartPairs(_velocities.AsSpan(0, _builtDynamicCount), _stripPairs.AsSpan(start, count));
                break;
            case StripPass.Velocity:
                SolvePairVelocities(_velocities.AsSpan(0, _builtDynamicCount), _stripPairs, _stripSolveOrder.AsSpan(start, count));
                break;
            default:
                SolvePairPositions(_poses.AsSpan(0, _builtDynamicCount), _stripPairs, _stripSolveOrder.AsSpan(start, count));
                break;
        }
    }

    private Span<PairContact> GroupPairs(int group) =>
        _stripPairs.AsSpan(_groupPairStart[group], _groupPairStart[group + 1] - _groupPairStart[group]);

    private Span<StaticContact> StripStatics(int strip) =>
        _stripStatics.AsSpan(_stripStaticStart[strip], _stripStaticStart[strip + 1] - _stripStaticStart[strip]);

    /// <summary>
    /// Checks the last step's strip phases: within a phase no two tasks may move the same body, or the threads
    /// would race. Null when none do, else which phase and body; for tests.
    /// </summary>
    internal string? FindStripConflict()
    {
        var owner = new int[_builtDynamicCount];
        for (var p = 0; p < _phaseCount; p++)
        {
            var phase = _phases[p];
            if (phase.Kind is not (StripPhaseKind.Strips or StripPhaseKind.OddBoundaries or StripPhaseKind.FarPairs))
            {
                continue;
            }

            Array.Fill(owner, -1);
            for (var t = 0; t < phase.Tasks - phase.BatchTasks; t++)
            {
                var moved = new List<int>();
                var groups = new List<int>();
                if (phase.Kind == StripPhaseKind.Strips)
                {
                    for (var strip = 2 * t; strip < Math.Min(2 * t + 2, _stripCount); strip++)
                    {
                        for (var place = _stripBodyStart[strip]; place < _stripBodyStart[strip + 1]; place++)
                        {
                            moved.Add(place);
                        }

                        foreach (var contact in StripStatics(strip))
                        {
                            moved.Add(contact.Body);
                        }

                        if ((phase.Ops & StripPairsOp) != 0)
                        {
                            groups.Add(strip);
                        }
                    }

                    if ((phase.Ops & StripPairsOp) != 0 && 2 * t + 1 < _stripCount)
                    {
                        groups.Add(_stripCount + (2 * t));
                    }
                }
                else
                {
                    groups.Add(phase.Kind == StripPhaseKind.OddBoundaries ? _stripCount + (2 * t) + 1 : (2 * _stripCount) - 1);
                }

                foreach (var group in groups)
                {
                    for (var k = _groupPairStart[group]; k < _groupPairStart[group + 1]; k++)
                    {
                        moved.Add(_stripPairs[k].A);
                        moved.Add(_stripPairs[k].B);
                    }
                }

                foreach (var body in moved)
                {
                    if (owner[body] >= 0 && owner[body] != t)
                    {
                        return $"phase {p} ({phase.Kind}): tasks {owner[body]} and {t} both move body {_stripBodies[body]}";
                    }

                    owner[body] = t;
                }
            }
        }

        return null;
    }

    private enum StripPhaseKind
    {
        CountContacts,
        PlaceContacts,
        ScatterContacts,
        GatherContacts,
        Prepare,
        Strips,
        OddBoundaries,
        FarPairs,
    }

    private enum StripPass
    {
        Warm,
        Velocity,
        Position,
    }

    // Tasks counts the BatchTasks run first, as BatchKind, then the phase's own.
    // StampBase is where the phase's task stamps start, or -1 for a phase that runs whole before the next starts.
    private readonly record struct StripPhase(StripPhaseKind Kind, StripPass Pass, int Tasks, int Ops, int BatchTasks, StripPhaseKind BatchKind, int StampBase);

    private readonly record struct BoundsRange(float MinX, float MaxX, float MinZ, float MaxZ, int Simulated);

    private struct StripBoundsJob : IJobParallelFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.BoundStripRange(index);
    }

    private struct StripJob : IJobParallelFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.RunStripPhases();
    }
}
