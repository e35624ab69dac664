using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Recomputes every frame each player and AI team's power from its soldiers' current combat values: attack
/// per second and toughness, scaled by quality. Dead teams have none.
/// </summary>
public sealed class TeamPowerComputeSystem : SystemBase, IReservesForSoldiers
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

    private EntityQuery _teams = null!;
    private long[] _sums = new long[32];
    private readonly EntityIndexTable<int> _teamPlaces = new();

    public void ReserveForSoldiers(int soldiers) => _teamPlaces.Reserve(EntityManager.IndexCapacity);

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

        // The teams' places, chunk after chunk.
        _teamPlaces.Clear();
        var teamCount = 0;
        foreach (var chunk in _teams.GetChunks())
        {
            foreach (var team in chunk.GetEntities())
            {
                _teamPlaces.Set(team, teamCount++);
            }
        }

        if (_sums.Length < teamCount)
        {
            _sums = new long[Math.Max(teamCount, _sums.Length * 2)];
        }

        // Each soldier's power was worked out by the snapshot's copy (in batches, on the workers where that paid);
        // the sums take them here in snapshot order. A run of soldiers of one team finds its place once.
        var copy = World.GetSystem<CopyDataSystem>();
        var sums = _sums.AsSpan(0, teamCount);
        sums.Clear();
        var powers = copy.SoldierPowers;
        foreach (var run in copy.TeamRuns())
        {
            if (!_teamPlaces.TryGet(run.Team, out var team))
            {
                continue;
            }

            for (var s = run.Start; s < run.End; s++)
            {
                sums[team] = AddPower(sums[team], powers[s]);
            }
        }

        var place = 0;
        foreach (var chunk in _teams.GetChunks())
        {
            var states = chunk.GetReadOnlySpan<TeamState>();
            var data = chunk.GetSpan<TeamData>();
            for (var i = 0; i < chunk.Count; i++, place++)
            {
                data[i].Power = states[i].DieSign ? 0 : sums[place];
            }
        }
    }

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
    public static long SoldierPower(in SoldierMap soldier) => SoldierPower(SoldierConfig.It, SkillDataConfig.It, soldier);

    // As SoldierPower, with the tables looked up once by the caller (the snapshot's copy works out every soldier's).
    internal static long SoldierPower(SoldierConfig soldierRows, SkillDataConfig skillRows, in SoldierMap soldier)
    {
        ref readonly var bp = ref soldier.battleProperty;
        var dps = 0f;
        var skills = soldierRows.DataInPlace(soldier.soldier.type).SkillTypes;
        if (skills is { Length: > 0 })
        {
            ref readonly var skill = ref skillRows.DataInPlace(skills[0]);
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
}
