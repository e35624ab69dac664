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

    // Counters and task flags sit a cache line or more apart, so the threads writing one do not slow the others.
    private const int CounterStride = 32;

    private const int StripWarmUpSteps = 6;

    // About a tenth of a millisecond of spinning.
    private const int SpinsBeforeYield = 2000;

    private const int NoDependency = int.MinValue;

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
    private BatchBounds[] _batchBounds = [];
    private int[] _batchBodyCursor = [];
    private bool _stripAlongZ;
    private float _stripLow;
    private float _stripInverseBinWidth;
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
    private int[] _phaseTaskStart = [];
    private TaskDependencies[] _taskDependencies = [];
    private int[] _taskDone = [];
    private readonly int[] _stripClaims = new int[CounterStride];
    private int _stripSerial;
    private readonly SpreadChoice _stripSpread = new();
    private SpreadChoice _crowdSpread = new();
    private int _crowdSteps;
    private bool _crowdSpreadLast;
    private bool _crowdWaking;

    // This step's choice for a big crowd, whose parts all spread or none; null leaves each part to its own learner.
    private bool? _crowdSpreads;

    /// <summary>Strips the last step's crowd was solved in, side by side where it had workers; 0 when it did not solve in strips.</summary>
    public int LastStepStripCount => _solvesStrips ? _stripCount : 0;

    // Pairs reaching past the next strip that steps solved since the world was made; lets a test see them met.
    internal long FarPairsSolved { get; private set; }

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
        GrowTo(ref _batchBodyCursor, batches * MaxStrips);
        GrowTo(ref _batchBounds, batches);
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
        var spreads = jobs is { IsInline: false } && (_crowdSpreads ?? _stripSpread.Choose());
        var start = Stopwatch.GetTimestamp();
        BuildStrips(spreads ? jobs : null);
        BuildStripProgram();
        if (spreads)
        {
            Array.Clear(_phaseCounters, 0, _phaseCount * CounterStride);
            _stripClaims[CounterStride / 2] = 0;
            _stripSerial++;
            jobs!.ScheduleParallelFor(new StripJob { World = this }, jobs.WorkerCount + 1, 1).Complete();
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

    // Cuts the crowd into strips. With workers, each batch of bodies bounds, bins and counts its own bodies; only
    // the totals are added up here, so the strips and each body's place come out as one pass would make them.
    private void BuildStrips(JobScheduler? jobs)
    {
        var bodies = _builtDynamicCount;
        if (_stripOfBody.Length < bodies || _stripPairs.Length < _pairCount || _stripStatics.Length < _staticContactCount)
        {
            ReserveStrips(
                Math.Max(bodies, _stripOfBody.Length * 2), Math.Max(_pairCount, _stripPairs.Length * 2),
                Math.Max(_staticContactCount, _stripStatics.Length * 2));
        }

        EnsureCapacity(ref _solver, bodies);
        EnsureCapacity(ref _passStart, bodies);
        var batches = _joinedBatchCount;
        EnsureCapacity(ref _batchBounds, batches);
        EnsureCapacity(ref _batchGroupCursor, batches * 2 * MaxStrips);
        EnsureCapacity(ref _batchStripCursor, batches * MaxStrips);
        EnsureCapacity(ref _batchBodyCursor, batches * MaxStrips);

        // The strips run across the crowd's longer side.
        RunStripBatches(jobs, new StripBuildJob { World = this, Stage = StripBuildStage.Bounds });
        var bounds = new BatchBounds(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue, 0);
        for (var b = 0; b < batches; b++)
        {
            var batch = _batchBounds[b];
            bounds = new BatchBounds(
                MathF.Min(bounds.MinX, batch.MinX), MathF.Min(bounds.MinZ, batch.MinZ),
                MathF.Max(bounds.MaxX, batch.MaxX), MathF.Max(bounds.MaxZ, batch.MaxZ), bounds.Simulated + batch.Simulated);
        }

        var alongZ = bounds.MaxZ - bounds.MinZ > bounds.MaxX - bounds.MinX;
        _stripAlongZ = alongZ;
        _stripLow = alongZ ? bounds.MinZ : bounds.MinX;
        var binWidth = MathF.Max((alongZ ? bounds.MaxZ - bounds.MinZ : bounds.MaxX - bounds.MinX) / StripBins, 1e-3f);
        _stripInverseBinWidth = 1f / binWidth;

        // A pair reaches across at most both its bodies' reach; a strip that wide leaves every pair within two
        // neighbouring strips.
        var reach = MathF.Min(2f * LargestStepReach, MaxStripReach);
        Array.Clear(_binCounts);
        RunStripBatches(jobs, new StripBuildJob { World = this, Stage = StripBuildStage.Bins, Shared = jobs is not null });

        // Strips of about equal bodies, none narrower than the pairs' reach.
        var wanted = Math.Clamp(bounds.Simulated / BodiesPerStrip, 1, MaxStrips);
        var minBins = Math.Max(1, (int)MathF.Ceiling(reach * _stripInverseBinWidth));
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
        RunStripBatches(jobs, new StripBuildJob { World = this, Stage = StripBuildStage.Strips });

        // Bodies in strip order, each strip in body order: each batch's share of a strip follows the batches
        // before it. The batches place their bodies when they count their contacts, which are placed the same
        // way; the passes need to know before they start whether any pairs reach past the next strip.
        PlaceByBatch(_batchBodyCursor, _stripBodyStart, strips, batches);
        _stripGroups = 2 * strips;
        RunStripBatches(jobs, new StripBuildJob { World = this, Stage = StripBuildStage.Contacts });
        PlaceStripContacts();
    }

    private void RunStripBatches(JobScheduler? jobs, StripBuildJob job)
    {
        if (jobs is null)
        {
            for (var b = 0; b < _joinedBatchCount; b++)
            {
                job.Execute(b);
            }
        }
        else
        {
            jobs.ScheduleParallelFor(job, _joinedBatchCount, 1).Complete();
        }
    }

    private (int Start, int End) BatchBodies(int batchIndex) =>
        (batchIndex * BodiesPerContactBatch, Math.Min(_builtDynamicCount, (batchIndex + 1) * BodiesPerContactBatch));

    private void BoundStripBatch(int batchIndex)
    {
        var (start, end) = BatchBodies(batchIndex);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var simulated = 0;
        for (var i = start; i < end; i++)
        {
            ref readonly var body = ref _dynamic[i];
            if (body.IsSimulated)
            {
                minX = MathF.Min(minX, body.Position.X);
                maxX = MathF.Max(maxX, body.Position.X);
                minZ = MathF.Min(minZ, body.Position.Z);
                maxZ = MathF.Max(maxZ, body.Position.Z);
                simulated++;
            }
        }

        _batchBounds[batchIndex] = new BatchBounds(minX, minZ, maxX, maxZ, simulated);
    }

    // Each body's bin, counted into the shared bins: the counts do not depend on who adds first.
    private void BinStripBatch(int batchIndex, bool shared)
    {
        var (start, end) = BatchBodies(batchIndex);
        for (var i = start; i < end; i++)
        {
            var bin = BinOf(_dynamic[i].Position, _stripAlongZ, _stripLow, _stripInverseBinWidth);
            _stripOfBody[i] = bin;
            if (shared)
            {
                Interlocked.Increment(ref _binCounts[bin]);
            }
            else
            {
                _binCounts[bin]++;
            }
        }
    }

    private void CountStripBodies(int batchIndex)
    {
        var (start, end) = BatchBodies(batchIndex);
        var counts = _batchBodyCursor.AsSpan(batchIndex * _stripCount, _stripCount);
        counts.Clear();
        for (var i = start; i < end; i++)
        {
            var s = _stripOfBin[_stripOfBody[i]];
            _stripOfBody[i] = s;
            counts[s]++;
        }
    }

    // One batch's bodies to their places, in body order after the batches before it in each strip.
    private void PlaceStripBodies(int batchIndex)
    {
        var (start, end) = BatchBodies(batchIndex);
        var cursor = _batchBodyCursor.AsSpan(batchIndex * _stripCount, _stripCount);
        for (var i = start; i < end; i++)
        {
            var place = cursor[_stripOfBody[i]]++;
            _stripBodies[place] = i;
            _placeOfBody[i] = place;
        }
    }

    // One contact batch's pairs and fixed contacts counted by the group and strip they fall in.
    private void CountStripContacts(int batchIndex)
    {
        PlaceStripBodies(batchIndex);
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
        PlaceByBatch(_batchStripCursor, _stripStaticStart, _stripCount, batches);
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

    private static float Along(Vector3 position, bool alongZ) => alongZ ? position.Z : position.X;

    private static int BinOf(Vector3 position, bool alongZ, float low, float inverseBinWidth) =>
        Math.Clamp((int)((Along(position, alongZ) - low) * inverseBinWidth), 0, StripBins - 1);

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

    // The step's passes as phases: each phase's tasks touch no body in common, and each task waits for the
    // earlier ones that touched its bodies (BuildStripDependencies). Work on single strips that follows a boundary phase runs in one phase where it can.
    private void BuildStripProgram()
    {
        // Room for the longest program these settings make (every pass with far pairs), made once.
        var most = 8 + (Settings.Substeps * (4 + (4 * (1 + Settings.VelocityIterations + Settings.PositionIterations))));
        EnsureCapacity(ref _phases, most);
        EnsureCapacity(ref _phaseCounters, most * CounterStride);
        _phaseCount = 0;
        var pending = 0;
        var pendingPass = StripPass.Warm;
        AddPhase(StripPhaseKind.ScatterContacts, StripPass.Warm, _joinedBatchCount);
        AddStripOp(ref pending, ref pendingPass, LoadBodiesOp, StripPass.Warm);
        for (var s = 0; s < Settings.Substeps; s++)
        {
            AddStripOp(ref pending, ref pendingPass, IntegrateVelocityOp, StripPass.Warm);
            FlushStripOps(ref pending, pendingPass);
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
        FlushStripOps(ref pending, pendingPass);
        AddPhase(StripPhaseKind.GatherContacts, StripPass.Warm, _joinedBatchCount);
        BuildStripDependencies();
    }

    private void AddPairPass(ref int pending, ref StripPass pendingPass, StripPass pass)
    {
        AddStripOp(ref pending, ref pendingPass, StripPairsOp, pass);
        FlushStripOps(ref pending, pendingPass);
        AddPhase(StripPhaseKind.OddBoundaries, pass, (_stripCount - 1) / 2);
        if (_groupPairStart[2 * _stripCount] > _groupPairStart[(2 * _stripCount) - 1])
        {
            AddPhase(StripPhaseKind.FarPairs, pass, 1);
        }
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
            AddPhase(StripPhaseKind.Strips, pass, (_stripCount + 1) / 2, pending);
            pending = 0;
        }
    }

    private void AddPhase(StripPhaseKind kind, StripPass pass, int tasks, int ops = 0)
    {
        if (tasks == 0)
        {
            return;
        }

        EnsureCapacity(ref _phases, _phaseCount + 1);
        EnsureCapacity(ref _phaseCounters, (_phaseCount + 1) * CounterStride);
        _phases[_phaseCount++] = new StripPhase(kind, pass, tasks, ops);
    }

    // Every thread that joins claims the program's tasks one after another, in program order, and runs each once
    // what it depends on is done: a task on strips waits only for the last tasks that touched those strips, so a
    // pass can start on one side of the crowd while the one before still runs on the other. Claims go in order
    // and a task depends only on tasks before it, so whoever holds the earliest unfinished task can always run
    // it: a thread that joins late finds the early tasks done, and one that never joins holds nothing up.
    private void RunStripPhases()
    {
        var serial = _stripSerial;
        var total = _phaseTaskStart[_phaseCount];
        ref var claims = ref _stripClaims[CounterStride / 2];
        var p = 0;
        var spins = 0;
        while (true)
        {
            var task = Volatile.Read(ref claims);
            if (task >= total)
            {
                return;
            }

            while (task >= _phaseTaskStart[p + 1])
            {
                p++;
            }

            // A thread waits for the next task to be ready before it claims it: one that is descheduled while
            // waiting then holds nothing up.
            if (!IsReady(p, task, serial))
            {
                Thread.SpinWait(8);
                if (++spins >= SpinsBeforeYield)
                {
                    spins = 0;
                    Thread.Yield();
                }

                continue;
            }

            if (Interlocked.CompareExchange(ref claims, task + 1, task) != task)
            {
                continue;
            }

            spins = 0;
            try
            {
                RunStripTask(_phases[p], task - _phaseTaskStart[p]);
            }
            finally
            {
                Volatile.Write(ref _taskDone[task * CounterStride], serial);
                Interlocked.Increment(ref _phaseCounters[p * CounterStride]);
            }
        }
    }

    private bool IsReady(int p, int task, int serial)
    {
        ref readonly var phase = ref _phases[p];
        if (phase.WaitsFrom >= 0)
        {
            for (var q = phase.WaitsFrom; q < p; q++)
            {
                if (!IsPhaseDone(q))
                {
                    return false;
                }
            }

            return true;
        }

        ref readonly var dependencies = ref _taskDependencies[task];
        return IsDone(dependencies.First, serial) && IsDone(dependencies.Second, serial);
    }

    // A dependency is a task, or, when negative, the whole phase -(d + 1) (one that waited for all before it).
    private bool IsDone(int dependency, int serial) =>
        dependency == NoDependency
        || (dependency < 0 ? IsPhaseDone(-(dependency + 1)) : Volatile.Read(ref _taskDone[dependency * CounterStride]) == serial);

    private bool IsPhaseDone(int phase) => Volatile.Read(ref _phaseCounters[phase * CounterStride]) == _phases[phase].Tasks;

    // What each task waits for. A task on strips depends on the last task that touched each of its strips (its
    // own column of the pass before, and the boundaries beside it); the phases that copy the contacts, prepare
    // them or solve the far pairs touch bodies anywhere and wait for every task before them, and the tasks after
    // them wait for them.
    private void BuildStripDependencies()
    {
        var total = 0;
        for (var p = 0; p < _phaseCount; p++)
        {
            total += _phases[p].Tasks;
        }

        EnsureCapacity(ref _phaseTaskStart, _phaseCount + 1);
        EnsureCapacity(ref _taskDependencies, total);
        EnsureCapacity(ref _taskDone, total * CounterStride);
        Span<int> lastOfStrip = stackalloc int[MaxStrips];
        lastOfStrip.Fill(NoDependency);
        var lastWhole = -1;
        var next = 0;
        for (var p = 0; p < _phaseCount; p++)
        {
            ref var phase = ref _phases[p];
            _phaseTaskStart[p] = next;
            if (phase.Kind is not (StripPhaseKind.Strips or StripPhaseKind.OddBoundaries))
            {
                phase = phase with { WaitsFrom = lastWhole < 0 ? 0 : lastWhole };
                lastWhole = p;
                lastOfStrip.Fill(-(p + 1));
                next += phase.Tasks;
                continue;
            }

            phase = phase with { WaitsFrom = -1 };
            for (var t = 0; t < phase.Tasks; t++)
            {
                var (first, second) = TaskStrips(phase.Kind, t);
                var a = lastOfStrip[first];
                var b = second >= 0 ? lastOfStrip[second] : NoDependency;
                _taskDependencies[next + t] = new TaskDependencies(a, b == a ? NoDependency : b);
            }

            for (var t = 0; t < phase.Tasks; t++)
            {
                var (first, second) = TaskStrips(phase.Kind, t);
                lastOfStrip[first] = next + t;
                if (second >= 0)
                {
                    lastOfStrip[second] = next + t;
                }
            }

            next += phase.Tasks;
        }

        _phaseTaskStart[_phaseCount] = next;
    }

    // The strips a task on strips moves: a pair of neighbours, the second -1 past the last strip.
    private (int First, int Second) TaskStrips(StripPhaseKind kind, int task)
    {
        var first = kind == StripPhaseKind.OddBoundaries ? (2 * task) + 1 : 2 * task;
        return (first, first + 1 < _stripCount ? first + 1 : -1);
    }

    private void RunStripTask(in StripPhase phase, int task)
    {
        var solver = _solver.AsSpan(0, _builtDynamicCount);
        switch (phase.Kind)
        {
            case StripPhaseKind.ScatterContacts:
                ScatterStripContacts(task);
                break;
            case StripPhaseKind.GatherContacts:
                GatherStripContacts(task);
                break;
            case StripPhaseKind.Prepare:
                if ((phase.Ops & SolveOrderOp) != 0)
                {
                    BuildGroupSolveOrder(_groupPairStart[task], _groupPairStart[task + 1]);
                }

                PreparePairs(solver, GroupPairs(task));
                if (task < _stripCount)
                {
                    PrepareStatics(solver, StripStatics(task));
                }

                break;
            case StripPhaseKind.Strips:
                RunStripPairOps(solver, phase, task);
                break;
            case StripPhaseKind.OddBoundaries:
                SolveGroup(solver, phase.Pass, _stripCount + (2 * task) + 1);
                break;
            default:
                SolveGroup(solver, phase.Pass, (2 * _stripCount) - 1);
                if (phase.Pass == StripPass.Warm)
                {
                    FarPairsSolved += _groupPairStart[2 * _stripCount] - _groupPairStart[(2 * _stripCount) - 1];
                }

                break;
        }
    }

    // A task on single strips takes two neighbours, 2t and 2t + 1: their own work, their own pairs, then the pairs
    // between them; the pairs between 2t + 1 and 2t + 2 follow in a phase of their own.
    private void RunStripPairOps(Span<SolverBody> solver, in StripPhase phase, int task)
    {
        var first = 2 * task;
        var second = first + 1 < _stripCount ? first + 1 : -1;
        RunStripOps(solver, phase, first);
        if (second >= 0)
        {
            RunStripOps(solver, phase, second);
        }

        if ((phase.Ops & StripPairsOp) != 0)
        {
            SolveGroup(solver, phase.Pass, first);
            if (second >= 0)
            {
                SolveGroup(solver, phase.Pass, second);
                SolveGroup(solver, phase.Pass, _stripCount + first);
            }
        }
    }

    private void RunStripOps(Span<SolverBody> solver, in StripPhase phase, int strip)
    {
        var bodyStart = _stripBodyStart[strip];
        var bodies = solver.Slice(bodyStart, _stripBodyStart[strip + 1] - bodyStart);
        var passStart = _passStart.AsSpan(bodyStart, bodies.Length);
        var ops = phase.Ops;
        if ((ops & LoadBodiesOp) != 0)
        {
            for (var place = 0; place < bodies.Length; place++)
            {
                bodies[place] = LoadSolverBody(_stripBodies[bodyStart + place]);
            }
        }

        if ((ops & IntegrateVelocityOp) != 0)
        {
            IntegrateVelocities(bodies, _substepTime);
        }

        if ((ops & WarmStaticsOp) != 0)
        {
            WarmStartStatics(solver, StripStatics(strip));
        }

        if ((ops & VelocityStaticsOp) != 0)
        {
            SolveStaticVelocities(solver, StripStatics(strip));
        }

        if ((ops & PositionStaticsOp) != 0)
        {
            LimitPassMoves(bodies, passStart);
            SolveStaticPositions(solver, StripStatics(strip));
        }

        if ((ops & IntegratePositionOp) != 0)
        {
            IntegratePositions(bodies, _substepTime);
        }

        if ((ops & PassStartOp) != 0)
        {
            KeepPassStart(bodies, passStart);
        }

        if ((ops & StoreBodiesOp) != 0)
        {
            for (var place = 0; place < bodies.Length; place++)
            {
                StoreSolverBody(_stripBodies[bodyStart + place], bodies[place]);
            }
        }

    }

    private void SolveGroup(Span<SolverBody> solver, StripPass pass, int group)
    {
        var start = _groupPairStart[group];
        var end = _groupPairStart[group + 1];
        switch (pass)
        {
            case StripPass.Warm:
                WarmStartPairs(solver, _stripPairs.AsSpan(start, end - start));
                break;
            case StripPass.Velocity:
                SolvePairVelocities(solver, _stripPairs, _stripSolveOrder.AsSpan(start, end - start));
                break;
            default:
                SolvePairPositions(solver, _stripPairs, _stripSolveOrder.AsSpan(start, end - start));
                break;
        }
    }

    private Span<PairContact> GroupPairs(int group) =>
        _stripPairs.AsSpan(_groupPairStart[group], _groupPairStart[group + 1] - _groupPairStart[group]);

    private Span<StaticContact> StripStatics(int strip) =>
        _stripStatics.AsSpan(_stripStaticStart[strip], _stripStaticStart[strip + 1] - _stripStaticStart[strip]);

    /// <summary>
    /// Checks the last step's strip program: within a phase no two tasks may move the same body, and a task that
    /// moves a body must wait, directly or through others, for every earlier task that moved it, or the threads
    /// would race or take the updates out of order. Null when all is well, else which tasks and body; for tests.
    /// </summary>
    internal string? FindStripConflict()
    {
        var total = _phaseTaskStart[_phaseCount];
        var before = new System.Collections.BitArray[total];
        var owner = new int[_builtDynamicCount];
        var last = new int[_builtDynamicCount];
        Array.Fill(last, -1);
        var lastWhole = -1;
        for (var p = 0; p < _phaseCount; p++)
        {
            var phase = _phases[p];
            var onStrips = phase.Kind is StripPhaseKind.Strips or StripPhaseKind.OddBoundaries;
            Array.Fill(owner, -1);
            for (var t = 0; t < phase.Tasks; t++)
            {
                var task = _phaseTaskStart[p] + t;
                var waited = new System.Collections.BitArray(total);
                if (phase.WaitsFrom >= 0)
                {
                    for (var q = phase.WaitsFrom; q < p; q++)
                    {
                        WaitsForPhase(waited, before, q);
                    }
                }
                else
                {
                    foreach (var dependency in new[] { _taskDependencies[task].First, _taskDependencies[task].Second })
                    {
                        if (dependency >= 0)
                        {
                            waited[dependency] = true;
                            waited.Or(before[dependency]);
                        }
                        else if (dependency != NoDependency)
                        {
                            WaitsForPhase(waited, before, -(dependency + 1));
                        }
                    }
                }

                before[task] = waited;
                if (lastWhole >= 0)
                {
                    for (var h = _phaseTaskStart[lastWhole]; h < _phaseTaskStart[lastWhole + 1]; h++)
                    {
                        if (!waited[h])
                        {
                            return $"phase {p} ({phase.Kind}) task {t} does not wait for task {h - _phaseTaskStart[lastWhole]} of phase {lastWhole}";
                        }
                    }
                }

                // Phases off the strips may touch any body: they must come after every task that moved one.
                var moved = onStrips || phase.Kind == StripPhaseKind.FarPairs ? MovedBy(phase, t) : Enumerable.Range(0, _builtDynamicCount).ToList();
                foreach (var body in moved)
                {
                    if (last[body] >= 0 && !waited[last[body]])
                    {
                        return $"phase {p} ({phase.Kind}) task {t} does not wait for task {last[body]}, which moved body {_stripBodies[body]} before it";
                    }

                    if (onStrips && owner[body] >= 0 && owner[body] != t)
                    {
                        return $"phase {p} ({phase.Kind}): tasks {owner[body]} and {t} both move body {_stripBodies[body]}";
                    }

                    owner[body] = t;
                }
            }

            for (var t = 0; t < phase.Tasks && onStrips; t++)
            {
                foreach (var body in MovedBy(phase, t))
                {
                    last[body] = _phaseTaskStart[p] + t;
                }
            }

            if (!onStrips)
            {
                lastWhole = p;
                Array.Fill(last, -1);
            }
        }

        return null;
    }

    private void WaitsForPhase(System.Collections.BitArray waited, System.Collections.BitArray[] before, int phase)
    {
        for (var h = _phaseTaskStart[phase]; h < _phaseTaskStart[phase + 1]; h++)
        {
            waited[h] = true;
            waited.Or(before[h]);
        }
    }

    // The bodies (by place) a task on strips or the far pairs moves, as RunStripTask runs it.
    private List<int> MovedBy(in StripPhase phase, int task)
    {
        var moved = new List<int>();
        var groups = new List<int>();
        if (phase.Kind == StripPhaseKind.Strips)
        {
            for (var strip = 2 * task; strip < Math.Min((2 * task) + 2, _stripCount); strip++)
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

            if ((phase.Ops & StripPairsOp) != 0 && (2 * task) + 1 < _stripCount)
            {
                groups.Add(_stripCount + (2 * task));
            }
        }
        else
        {
            groups.Add(phase.Kind switch
            {
                StripPhaseKind.OddBoundaries => _stripCount + (2 * task) + 1,
                _ => (2 * _stripCount) - 1,
            });
        }

        foreach (var group in groups)
        {
            for (var k = _groupPairStart[group]; k < _groupPairStart[group + 1]; k++)
            {
                moved.Add(_stripPairs[k].A);
                moved.Add(_stripPairs[k].B);
            }
        }

        return moved;
    }

    private enum StripPhaseKind
    {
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

    // WaitsFrom: for a phase that waits for every task before it, the first phase it must see finished (the
    // last such phase before it); -1 for a phase on strips, whose tasks wait for their own dependencies.
    private readonly record struct StripPhase(StripPhaseKind Kind, StripPass Pass, int Tasks, int Ops, int WaitsFrom = -1);

    private readonly record struct TaskDependencies(int First, int Second);

    private readonly record struct BatchBounds(float MinX, float MinZ, float MaxX, float MaxZ, int Simulated);

    private enum StripBuildStage
    {
        Bounds,
        Bins,
        Strips,
        Contacts,
    }

    private struct StripBuildJob : IJobParallelFor
    {
        public PhysicsWorld World;
        public StripBuildStage Stage;
        public bool Shared;

        public readonly void Execute(int index)
        {
            switch (Stage)
            {
                case StripBuildStage.Bounds:
                    World.BoundStripBatch(index);
                    break;
                case StripBuildStage.Bins:
                    World.BinStripBatch(index, Shared);
                    break;
                case StripBuildStage.Strips:
                    World.CountStripBodies(index);
                    break;
                default:
                    World.CountStripContacts(index);
                    break;
            }
        }
    }

    private struct StripJob : IJobParallelFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.RunStripPhases();
    }
}
