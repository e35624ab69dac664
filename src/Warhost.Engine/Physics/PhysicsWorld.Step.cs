using System.Diagnostics;
using System.Numerics;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Room around each body's swept box, so surfaces a little apart are still handled before they meet.
    private const float ContactMargin = 0.05f;

    // Boxes against fixed colliders reach this many times a body's own travel: a crowd's push within the
    // step can speed a body up, and a missed wall would let it through.
    private const float StaticSweepFactor = 2f;

    // Bounds of the broad-phase cell size, whatever the bodies' sizes.
    private const float MinStepCellSize = 0.25f;
    private const float MaxStepCellSize = 16f;

    // Share of last step's contact impulses applied up front.
    private const float WarmStartShare = 1f;

    // Bodies whose contacts one batch of the broad phase gathers, into lists of its own.
    private const int BodiesPerContactBatch = 128;

    // A smaller crowd is searched on the calling thread: handing it out would cost more than it saves.
    private const int MinContactBatchesToSpread = 8;

    // A search on the workers builds its grids there too, from two ranges on, in ranges of this many bodies or more
    // (about two for each thread, so the joins of a big crowd's rows stay short): their phases are joined without
    // a hand-out each, so even a small crowd's build pays.
    private const int BodiesPerGridRange = 256;
    private const int MinBodiesToSpreadGrid = 2 * BodiesPerGridRange;

    // Bodies reaching well beyond the crowd's usual (the big, the fast) have a grid of their own, so a visit to
    // the others' grid widens only by what they reach.
    private const float LargeReachShare = 1.25f;

    private readonly CellGrid _stepGrid = new(packed: true);
    private readonly CellGrid _largeStepGrid = new(packed: true);
    private GridEntry[] _stepItems = [];
    private GridEntry[] _largeStepItems = [];

    // Each body's reach in the step's grids (negative infinity for one not simulated), and each batch's share of
    // the reaches' sum and count, so the loops over every body that need them read no boxes.
    private float[] _stepReach = [];
    private float[] _batchWidthSum = [];
    private int[] _batchSimulated = [];
    private float[] _batchMaxReach = [];

    // What a pair needs of its bodies, packed close: the pairs reach their bodies in no useful order, and the
    // bodies' full state would not stay in cache.
    private StepBody[] _stepBodies = [];
    private PairContact[] _pairs = new PairContact[InitialCapacity];
    private int _pairCount;
    private StaticContact[] _staticContacts = new StaticContact[InitialCapacity];
    private int _staticContactCount;

    // The warm start reads the last step's contacts where that step left them, so each step writes its own into
    // the lists the step before did not use.
    private PairContact[] _sparePairs = new PairContact[InitialCapacity];
    private StaticContact[] _spareStaticContacts = new StaticContact[InitialCapacity];
    private ContactBatch[] _contactBatches = [];
    private int _joinedBatchCount;

    // Each batch owner's next unclaimed batch, a cache line or more from the next owner's (the first line left free).
    private int[] _batchClaims = [];
    private readonly SpreadChoice _searchSpread = new();
    private readonly SpreadChoice _joinSpread = new();
    private int _timedSteps;
    private long _searchTicks;
    private long _joinTicks;
    private long _solveTicks;
    private long _storeTicks;
    private long _queryTicks;

    // How far the step's farthest-reaching body reaches from its centre on the ground.
    private float LargestStepReach => MathF.Max(_stepGrid.LargestReach, _largeStepGrid.LargestReach);

    /// <summary>Capsule pairs near enough to meet that the last step solved; for diagnostics and benchmarks.</summary>
    public int LastStepPairCount => _pairCount;

    /// <summary>
    /// Advances the built world by <paramref name="deltaTime"/> seconds: gravity and damping, then contacts
    /// between capsules (mass-weighted), fixed colliders and the ground, in a fixed order so the same input
    /// always gives the same result. A zero step only refreshes the query snapshot. With
    /// <paramref name="jobs"/> the search for contacts is spread over its workers (each batch of bodies gathers
    /// its own contacts and the batches are joined in body order) and islands of touching bodies are solved side
    /// by side, each in the order of one sweep, so the result is the same on any thread count.
    /// </summary>
    public void Step(float deltaTime, JobScheduler? jobs = null)
    {
        if (!(deltaTime >= 0f) || !float.IsFinite(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "the time step must be zero or more and finite");
        }

        Settings.Validate();
        if (deltaTime > 0f && _builtDynamicCount > 0)
        {
            var start = Stopwatch.GetTimestamp();

            // A step with enough contacts to spread (islands or strips) spreads all its parts or none, learned
            // from whole steps: each part's learner, trying the workers on its own while the rest runs here, would
            // find them asleep and judge them by waking them.
            var crowd = jobs is { IsInline: false } && _pairCount >= MinPairsToSpread;
            _crowdSpreads = crowd ? _crowdWaking || _crowdSpread.Choose() : null;
            FindContactCandidates(deltaTime, jobs);
            var solveStart = Stopwatch.GetTimestamp();
            Solve(deltaTime, jobs);
            var storeStart = Stopwatch.GetTimestamp();
            var queryTicks = StoreContactsAndRefreshQueries(jobs);
            var end = Stopwatch.GetTimestamp();
            if (crowd)
            {
                RecordCrowdStep(Stopwatch.GetElapsedTime(start, end));
            }

            _solveTicks += storeStart - solveStart;
            _storeTicks += end - storeStart - queryTicks;
            _queryTicks += queryTicks;
        }
        else
        {
            var refreshStart = Stopwatch.GetTimestamp();
            RefreshDynamicQueryGrid();
            _queryTicks += Stopwatch.GetTimestamp() - refreshStart;
        }

        _timedSteps++;
    }

    /// <summary>Where the steps since the last <see cref="ResetStepTimes"/> spent their time.</summary>
    public PhysicsStepTimes StepTimes => new(_timedSteps, _searchTicks, _joinTicks, _solveTicks, _storeTicks, _queryTicks);

    /// <summary>Starts <see cref="StepTimes"/> over.</summary>
    public void ResetStepTimes()
    {
        _timedSteps = 0;
        _searchTicks = _joinTicks = _solveTicks = _storeTicks = _queryTicks = 0;
    }

    // A body's box spans up to four cells of the step grid; a batch finds its share of the pairs, with room
    // for a crowded batch to find twice that.
    private void ReserveContacts(int dynamicBodies, int pairs)
    {
        _stepGrid.Reserve(dynamicBodies * 4);
        _largeStepGrid.Reserve(dynamicBodies);
        var batchCount = (dynamicBodies + BodiesPerContactBatch - 1) / BodiesPerContactBatch;
        if (_contactBatches.Length < batchCount)
        {
            var grown = new ContactBatch[batchCount];
            _contactBatches.CopyTo(grown, 0);
            for (var b = _contactBatches.Length; b < grown.Length; b++)
            {
                grown[b] = new ContactBatch();
            }

            _contactBatches = grown;
        }

        var perBatch = batchCount == 0 ? 0 : 2 * pairs / batchCount;
        foreach (var batch in _contactBatches)
        {
            EnsureCapacity(ref batch.Pairs, perBatch);
            EnsureCapacity(ref batch.Statics, BodiesPerContactBatch);
        }

        EnsureCapacity(ref _staticContacts, dynamicBodies);
        EnsureCapacity(ref _spareStaticContacts, dynamicBodies);
    }

    private void FindContactCandidates(float deltaTime, JobScheduler? jobs)
    {
        var start = Stopwatch.GetTimestamp();
        if (_stepItems.Length < _builtDynamicCount)
        {
            _stepItems = new GridEntry[Math.Max(_builtDynamicCount, _stepItems.Length * 2)];
        }

        if (_stepReach.Length < _builtDynamicCount)
        {
            _stepReach = new float[_stepItems.Length];
            _largeStepItems = new GridEntry[_stepItems.Length];
        }

        if (_stepBodies.Length < _builtDynamicCount)
        {
            _stepBodies = new StepBody[_stepItems.Length];
        }

        var itemRanges = (_builtDynamicCount + BodiesPerContactBatch - 1) / BodiesPerContactBatch;
        if (_batchWidthSum.Length < itemRanges)
        {
            _batchWidthSum = new float[Math.Max(itemRanges, _batchWidthSum.Length * 2)];
            _batchSimulated = new int[_batchWidthSum.Length];
            _batchMaxReach = new float[_batchWidthSum.Length];
        }

        if (_contactBatches.Length < itemRanges)
        {
            var grown = new ContactBatch[Math.Max(itemRanges, _contactBatches.Length * 2)];
            _contactBatches.CopyTo(grown, 0);
            for (var b = _contactBatches.Length; b < grown.Length; b++)
            {
                grown[b] = new ContactBatch();
            }

            _contactBatches = grown;
        }

        _pairCount = 0;
        _staticContactCount = 0;
        _joinedBatchCount = 0;
        _solvesIslands = false;
        _solvesStrips = false;

        // A step that spreads runs the whole search and the join on the workers in one hand-out: the solve left the
        // bodies in their caches, and each thread keeps its own batches from phase to phase.
        if (_crowdSpreads == true && jobs is { IsInline: false } && itemRanges >= MinContactBatchesToSpread)
        {
            SearchOnWorkers(deltaTime, jobs, itemRanges, start);
            return;
        }

        for (var r = 0; r < itemRanges; r++)
        {
            FillStepItems(r, deltaTime);
        }

        if (!PrepareSearchGrids(itemRanges, gridsOnWorkers: false))
        {
            _searchTicks += Stopwatch.GetTimestamp() - start;
            return;
        }

        // The search's batches are the ranges the boxes were filled by.
        var batchCount = itemRanges;
        ForEachBatch(jobs, batchCount, new ContactSearchJob { World = this, Statics = true }, _searchSpread);
        var joinStart = Stopwatch.GetTimestamp();
        _searchTicks += joinStart - start;
        JoinBatchCounts(batchCount);
        ForEachBatch(jobs, batchCount, new ContactJoinJob { World = this }, _joinSpread);
        _joinTicks += Stopwatch.GetTimestamp() - joinStart;
    }

    // After the boxes: the cell sizes, the far-reaching bodies copied out and the grids built (the large one here
    // always, the other here unless its build is left to the workers). False when no body is simulated.
    private bool PrepareSearchGrids(int itemRanges, bool gridsOnWorkers)
    {
        // Summed in batch order, whoever filled the items, so the cell size has the same bits on any thread count.
        var widthSum = 0f;
        var simulated = 0;
        for (var r = 0; r < itemRanges; r++)
        {
            widthSum += _batchWidthSum[r];
            simulated += _batchSimulated[r];
        }

        if (simulated == 0)
        {
            return false;
        }

        var meanWidth = widthSum / simulated;
        var largeAbove = 0.5f * meanWidth * LargeReachShare;
        _searchMeanWidth = meanWidth;
        _searchCellSize = Math.Clamp(meanWidth, MinStepCellSize, MaxStepCellSize);
        _searchGridSpread = gridsOnWorkers && _builtDynamicCount >= MinBodiesToSpreadGrid;
        if (_searchGridSpread)
        {
            // Both grids take their items from every body's box, split by reach; the far-reaching bodies' cell size
            // is known once their grid has bounded them.
            var perRange = Math.Max(BodiesPerGridRange, (_builtDynamicCount + (2 * _searchPhases.Owners) - 1) / (2 * _searchPhases.Owners));
            _stepGrid.BeginSpread(_stepItems, _builtDynamicCount, perRange, reachUpTo: largeAbove);
            _largeStepGrid.BeginSpread(_stepItems, _builtDynamicCount, perRange, reachAbove: largeAbove);
            return true;
        }

        var largeWidthSum = 0f;
        var large = 0;
        for (var r = 0; r < itemRanges; r++)
        {
            // The grids split their items by the same reach; the few far-reaching ones are copied out, in body order,
            // so their grid's build passes over them alone. A batch that reaches no farther than the rest is passed by.
            if (!(_batchMaxReach[r] > largeAbove))
            {
                continue;
            }

            var end = Math.Min(_builtDynamicCount, (r + 1) * BodiesPerContactBatch);
            for (var i = r * BodiesPerContactBatch; i < end; i++)
            {
                var reach = _stepReach[i];
                if (reach > largeAbove)
                {
                    largeWidthSum += 2f * reach;
                    _largeStepItems[large++] = _stepItems[i];
                }
            }
        }

        var largeCellSize = Math.Clamp(large == 0 ? meanWidth : largeWidthSum / large, MinStepCellSize, MaxStepCellSize);
        _largeStepGrid.Build(_largeStepItems, large, largeCellSize, centreCells: true);
        _stepGrid.Build(_stepItems, _builtDynamicCount, _searchCellSize, centreCells: true, reachUpTo: largeAbove);
        return true;
    }

    // The batches join in body order: each learns its place (then copies itself there), the step's lists are
    // chosen and sized, and the solve's way is decided by the pairs found.
    private void JoinBatchCounts(int batchCount)
    {
        _joinedBatchCount = batchCount;
        for (var b = 0; b < batchCount; b++)
        {
            var batch = _contactBatches[b];
            batch.PairStart = _pairCount;
            batch.StaticStart = _staticContactCount;
            _pairCount += batch.PairCount;
            _staticContactCount += batch.StaticCount;
        }

        if (_contactCache.Holds(_pairs, _staticContacts))
        {
            (_pairs, _sparePairs) = (_sparePairs, _pairs);
            (_staticContacts, _spareStaticContacts) = (_spareStaticContacts, _staticContacts);
        }

        EnsureCapacity(ref _pairs, _pairCount);
        EnsureCapacity(ref _staticContacts, _staticContactCount);
        _solvesStrips = _pairCount >= MinPairsForStrips;
        _solvesIslands = !_solvesStrips && _crowdSpreads == true && _pairCount >= MinPairsToSpread;
        if (_solvesIslands)
        {
            PrepareIslands();
        }
    }

    // One batch of bodies' boxes for the contact search.
    private void FillStepItems(int batchIndex, float deltaTime)
    {
        var end = Math.Min(_builtDynamicCount, (batchIndex + 1) * BodiesPerContactBatch);
        var widthSum = 0f;
        var simulated = 0;
        var maxReach = float.NegativeInfinity;
        for (var i = batchIndex * BodiesPerContactBatch; i < end; i++)
        {
            ref readonly var body = ref _dynamic[i];
            ref var item = ref _stepItems[i];
            if (!body.IsSimulated)
            {
                item.Item = -1;
                _stepReach[i] = float.NegativeInfinity;
                continue;
            }

            // Two bodies can only meet within the step if their boxes, swept by their own travel, overlap.
            var speed = body.Velocity.Length();
            var reach = body.Radius + speed * deltaTime + ContactMargin;
            widthSum += 2f * reach;
            simulated++;
            item.Item = i;
            item.MinX = body.Position.X - reach;
            item.MinY = body.Position.Y + body.Bottom - reach;
            item.MinZ = body.Position.Z - reach;
            item.MaxX = body.Position.X + reach;
            item.MaxY = body.Position.Y + body.Top + reach;
            item.MaxZ = body.Position.Z + reach;
            item.BelongsTo = body.Filter.BelongsTo;
            item.CollidesWith = body.Filter.CollidesWith;
            _stepBodies[i] = new StepBody { InverseMass = body.InverseMass, Material = body.Material, StaticSweep = speed * deltaTime * (StaticSweepFactor - 1f) };
            var itemReach = CellGrid.ReachOf(item);
            _stepReach[i] = itemReach;
            if (itemReach > maxReach)
            {
                maxReach = itemReach;
            }
        }

        _batchMaxReach[batchIndex] = maxReach;
        _batchWidthSum[batchIndex] = widthSum;
        _batchSimulated[batchIndex] = simulated;
    }

    // Makes one batch's contacts in their place in the step's lists, hands them the impulses kept from the last
    // step and, when the step solves islands, does the batch's share of finding them.
    private void JoinContacts(int batchIndex)
    {
        var batch = _contactBatches[batchIndex];
        var pairs = _pairs.AsSpan(batch.PairStart, batch.PairCount);
        var statics = _staticContacts.AsSpan(batch.StaticStart, batch.StaticCount);
        var found = batch.Pairs.AsSpan(0, pairs.Length);
        if (!found.IsEmpty)
        {
            // Each contact is made and warmed in one visit, while it is at hand.
            var cursor = _contactCache.PairCursor(found[0].A, found[0].B);
            for (var k = 0; k < found.Length; k++)
            {
                ref readonly var pair = ref found[k];
                ref var contact = ref pairs[k];
                contact = new PairContact { A = pair.A, B = pair.B, Friction = pair.Friction, Restitution = pair.Restitution };
                _contactCache.WarmPair(ref contact, ref cursor, WarmStartShare);
            }
        }

        batch.Statics.AsSpan(0, statics.Length).CopyTo(statics);
        _contactCache.WarmStart(statics, WarmStartShare);
        if (_solvesIslands)
        {
            var firstBody = batchIndex * BodiesPerContactBatch;
            JoinIslands(firstBody, Math.Min(_builtDynamicCount, firstBody + BodiesPerContactBatch), pairs, batch.PairStart, statics, batch.StaticStart);
        }
    }

    // The solved contacts are kept for the next step's warm start where they lie, and the query snapshot is taken
    // of the moved bodies, on the workers when the step spread. Returns the ticks the snapshot took.
    private long StoreContactsAndRefreshQueries(JobScheduler? jobs)
    {
        _contactCache.Keep(_pairs, _pairCount, _staticContacts, _staticContactCount);
        var queryStart = Stopwatch.GetTimestamp();
        RefreshDynamicQueryGrid(_crowdSpreads == true ? jobs : null);
        return Stopwatch.GetTimestamp() - queryStart;
    }

    // Runs a job once per contact batch: on the workers when the crowd is big enough and spreading has been
    // found to pay (each job learns it from its own times, a big crowd's step as a whole), else here. Either
    // way gives the same contacts.
    private void ForEachBatch<TJob>(JobScheduler? jobs, int batches, TJob job, SpreadChoice choice)
        where TJob : struct, IJobParallelFor
    {
        if (jobs is null || jobs.IsInline || batches < MinContactBatchesToSpread)
        {
            RunBatches(ref job, batches);
            return;
        }

        if (_crowdSpreads is { } decided)
        {
            if (decided)
            {
                RunOwnedBatches(jobs, batches, job);
            }
            else
            {
                RunBatches(ref job, batches);
            }

            return;
        }

        var start = Stopwatch.GetTimestamp();
        var spread = choice.Choose();
        if (spread)
        {
            RunOwnedBatches(jobs, batches, job);
        }
        else
        {
            RunBatches(ref job, batches);
        }

        choice.Record(spread, Stopwatch.GetElapsedTime(start), batches);
    }

    // Each thread that joins owns a run of neighbouring batches, the same from step to step, and takes them first,
    // then others' unclaimed ones: a thread meets the bodies it met last step, still in its cache, and one that is
    // late holds no one up. Which thread runs a batch changes nothing it finds.
    private void RunOwnedBatches<TJob>(JobScheduler jobs, int batches, TJob job)
        where TJob : struct, IJobParallelFor
    {
        var owners = Math.Clamp(jobs.JoinLimit + 1, 1, Math.Min(MaxOwners, batches));
        EnsureCapacity(ref _batchClaims, (owners + 1) * CounterStride);
        for (var o = 0; o < owners; o++)
        {
            _batchClaims[(o + 1) * CounterStride] = (int)((long)batches * o / owners);
        }

        jobs.ScheduleParallelFor(new OwnedBatchJob<TJob> { World = this, Job = job, Batches = batches, Owners = owners }, owners, 1).Complete();
    }

    private void RunOwnerBatches<TJob>(ref TJob job, int batches, int owners, int own)
        where TJob : struct, IJobParallelFor
    {
        for (var k = 0; k < owners; k++)
        {
            var owner = (own + k) % owners;
            var end = (int)((long)batches * (owner + 1) / owners);
            ref var claims = ref _batchClaims[(owner + 1) * CounterStride];
            while (Volatile.Read(ref claims) < end)
            {
                var b = Interlocked.Increment(ref claims) - 1;
                if (b >= end)
                {
                    break;
                }

                job.Execute(b);
            }
        }
    }

    // A thread's place among the batches' owners: given once, so the same thread owns the same batches each step.
    private static int BatchSeat() => OwnedPhases.ThreadSeat();

    private static void RunBatches<TJob>(ref TJob job, int batches)
        where TJob : struct, IJobParallelFor
    {
        for (var b = 0; b < batches; b++)
        {
            job.Execute(b);
        }
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    // The contacts of one batch of bodies, in body order; reads the grid and bodies, writes only the batch's lists.
    // Its fixed contacts too, unless they were found aside.
    private void CollectContacts(int batchIndex, bool statics)
    {
        var batch = _contactBatches[batchIndex];
        batch.PairCount = 0;
        var end = Math.Min(_builtDynamicCount, (batchIndex + 1) * BodiesPerContactBatch);
        for (var i = batchIndex * BodiesPerContactBatch; i < end; i++)
        {
            ref readonly var item = ref _stepItems[i];
            if (item.Item < 0)
            {
                continue;
            }

            batch.FoundCount = 0;
            _stepGrid.CollectLaterOverlaps(item, ref batch.Found, ref batch.FoundCount);
            _largeStepGrid.CollectLaterOverlaps(item, ref batch.Found, ref batch.FoundCount);

            // A body's pairs go in order of the other body, so the warm start walks the cache once; sorting the
            // found bodies is cheaper than sorting the contacts made of them.
            var found = batch.Found.AsSpan(0, batch.FoundCount);
            SortBodies(found);
            foreach (var other in found)
            {
                AddPair(batch, i, other);
            }
        }

        if (statics)
        {
            CollectStaticContacts(batchIndex);
        }
    }

    // The fixed colliders and ground planes one batch of bodies meets, by body and collider; reads only the bodies'
    // boxes and the fixed colliders, writes only the batch's fixed contacts.
    private void CollectStaticContacts(int batchIndex)
    {
        var batch = _contactBatches[batchIndex];
        batch.StaticCount = 0;
        var end = Math.Min(_builtDynamicCount, (batchIndex + 1) * BodiesPerContactBatch);
        for (var i = batchIndex * BodiesPerContactBatch; i < end; i++)
        {
            ref readonly var item = ref _stepItems[i];
            if (item.Item < 0)
            {
                continue;
            }

            ref readonly var stepBody = ref _stepBodies[i];
            if (stepBody.InverseMass == 0f)
            {
                continue;
            }

            var extra = stepBody.StaticSweep;
            var swept = new GridEntry
            {
                Item = i,
                MinX = item.MinX - extra,
                MinY = item.MinY - extra,
                MinZ = item.MinZ - extra,
                MaxX = item.MaxX + extra,
                MaxY = item.MaxY + extra,
                MaxZ = item.MaxZ + extra,
                BelongsTo = item.BelongsTo,
                CollidesWith = item.CollidesWith,
            };
            var statics = new StaticCollector(this, batch, swept);
            _staticGrid.VisitBox(swept.MinX, swept.MinZ, swept.MaxX, swept.MaxZ, ref statics);
            for (var p = 0; p < _groundPlaneCount; p++)
            {
                var planeIndex = _groundPlanes[p];
                if (swept.MinY <= _static[planeIndex].Shape.Center.Y)
                {
                    statics.Add(planeIndex);
                }
            }
        }

        SortContactRuns(batch.Statics.AsSpan(0, batch.StaticCount));
    }

    // A body meets only a few others, so insertion sort does.
    private static void SortBodies(Span<int> bodies)
    {
        for (var i = 1; i < bodies.Length; i++)
        {
            var body = bodies[i];
            var j = i - 1;
            while (j >= 0 && bodies[j] > body)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }

            bodies[j + 1] = body;
        }
    }

    // Static contacts come in runs of one body; ordering each run by the collider lets the warm start walk the
    // cache once. A run never crosses a batch, so each batch sorts its own. Runs are short, so insertion sort does.
    private static void SortContactRuns(Span<StaticContact> statics)
    {
        for (var start = 0; start < statics.Length;)
        {
            var end = start + 1;
            while (end < statics.Length && statics[end].Body == statics[start].Body)
            {
                end++;
            }

            for (var i = start + 1; i < end; i++)
            {
                var contact = statics[i];
                var j = i - 1;
                while (j >= start && statics[j].Static > contact.Static)
                {
                    statics[j + 1] = statics[j];
                    j--;
                }

                statics[j + 1] = contact;
            }

            start = end;
        }
    }

    private void AddPair(ContactBatch batch, int a, int b)
    {
        ref readonly var bodyA = ref _stepBodies[a];
        ref readonly var bodyB = ref _stepBodies[b];
        if (bodyA.InverseMass + bodyB.InverseMass == 0f)
        {
            return;
        }

        var (friction, restitution) = batch.PairMaterials.Combine(bodyA.Material, bodyB.Material);
        EnsureCapacity(ref batch.Pairs, batch.PairCount + 1);
        batch.Pairs[batch.PairCount++] = new FoundPair { A = a, B = b, Friction = friction, Restitution = restitution };
    }

    private void AddStaticContact(ContactBatch batch, int body, int staticIndex)
    {
        var (friction, restitution) = batch.StaticMaterials.Combine(_stepBodies[body].Material, _static[staticIndex].Material);
        EnsureCapacity(ref batch.Statics, batch.StaticCount + 1);
        batch.Statics[batch.StaticCount++] = new StaticContact { Body = body, Static = staticIndex, Friction = friction, Restitution = restitution };
    }

    /// <summary>Collects the fixed colliders one body's swept box meets.</summary>
    private readonly struct StaticCollector(PhysicsWorld world, ContactBatch batch, GridEntry self) : IGridVisitor
    {
        public void Visit(in GridEntry entry)
        {
            // The live filter, not the grid's copy: a collider's layers may change between builds.
            ref readonly var collider = ref world._static[entry.Item];
            if (!collider.Removed && entry.Overlaps(self.MinX, self.MinY, self.MinZ, self.MaxX, self.MaxY, self.MaxZ) &&
                CollisionFilter.CanCollide(new CollisionFilter(self.BelongsTo, self.CollidesWith), collider.Filter))
            {
                world.AddStaticContact(batch, self.Item, entry.Item);
            }
        }

        public void Add(int planeIndex)
        {
            ref readonly var plane = ref world._static[planeIndex];
            if (!plane.Removed && CollisionFilter.CanCollide(new CollisionFilter(self.BelongsTo, self.CollidesWith), plane.Filter))
            {
                world.AddStaticContact(batch, self.Item, planeIndex);
            }
        }
    }

    private struct StepBody
    {
        public float InverseMass;
        public PhysicsMaterial Material;

        // How much farther the body's box reaches for fixed colliders than for other bodies.
        public float StaticSweep;
    }

    // A pair as the search finds it: a quarter of the contact it becomes, so the batches write and the join reads
    // little; the join makes the contacts in their place in the step's list.
    private struct FoundPair
    {
        public int A;
        public int B;
        public float Friction;
        public float Restitution;
    }

    /// <summary>The contacts one batch of bodies found in a step.</summary>
    private sealed class ContactBatch
    {
        public FoundPair[] Pairs = new FoundPair[64];
        public int PairCount;
        public StaticContact[] Statics = new StaticContact[16];
        public int StaticCount;

        // The bodies one body of the batch meets, before they become its pairs.
        public int[] Found = new int[32];
        public int FoundCount;

        // Where the batch's contacts go in the step's lists.
        public int PairStart;
        public int StaticStart;

        // The pairs' and the fixed contacts' materials are combined apart: the two may be found at once.
        public MaterialMemo PairMaterials;
        public MaterialMemo StaticMaterials;
    }

    // The last two materials combined and what they gave: a crowd has few materials, and combining is dear.
    private struct MaterialMemo
    {
        private PhysicsMaterial _lastA;
        private PhysicsMaterial _lastB;
        private (float Friction, float Restitution) _lastCombined;
        private bool _hasLast;

        public (float Friction, float Restitution) Combine(in PhysicsMaterial a, in PhysicsMaterial b)
        {
            if (!_hasLast || !SameBits(a, _lastA) || !SameBits(b, _lastB))
            {
                _lastA = a;
                _lastB = b;
                _lastCombined = PhysicsMaterial.Combine(a, b);
                _hasLast = true;
            }

            return _lastCombined;
        }

        // Bit for bit, so a remembered result is exactly what combining again would give (0 and -0 differ here).
        private static bool SameBits(in PhysicsMaterial a, in PhysicsMaterial b) =>
            BitConverter.SingleToInt32Bits(a.Friction) == BitConverter.SingleToInt32Bits(b.Friction) &&
            BitConverter.SingleToInt32Bits(a.Restitution) == BitConverter.SingleToInt32Bits(b.Restitution) &&
            a.FrictionCombine == b.FrictionCombine && a.RestitutionCombine == b.RestitutionCombine;
    }

    private struct OwnedBatchJob<TJob> : IJobParallelFor
        where TJob : struct, IJobParallelFor
    {
        public PhysicsWorld World;
        public TJob Job;
        public int Batches;
        public int Owners;

        public void Execute(int index) => World.RunOwnerBatches(ref Job, Batches, Owners, BatchSeat() % Owners);
    }

    private struct ContactSearchJob : IJobParallelFor
    {
        public PhysicsWorld World;
        public bool Statics;

        public readonly void Execute(int index) => World.CollectContacts(index, Statics);
    }

    private struct ContactJoinJob : IJobParallelFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.JoinContacts(index);
    }
}
