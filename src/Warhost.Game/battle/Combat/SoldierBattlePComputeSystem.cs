using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace LogicSystem;

/// <summary>
/// Once a second a soldier not hit for a while regains its regeneration in hit points; a soldier held at 1
/// hit point by its die delay counts the delay down and then dies.
/// </summary>
public sealed class SoldierBattlePComputeSystem : SystemBase, IReservesForSoldiers, ISpreadsOverWorkers
{
    /// <summary>Seconds between two regeneration ticks.</summary>
    public const float TickInterval = 1f;

    // A soldier's tick is a few field updates: a batch needs a thousand soldiers to be worth a worker.
    private const int SoldiersPerBatch = 1024;

    private readonly SpreadChoice _spread = new();

    // Each soldier's gain of this frame by its place in the query (written only where it regained), so the ticks can
    // run side by side while the numbers are still shown in query order.
    private NativeArray<AddHpData> _gains;

    // Whether the soldier at each place regained hit points: the numbers shown read only the gains' places, found a
    // byte at a time, instead of every soldier's gain.
    private NativeArray<byte> _gained;
    private EntityQuery _soldiers = null!;

    /// <summary>Hit points one soldier regained, shown as a number.</summary>
    public struct AddHpData
    {
        public long count;
        public Vector3 pos;
    }

    void ISpreadsOverWorkers.PinSpreading(bool? spread) => _spread.Pinned = spread;

    public void ReserveForSoldiers(int soldiers) => Reserve(soldiers);

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SoldierStateChangeSystem>();

    protected override void OnCreate()
    {
        _soldiers = Query()
            .WithAll(
                ComponentType.Of<Soldier>(), ComponentType.Of<SoldierBattleProperty>(), ComponentType.Of<SoldierState>(),
                ComponentType.Of<SoldierProperty>(), ComponentType.Of<Translation>())
            .Build();
        RequireForUpdate(_soldiers);
    }

    protected override void OnDestroy()
    {
        _gains.Dispose();
        _gained.Dispose();
    }

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu)
        {
            return;
        }

        Dependency.Complete();
        var count = _soldiers.CalculateEntityCount();
        Reserve(count);
        new TickJob { Gains = _gains, Gained = _gained, Dt = DeltaTime }.RunParallelFrom(_soldiers, World.Jobs, default, SoldiersPerBatch, _spread);

        var hud = BattleViewQueues.Current?.Hud;
        if (hud is null)
        {
            return;
        }

        var gained = _gained.AsReadOnlySpan()[..count];
        for (var place = gained.IndexOf((byte)1); place >= 0;)
        {
            ref readonly var gain = ref _gains[place];
            hud.AddBattleNumText(gain.count, BattleNumType.HpRevert, gain.pos);
            var next = gained[(place + 1)..].IndexOf((byte)1);
            place = next < 0 ? -1 : place + 1 + next;
        }
    }

    private void Reserve(int soldiers)
    {
        _gains.EnsureLength(soldiers);
        _gained.EnsureLength(soldiers);
    }

    private struct TickJob : IJobChunk
    {
        public NativeArray<AddHpData> Gains;
        public NativeArray<byte> Gained;
        public float Dt;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var battles = chunk.GetSpan<SoldierBattleProperty>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var place = firstEntityIndex + i;
                var regained = Tick(ref battles[i], ref states[i], Dt, out var gain);
                Gained[place] = regained ? (byte)1 : (byte)0;
                if (regained)
                {
                    Gains[place] = new AddHpData { count = gain, pos = positions[i].Value };
                }
            }
        }
    }

    /// <summary>One frame of one soldier; true with the gain when it regained hit points.</summary>
    public static bool Tick(ref SoldierBattleProperty bp, ref SoldierState state, float dt, out long gain)
    {
        gain = 0;
        bp.timeTick += dt;
        if (bp.HurtTimer > 0f)
        {
            bp.HurtTimer -= dt;
        }

        if (state.InDieDelay)
        {
            bp.DieDelayTime -= dt;
            if (bp.DieDelayTime <= 0f)
            {
                bp.hp = 0;
                state.DieSign = true;
            }
        }

        if (state.DieSign || bp.timeTick < TickInterval || bp.HurtTimer > 0f || state.InDieDelay)
        {
            return false;
        }

        var old = bp.hp;
        bp.hp = Math.Max(0, Math.Min(bp.maxhp, BattleNumbers.ToLong(bp.hp + (double)bp.hp_add_speed)));
        bp.timeTick = 0f;
        gain = bp.hp - old;
        return gain > 0;
    }
}
