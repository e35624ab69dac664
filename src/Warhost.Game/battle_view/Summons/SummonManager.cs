using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace Warhost.BattleView;

/// <summary>
/// Shows summons. The summon systems call the static functions (any thread), which queue the view record and the
/// matching summon sound at once; once per frame the manager drains its queues on the main thread and turns trap
/// summons into pooled effect objects, moves, removals and attack bursts. Soldier summons are drawn by the
/// soldier view and get nothing here. Without a live manager the view records are dropped.
/// </summary>
public sealed class SummonManager : IDisposable
{
    /// <summary>Body height a trap's effect object is raised by.</summary>
    public const float TrapBodyHeight = 1.7f;

    private static NativeQueue<SummonEvent> SpawnSummonEventQueue;
    private static NativeQueue<SummonEvent> MoveSummonEventQueue;
    private static NativeQueue<SummonEvent> DestroySummonEventQueue;
    private static NativeQueue<SummonAttackEvent> SummonAttackEventQueue;

    private bool _disposed;

    public SummonManager(SummomVIewConfig[] configs)
    {
        if (It is not null && !It._disposed)
        {
            throw new InvalidOperationException("a summon manager is already alive; dispose it first");
        }

        SummomConfigs = configs;
        SpawnSummonEventQueue = new();
        MoveSummonEventQueue = new();
        DestroySummonEventQueue = new();
        SummonAttackEventQueue = new();
        It = this;
        Init();
    }

    /// <summary>How a summon is shown.</summary>
    public enum SummonType
    {
        trap = 0,
        soldier = 1,
    }

    /// <summary>The view kind of a summon VFX id.</summary>
    public struct SummomVIewConfig
    {
        public int SummonVFXID;
        public SummonType summonType;
    }

    public struct SummonEvent
    {
        public int SummonVFXID;

        /// <summary>The summon entity's index: the effect object's view id.</summary>
        public int UniqueID;
        public Vector3 pos;
        public Quaternion rot;
    }

    public struct SummonAttackEvent
    {
        public int SummonAttackVFXID;
        public Vector3 pos;
        public Vector3 dir;
    }

    /// <summary>The live manager, set when it is created.</summary>
    public static SummonManager? It { get; private set; }

    public SummomVIewConfig[] SummomConfigs { get; }

    public Dictionary<int, SummomVIewConfig> SummomConfigsMap { get; } = [];

    public static int PendingCount =>
        SpawnSummonEventQueue.Count + MoveSummonEventQueue.Count + DestroySummonEventQueue.Count + SummonAttackEventQueue.Count;

    /// <summary>Fills the rows by VFX id; a repeated id keeps its first row.</summary>
    public static void Init()
    {
        if (It is not { } manager)
        {
            return;
        }

        manager.SummomConfigsMap.Clear();
        foreach (var row in manager.SummomConfigs)
        {
            manager.SummomConfigsMap.TryAdd(row.SummonVFXID, row);
        }
    }

    public static void Spawn(in SummomConfig.SummonData data, Entity entity, Vector3 pos, Quaternion rot)
    {
        Enqueue(SpawnSummonEventQueue, data.VFXID, entity.Index, pos, rot);
        AudioController.PlaySummon(data.SFXID, entity, AudioController.SummonSoundType.spawn, pos);
    }

    public static void Move(in SummomConfig.SummonData data, Entity entity, Vector3 pos, Quaternion rot)
    {
        Enqueue(MoveSummonEventQueue, data.VFXID, entity.Index, pos, rot);
        AudioController.PlaySummon(data.SFXID, entity, AudioController.SummonSoundType.follow, pos);
    }

    public static void Destroy(in SummomConfig.SummonData data, Entity entity, Vector3 pos)
    {
        Enqueue(DestroySummonEventQueue, data.VFXID, entity.Index, Vector3.Zero, default);
        AudioController.PlaySummon(data.SFXID, entity, AudioController.SummonSoundType.dying, pos);
    }

    public static void Attack(in SummomConfig.SummonData data, Vector3 pos, Vector3 dir)
    {
        if (SummonAttackEventQueue.IsCreated)
        {
            SummonAttackEventQueue.Enqueue(new SummonAttackEvent { SummonAttackVFXID = data.AttackVFXID, pos = pos, dir = dir });
        }
    }

    /// <summary>Once per frame on the main thread: spawns, moves, attacks, then removals.</summary>
    public void Drain()
    {
        var effects = ParticleEffectSystem.Current;
        while (SpawnSummonEventQueue.TryDequeue(out var spawn))
        {
            if (IsTrap(spawn.SummonVFXID))
            {
                effects?.SpawnSummon(spawn.UniqueID, spawn.SummonVFXID, spawn.pos, spawn.rot, TrapBodyHeight);
            }
        }

        while (MoveSummonEventQueue.TryDequeue(out var move))
        {
            if (IsTrap(move.SummonVFXID))
            {
                effects?.MoveSummon(move.UniqueID, move.SummonVFXID, move.pos, move.rot, TrapBodyHeight);
            }
        }

        while (SummonAttackEventQueue.TryDequeue(out var attack))
        {
            ParticleEffectSystem.SkillAttack(attack.SummonAttackVFXID, attack.pos, attack.dir);
        }

        while (DestroySummonEventQueue.TryDequeue(out var removal))
        {
            if (IsTrap(removal.SummonVFXID))
            {
                effects?.DestoySummon(removal.UniqueID);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (It == this)
        {
            It = null;
        }

        SpawnSummonEventQueue.Dispose();
        MoveSummonEventQueue.Dispose();
        DestroySummonEventQueue.Dispose();
        SummonAttackEventQueue.Dispose();
    }

    private bool IsTrap(int vfxId) => SummomConfigsMap.TryGetValue(vfxId, out var row) && row.summonType == SummonType.trap;

    private static void Enqueue(NativeQueue<SummonEvent> queue, int vfxId, int uniqueId, Vector3 pos, Quaternion rot)
    {
        if (queue.IsCreated)
        {
            queue.Enqueue(new SummonEvent { SummonVFXID = vfxId, UniqueID = uniqueId, pos = pos, rot = rot });
        }
    }
}
