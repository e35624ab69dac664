using Warhost;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// The shrinking zone's damage: once a second every fighting soldier outside the play zone loses a share of its
/// maximum hit points, less its army's poison affinity, and counts as poisoned until it is back inside.
/// Runs only in the shrinking-zone battle mode.
/// </summary>
public sealed class PoisonDamageSystem : SystemBase
{
    /// <summary>Seconds between two zone hits.</summary>
    public const float TickInterval = 1f;

    private EntityQuery _soldiers = null!;

    public float timer;

    /// <summary>Stands for the zone as the killer of soldiers that die in it; it belongs to no team.</summary>
    [FormerName("PoisionEntity")]
    public Entity PoisonEntity { get; private set; }

    protected override bool AlwaysUpdate => true;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<CopyDataSystem>();

    protected override void OnCreate()
    {
        PoisonEntity = EntityManager.CreateEntity();
        _soldiers = Query()
            .WithAll(ComponentType.Of<Soldier>(), ComponentType.Of<SoldierBattleProperty>(), ComponentType.Of<SoldierState>(), ComponentType.Of<Translation>())
            .WithNone<WaitRecruitSoldier>()
            .Build();
    }

    protected override void OnUpdate()
    {
        if (ResourceManager.GameTypeInUse != ResourceManager.GameType.battleRoyale)
        {
            return;
        }

        timer += DeltaTime;
        if (timer <= TickInterval || World.GetSystem<GameOverSystem>().GameOver)
        {
            return;
        }

        timer = 0f;
        Dependency.Complete();
        var map = MapSystem.GetMapINFO();
        var damage = World.GetExistingSystem<MapSystem>()?.damage ?? 0f;
        var teams = World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan();
        var views = BattleViewQueues.Current;
        foreach (var chunk in _soldiers.GetChunks())
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var battles = chunk.GetSpan<SoldierBattleProperty>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                ref var state = ref states[i];
                if (MapRules.PointInMap(positions[i].Value, map))
                {
                    state.InPoison = false;
                    continue;
                }

                state.InPoison = true;
                if (state.CantBeAttack > 0)
                {
                    continue;
                }

                ref var bp = ref battles[i];
                bp.hp -= ZoneHit(CopyDataSystem.FindTeamMap(soldiers[i].team, teams).teamData.PoisonAffinity, damage, bp.maxhp);
                views?.Soldiers.GetHurt(entities[i].Index);
                if (bp.hp <= 0)
                {
                    state.DieSign = true;
                    state.KillMeTeam = PoisonEntity;
                }
            }
        }
    }

    /// <summary>
    /// Hit points one zone tick takes. An affinity of 1 or more makes a soldier immune; it never heals.
    /// </summary>
    public static long ZoneHit(float poisonAffinity, float damage, long maxhp) =>
        BattleNumbers.ToLong(MathF.Max(0f, 1f - poisonAffinity) * (damage * maxhp));
}
