using System.Diagnostics;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace LogicSystem;

/// <summary>
/// Turns buff and debuff requests into debuff entities within a per-frame budget and a per-row stacking limit,
/// then plays every debuff: its change at the start and after every interval, its effect and tint, and the
/// give-back at its end or when its target is gone.
/// </summary>
public sealed class DebuffUpdateSystem : SystemBase, IReservesForSoldiers, ISpreadsOverWorkers
{
    /// <summary>Height of a buff effect above the soldier's feet.</summary>
    public const float BuffBodyHeight = 1.7f;

    private const int InitialQueueCapacity = 256;

    // Room for the debuffs of a crowded battle (thousands of soldiers), so counting stacks never grows it mid-fight.
    private const int StackCapacity = 4096;

    private NativeQueue<DebuffComponent> _delayCreateDebuffQueue;

    // The frame's shared index of the soldier snapshot, taken from the snapshot's system each update.
    private SoldierSnapshotIndex _soldiers = new();
    private readonly Dictionary<(Entity Target, int DebuffId), int> _stacks = new(StackCapacity);
    private readonly List<DebuffComponent> _requests = new(InitialQueueCapacity);
    private readonly EntityIndexTable<byte> _requestedTargets = new();
    private EntityQuery _debuffs = null!;
    private EntityArchetype _archetype;

    // A quiet frame of a debuff costs a look-up of its target and a copy: a few hundred are worth a worker.
    private const int DebuffsPerBatch = 512;

    // Below this many debuffs the one pass in query order is always cheaper than waking the workers.
    private const int SpreadFrom = 1_000;

    // Whether following the quiet debuffs' targets on the workers first pays is learned from the system's own runs.
    private readonly SpreadChoice _spread = new();

    // What a debuff's frame leaves by its place in the query: stepped quietly on a worker with its move laid out, to
    // play in full, played with its move laid out, or played without a move (its target was gone).
    private const byte Quiet = 0;
    private const byte Eventful = 1;
    private const byte Moved = 2;
    private const byte Unmoved = 3;
    private NativeArray<byte> _steps;

    // The frame's buff moves by the debuff's place, handed to the views in runs afterwards: one lock per run instead of
    // one per debuff, and the same order however many threads laid them out.
    private NativeArray<BuffOrSummonEvent> _moves;

    void ISpreadsOverWorkers.PinSpreading(bool? spread) => _spread.Pinned = spread;

    /// <summary>Requests waiting to become debuffs.</summary>
    public int PendingCount => _delayCreateDebuffQueue.IsCreated ? _delayCreateDebuffQueue.Count : 0;

    public void ReserveForSoldiers(int soldiers)
    {
        _soldiers.Reserve(EntityManager);
        _requestedTargets.Reserve(EntityManager.IndexCapacity);
        _requests.EnsureCapacity(soldiers);
        _steps.EnsureLength(soldiers);
        _moves.EnsureLength(soldiers);
    }

    protected override bool AlwaysUpdate => true;

    /// <summary>
    /// The one way to put a buff or debuff on a soldier of this world; callable from any thread. Dropped once the
    /// world is gone.
    /// </summary>
    public void CreateDebuff(Entity releaser, Entity releaseTeam, Entity targetE, in BuffConfig.BuffData deBuff)
    {
        if (!_delayCreateDebuffQueue.IsCreated)
        {
            return;
        }

        _delayCreateDebuffQueue.Enqueue(new DebuffComponent
        {
            releaserTeam = releaseTeam,
            releaser = releaser,
            target = targetE,
            data = deBuff,
            lifeTimer = deBuff.continueTime,
        });
    }

    /// <summary>How many queued requests become debuffs this frame at a view quality.</summary>
    public static int CreationBudget(int queued, int viewQuality) => viewQuality switch
    {
        1 => queued >= 20 ? queued / 3 : queued,
        0 => queued >= 10 ? queued / 4 : queued,
        _ => queued >= 60 ? queued / 2 : queued,
    };

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<CopyDataSystem>();

