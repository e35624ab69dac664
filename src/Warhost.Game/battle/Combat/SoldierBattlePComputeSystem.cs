using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Once a second a soldier not hit for a while regains its regeneration in hit points; a soldier held at 1
/// hit point by its die delay counts the delay down and then dies.
/// </summary>
public sealed class SoldierBattlePComputeSystem : SystemBase
{
    /// <summary>Seconds between two regeneration ticks.</summary>
    public const float TickInterval = 1f;

    private readonly List<AddHpData> _gains = [];
    private EntityQuery _soldiers = null!;

    /// <summary>Hit points one soldier regained, shown as a number.</summary>
    public struct AddHpData
    {
        public long count;
        public Vector3 pos;
    }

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

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu)
        {
            return;
        }

        Dependency.Complete();
        _gains.Clear();
        var dt = DeltaTime;
        foreach (var chunk in _soldiers.GetChunks())
        {
            var battles = chunk.GetSpan<SoldierBattleProperty>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (Tick(ref battles[i], ref states[i], dt, out var gain))
                {
                    _gains.Add(new AddHpData { count = gain, pos = positions[i].Value });
                }
            }
        }

        foreach (var gain in _gains)
        {
            BattleViewQueues.Current?.Hud.AddBattleNumText(gain.count, BattleNumType.HpRevert, gain.pos);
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
