using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Effects;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.BattleView.Summons;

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

    private bool _disposed;

    public SummonManager(SummonViewConfig[] configs, SummonQueues queues)
    {
        if (It is not null && !It._disposed)
        {
            throw new InvalidOperationException("a summon manager is already alive; dispose it first");
        }

        SummonConfigs = configs;
        Queues = queues;
        queues.Open();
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
    [FormerName("SummomVIewConfig")]
    public struct SummonViewConfig
    {
        public int SummonVFXID;
        public SummonType summonType;
    }

    /// <summary>The live manager, set when it is created.</summary>
    public static SummonManager? It { get; private set; }

    [FormerName("SummomConfigs")]
    public SummonViewConfig[] SummonConfigs { get; }

    [FormerName("SummomConfigsMap")]
    public Dictionary<int, SummonViewConfig> SummonConfigsMap { get; } = [];

    /// <summary>The battle's summon queues this manager drains.</summary>
    public SummonQueues Queues { get; }

    public static int PendingCount => BattleViewQueues.Current?.Summons.PendingCount ?? 0;

    /// <summary>Fills the rows by VFX id; a repeated id keeps its first row.</summary>
    public static void Init()
    {
        if (It is not { } manager)
        {
            return;
        }

        manager.SummonConfigsMap.Clear();
        foreach (var row in manager.SummonConfigs)
        {
            manager.SummonConfigsMap.TryAdd(row.SummonVFXID, row);
        }
    }

    public static void Spawn(in SummonConfig.SummonData data, Entity entity, Vector3 pos, Quaternion rot) =>
        BattleViewQueues.Current?.Summons.Spawn(data, entity, pos, rot);

    public static void Move(in SummonConfig.SummonData data, Entity entity, Vector3 pos, Quaternion rot) =>
        BattleViewQueues.Current?.Summons.Move(data, entity, pos, rot);

    public static void Destroy(in SummonConfig.SummonData data, Entity entity, Vector3 pos) =>
        BattleViewQueues.Current?.Summons.Destroy(data, entity, pos);

    public static void Attack(in SummonConfig.SummonData data, Vector3 pos, Vector3 dir) =>
        BattleViewQueues.Current?.Summons.Attack(data, pos, dir);

    /// <summary>Once per frame on the main thread: spawns, moves, attacks, then removals.</summary>
    public void Drain()
    {
        var q = Queues;
        if (!q.IsOpen)
        {
            return;
        }

        var effects = ParticleEffectSystem.Current;
        while (q.SpawnSummonEventQueue.TryDequeue(out var spawn))
        {
            if (IsTrap(spawn.SummonVFXID))
            {
                effects?.SpawnSummon(spawn.UniqueID, spawn.SummonVFXID, spawn.pos, spawn.rot, TrapBodyHeight);
            }
        }

        while (q.MoveSummonEventQueue.TryDequeue(out var move))
        {
            if (IsTrap(move.SummonVFXID))
            {
                effects?.MoveSummon(move.UniqueID, move.SummonVFXID, move.pos, move.rot, TrapBodyHeight);
            }
        }

        while (q.SummonAttackEventQueue.TryDequeue(out var attack))
        {
            ParticleEffectSystem.SkillAttack(attack.SummonAttackVFXID, attack.pos, attack.dir);
        }

        while (q.DestroySummonEventQueue.TryDequeue(out var removal))
        {
            if (IsTrap(removal.SummonVFXID))
            {
                effects?.DestroySummon(removal.UniqueID);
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

        Queues.Close();
    }

    private bool IsTrap(int vfxId) => SummonConfigsMap.TryGetValue(vfxId, out var row) && row.summonType == SummonType.trap;
}