    protected override void OnCreate()
    {
        _delayCreateDebuffQueue = new NativeQueue<DebuffComponent>(InitialQueueCapacity);

        _archetype = EntityManager.CreateArchetype(
            ComponentType.Of<DebuffComponent>(), ComponentType.Of<LocalToWorld>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>());
        _debuffs = Query().WithAll<DebuffComponent, Translation, Rotation>().Build();
    }

    protected override void OnDestroy()
    {
        _steps.Dispose();
        _moves.Dispose();
        if (_delayCreateDebuffQueue.IsCreated)
        {
            _delayCreateDebuffQueue.Dispose();
            _delayCreateDebuffQueue = default;
        }
    }

    protected override void OnUpdate()
    {
        if (!CombatSettings.StartUpDone)
        {
            return;
        }

        Dependency.Complete();
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        CreateQueued(buffer);
        UpdateAll(buffer);
    }

    private void CreateQueued(EntityCommandBuffer buffer)
    {
        var n = CreationBudget(_delayCreateDebuffQueue.Count, CombatSettings.ViewQuality);
        if (n <= 0)
        {
            return;
        }

        // The frame's requests first, so only the debuffs on a requested soldier (by entity index, a superset of the
        // requested entities) are counted: the rest of a crowded battle's debuffs cannot fill a requested stack.
        _requests.Clear();
        _requestedTargets.Clear();
        for (var i = 0; i < n && _delayCreateDebuffQueue.TryDequeue(out var request); i++)
        {
            _requests.Add(request);
            _requestedTargets.Set(request.target, 0);
        }

        // Requests of one frame never count each other: only debuffs that already exist fill the stack.
        _stacks.Clear();
        foreach (var chunk in _debuffs.GetChunks())
        {
            foreach (ref readonly var debuff in chunk.GetReadOnlySpan<DebuffComponent>())
            {
                if (_requestedTargets.TryGetAtIndex(debuff.target.Index, out _))
                {
                    var key = (debuff.target, debuff.data.debuffID);
                    _stacks[key] = _stacks.GetValueOrDefault(key) + 1;
                }
            }
        }

        foreach (ref readonly var request in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_requests))
        {
            if (_stacks.GetValueOrDefault((request.target, request.data.debuffID)) < request.data.debuffLayer)
            {
                var e = buffer.CreateEntity(_archetype);
                buffer.SetComponent(e, request);
            }
        }
    }

    private void UpdateAll(EntityCommandBuffer buffer)
    {
        if (_debuffs.IsEmpty)
        {
            return;
        }

        _soldiers = World.GetSystem<CopyDataSystem>().SoldierIndex();
        var teams = World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan();
        var views = BattleViewQueues.Current;
        var dt = DeltaTime;
        var count = _debuffs.CalculateEntityCount();
        _steps.EnsureLength(count);
        _moves.EnsureLength(count);
        var spreads = _spread.MaySpread(World.Jobs, count, SpreadFrom);
        var start = Stopwatch.GetTimestamp();
        var spread = spreads && _spread.Choose();
        if (spread)
        {
            // The debuffs whose frame only follows their target and runs their timers do so on the workers; below,
            // in query order, the rest play in full.
            new QuietStepJob { System = this, Steps = _steps, Moves = _moves, Dt = dt }.ScheduleParallel(_debuffs, default, DebuffsPerBatch).Complete();
        }

        var steps = _steps.AsSpan();
        var place = 0;
        foreach (var chunk in _debuffs.GetChunks())
        {
            var first = place;
            place += chunk.Count;
            if (spread && steps[first..place].IndexOf(Eventful) < 0)
            {
                continue;
            }

            var entities = chunk.GetEntities();
            var debuffs = chunk.GetSpan<DebuffComponent>();
            var positions = chunk.GetSpan<Translation>();
            var rotations = chunk.GetSpan<Rotation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (spread && steps[first + i] != Eventful)
                {
                    continue;
                }

                ref var debuff = ref debuffs[i];
                var self = entities[i];
                ref readonly var target = ref _soldiers.FindInPlace(debuff.target, out var found);
                if (!found)
                {
                    steps[first + i] = Unmoved;
                    End(buffer, self, debuff);
                    continue;
                }

                positions[i].Value = target.translation;
                rotations[i].Value = target.rotation;
                if (debuff.lifeTimer == debuff.data.continueTime)
                {
                    DebuffRules.DebuffStart(ref debuff, buffer, _soldiers.FindInPlace(debuff.releaser, out _), target, teams);
                    views?.Effects.SpawnBuff(self.Index, debuff.data.effectID, target.translation, target.rotation, BuffBodyHeight);
                    views?.Soldiers.SetStateAndRim(target.entity.Index, self.Index, debuff.data.StateColor, debuff.data.RimPower, debuff.data.RimColor);
                }

                debuff.lifeTimer -= dt;
                steps[first + i] = Moved;
                _moves[first + i] = Move(self, debuff, target.translation, target.rotation);
                debuff.updateTimer += dt;
                if (debuff.updateTimer > debuff.data.updateInterval)
                {
                    debuff.updateTimer = 0f;
                    DebuffRules.DebuffUpdate(ref debuff, buffer, _soldiers.FindInPlace(debuff.releaser, out _), target, teams);
                }

                if (debuff.lifeTimer <= 0f)
                {
                    End(buffer, self, debuff);
                }
            }
        }

        if (views != null)
        {
            HandOverMoves(views.Effects, steps[..count]);
        }

        if (spreads)
        {
            _spread.Record(spread, Stopwatch.GetElapsedTime(start), count);
        }
    }

    // Every debuff's move in query order, each run of debuffs that moved in one go.
    private void HandOverMoves(EffectQueues effects, ReadOnlySpan<byte> steps)
    {
        var moves = _moves.AsReadOnlySpan();
        var from = 0;
        while (from < steps.Length)
        {
            var gap = steps[from..].IndexOf(Unmoved);
            var end = gap < 0 ? steps.Length : from + gap;
            if (end > from)
            {
                effects.MoveBuffs(moves[from..end]);
            }

            from = end + 1;
        }
    }

    private static BuffOrSummonEvent Move(Entity self, in DebuffComponent debuff, Vector3 position, Quaternion rotation) =>
        new() { ViewID = self.Index, BuffID = debuff.data.effectID, Pos = position, rotation = rotation, BodyHeight = BuffBodyHeight };

    // The debuff's frame when it only follows its target and runs its timers: the target is still in the snapshot,
    // and the debuff neither starts, nor changes, nor ends. False, with the debuff untouched, when it does any of those.
    private bool StepQuietly(ref DebuffComponent debuff, ref Translation position, ref Rotation rotation, float dt)
    {
        ref readonly var target = ref _soldiers.FindInPlace(debuff.target, out var found);
        if (!found || debuff.lifeTimer == debuff.data.continueTime)
        {
            return false;
        }

        var lifeTimer = debuff.lifeTimer - dt;
        var updateTimer = debuff.updateTimer + dt;
        if (updateTimer > debuff.data.updateInterval || lifeTimer <= 0f)
        {
            return false;
        }

        position.Value = target.translation;
        rotation.Value = target.rotation;
        debuff.lifeTimer = lifeTimer;
        debuff.updateTimer = updateTimer;
        return true;
    }

    private struct QuietStepJob : IJobChunk
    {
        public DebuffUpdateSystem System;
        public NativeArray<byte> Steps;
        public NativeArray<BuffOrSummonEvent> Moves;
        public float Dt;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var debuffs = chunk.GetSpan<DebuffComponent>();
            var positions = chunk.GetSpan<Translation>();
            var rotations = chunk.GetSpan<Rotation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var place = firstEntityIndex + i;
                if (System.StepQuietly(ref debuffs[i], ref positions[i], ref rotations[i], Dt))
                {
                    Steps[place] = Quiet;
                    Moves[place] = Move(entities[i], debuffs[i], positions[i].Value, rotations[i].Value);
                }
                else
                {
                    Steps[place] = Eventful;
                }
            }
        }
    }

    private static void End(EntityCommandBuffer buffer, Entity self, in DebuffComponent debuff)
    {
        var views = BattleViewQueues.Current;
        views?.Effects.DestroyBuff(self.Index);
        views?.Soldiers.RemoveStateAndRim(debuff.target.Index, self.Index);
        DebuffRules.DebuffEnd(debuff, buffer);
        buffer.DestroyEntity(self);
    }
}
