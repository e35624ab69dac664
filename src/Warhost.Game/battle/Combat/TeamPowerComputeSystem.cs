using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace LogicSystem;

/// <summary>
/// Recomputes every frame each player and AI team's power from its soldiers' current combat values: attack
/// per second and toughness, scaled by quality. Dead teams have none.
/// </summary>
public sealed class TeamPowerComputeSystem : SystemBase
{
    /// <summary>Factor per quality step.</summary>
    public const float QualityPowerBase = 1.1f;

    // The quality factor of the common qualities, worked out once by the same power every soldier would take.
    private static readonly float[] QualityFactors = [.. Enumerable.Range(0, 32).Select(q => MathF.Pow(QualityPowerBase, q))];

    private const float RegenWeight = 10f;
    private const float BearBase = 4f;
    private const float HealthWeight = 0.05f;
    private const float CooldownBase = 2f;
    private const float ChangeDamageBase = 2f;

    // Soldiers' powers are worth a worker a few hundred at a time.
    private const int PowersPerBatch = 512;

    private readonly SpreadChoice _spread = new();
    private NativeArray<long> _powers;
    private EntityQuery _teams = null!;
    private long[] _sums = new long[32];
    private readonly EntityPlacesScratch _teamPlaces = new();

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SoldierDieSystem>().After<TeamStateChangeSystem>();

    protected override void OnCreate()
    {
        _teams = Query()
            .WithAll(ComponentType.Of<Team>(), ComponentType.Of<TeamAIState>(), ComponentType.Of<TeamState>(), ComponentType.Of<TeamData>(), ComponentType.Of<PlayerMove>())
            .Build();
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        Dependency.Complete();
        var snapshot = World.GetSystem<CopyDataSystem>().soldierMaps;
        var soldiers = snapshot.AsReadOnlySpan();
        if (_powers.Length < soldiers.Length)
        {
            _powers.Dispose();
            _powers = new NativeArray<long>(Math.Max(soldiers.Length, _powers.Length * 2), clear: false);
        }

        // Each soldier's power on its own (the costly part, spread over the workers); the sums below stay in snapshot order.
        World.Jobs.RunParallelFor(new SoldierPowerJob { Soldiers = snapshot, Powers = _powers }, soldiers.Length, PowersPerBatch, _spread);
        var powers = _powers.AsReadOnlySpan();
        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var states = chunk.GetReadOnlySpan<TeamState>();
            var data = chunk.GetSpan<TeamData>();
            if (_sums.Length < entities.Length)
            {
                _sums = new long[entities.Length];
            }

            var sums = _sums.AsSpan(0, entities.Length);
            sums.Clear();
            var teams = _teamPlaces.For(entities.Length);
            for (var i = 0; i < entities.Length; i++)
            {
                teams.Add(entities[i], i);
            }

            // One walk over the snapshot adds each soldier to its team, in the order a walk per team would.
            for (var s = 0; s < soldiers.Length; s++)
            {
                var team = teams.IndexOf(soldiers[s].soldier.team);
                if (team < 0)
                {
                    continue;
                }

                sums[team] = AddPower(sums[team], powers[s]);
            }

            for (var i = 0; i < chunk.Count; i++)
            {
                data[i].Power = states[i].DieSign ? 0 : sums[i];
            }
        }
    }

    protected override void OnDestroy() => _powers.Dispose();

    /// <summary>The sum of the powers of the team's soldiers in the snapshot, held at the top of the range.</summary>
    public static long TeamPower(Entity team, ReadOnlySpan<SoldierMap> soldiers)
    {
        long sum = 0;
        foreach (ref readonly var soldier in soldiers)
        {
            if (soldier.soldier.team == team)
            {
                sum = AddPower(sum, SoldierPower(soldier));
            }
        }

        return sum;
    }

    private static long AddPower(long sum, long power)
    {
        var next = unchecked(sum + power);
        return power > 0 && next < sum ? long.MaxValue : next;
    }

    /// <summary>One soldier's power. A soldier kind without a skill adds toughness only.</summary>
    public static long SoldierPower(in SoldierMap soldier)
    {
        ref readonly var bp = ref soldier.battleProperty;
        var dps = 0f;
        var skills = SoldierConfig.It.DataInPlace(soldier.soldier.type).SkillTypes;
        if (skills is { Length: > 0 })
        {
            ref readonly var skill = ref SkillDataConfig.It.DataInPlace(skills[0]);
            dps = bp.atk * bp.atk_speed / (skill.animTime + skill.coolTime);
        }

        var c = float.IsNaN(bp.ChangeDamagePer) ? 1f : MathF.Min(bp.ChangeDamagePer, 1f);
        var f = c < 0f ? ChangeDamageBase : ChangeDamageBase - c;
        var tank = (1f + RegenWeight * bp.hp_add_speed / bp.maxhp) * ((BearBase - bp.BearNormalHurtP - bp.BearSkillHurtP) * bp.hp * HealthWeight * f);
        var raw = BattleNumbers.ToLong((CooldownBase - bp.SkillCooltimeP) * ((bp.NormalAttackHurtP * dps) + tank));
        var quality = soldier.property.quality;
        var factor = (uint)quality < (uint)QualityFactors.Length ? QualityFactors[quality] : MathF.Pow(QualityPowerBase, quality);
        return BattleNumbers.ToLong(factor * (float)raw);
    }

    private struct SoldierPowerJob : IJobParallelFor
    {
        public NativeArray<SoldierMap> Soldiers;
        public NativeArray<long> Powers;

        public readonly void Execute(int index) => Powers[index] = SoldierPower(Soldiers[index]);
    }
}
