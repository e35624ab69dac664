using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace LogicSystem;

/// <summary>
/// Rebuilds, once per frame outside the main menu, the snapshot arrays of teams, soldiers, wild teams and wild
/// soldiers that jobs read instead of other entities' components. Systems that run before it see the previous
/// frame's arrays.
/// </summary>
public sealed partial class CopyDataSystem : SystemBase
{
    private const float FarAway = 99999f;

    // What the finds answer for an entity not in the snapshot.
    private static readonly TeamMap NoTeam;
    private static readonly SoldierMap NoSoldier;

    private NativeArray<TeamMap> _teamMaps;
    private NativeArray<SoldierMap> _soldierMaps;
    private NativeArray<TeamMap> _wildTeamMaps;
    private NativeArray<SoldierMap> _wildSoldierMaps;

    private EntityQuery _teams = null!;
    private EntityQuery _soldiers = null!;
    private EntityQuery _wildTeams = null!;
    private EntityQuery _wildSoldiers = null!;

    /// <summary>The player's and the AI teams.</summary>
    public NativeArray<TeamMap> teamMaps => Existing(ref _teamMaps);

    /// <summary>Soldiers of player and AI teams.</summary>
    public NativeArray<SoldierMap> soldierMaps => Existing(ref _soldierMaps);

    public NativeArray<TeamMap> wildTeamMaps => Existing(ref _wildTeamMaps);

    /// <summary>Wild soldiers waiting to be recruited (without battle properties).</summary>
    public NativeArray<SoldierMap> wildSoldierMaps => Existing(ref _wildSoldierMaps);

    protected override bool AlwaysUpdate => true;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().First();

    /// <summary>The first record of <paramref name="target"/>, else an all-zero record.</summary>
    public static ref readonly TeamMap FindTeamMap(Entity target, ReadOnlySpan<TeamMap> teamMaps)
    {
        foreach (ref readonly var map in teamMaps)
        {
            if (map.entity == target)
            {
                return ref map;
            }
        }

        return ref NoTeam;
    }

    /// <summary>The team record at <paramref name="place"/> of <paramref name="teamMaps"/>; an all-zero record at -1.</summary>
    public static ref readonly TeamMap TeamMapAt(ReadOnlySpan<TeamMap> teamMaps, int place) =>
        ref place >= 0 ? ref teamMaps[place] : ref NoTeam;

    public static ref readonly SoldierMap FindSoldierMap(Entity target, ReadOnlySpan<SoldierMap> soldierMaps)
    {
        foreach (ref readonly var map in soldierMaps)
        {
            if (map.entity == target)
            {
                return ref map;
            }
        }

        return ref NoSoldier;
    }

    /// <summary>The first king of <paramref name="team"/>, else an all-zero record.</summary>
    public static SoldierMap FindKingMap(Entity team, ReadOnlySpan<SoldierMap> soldierMaps)
    {
        foreach (ref readonly var map in soldierMaps)
        {
            if (map.soldier.team == team && SoldierId.IsKing(map.soldier.type))
            {
                return map;
            }
        }

        return default;
    }

    /// <summary>The nearest other living team closer than 99999 units, else an all-zero record.</summary>
    public static TeamMap GetNearestTeam(in TeamMap center, ReadOnlySpan<TeamMap> teamMaps)
    {
        var best = FarAway;
        var found = default(TeamMap);
        foreach (ref readonly var map in teamMaps)
        {
            if (map.entity == center.entity || map.teamState.DieSign)
            {
                continue;
            }

            var distance = System.Numerics.Vector3.Distance(map.translation, center.translation);
            if (distance < best)
            {
                best = distance;
                found = map;
            }
        }

        return found;
    }

    protected override void OnCreate()
    {
        _teams = Query()
            .WithAll(
                ComponentType.Of<Team>(), ComponentType.Of<PlayerMove>(), ComponentType.Of<TeamAIState>(), ComponentType.Of<TeamProperty>(),
                ComponentType.Of<TeamEquipData>(), ComponentType.Of<TeamData>(), ComponentType.Of<TeamState>(), ComponentType.Of<Translation>(),
                ComponentType.Of<Rotation>())
            .Build();
        _soldiers = Query()
            .WithAll(
                ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierBattleProperty>(),
                ComponentType.Of<SoldierState>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>())
            .WithNone<WaitRecruitSoldier>()
            .Build();
        _wildTeams = Query()
            .WithAll(
                ComponentType.Of<Team>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamData>(), ComponentType.Of<TeamState>(),
                ComponentType.Of<Translation>(), ComponentType.Of<Rotation>(), ComponentType.Of<WildTeam>())
            .Build();
        _wildSoldiers = Query()
            .WithAll(
                ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierState>(), ComponentType.Of<Translation>(),
                ComponentType.Of<Rotation>(), ComponentType.Of<WaitRecruitSoldier>())
            .Build();
    }

    protected override void OnUpdate()
    {
        Dependency.Complete();
        DisposeAll();
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu)
        {
            return;
        }

        _teamMaps = new NativeArray<TeamMap>(_teams.CalculateEntityCount());
        // The soldiers' copy writes every field of every record, so their array is not cleared first.
        _soldierMaps = new NativeArray<SoldierMap>(_soldiers.CalculateEntityCount(), clear: false);
        _wildTeamMaps = new NativeArray<TeamMap>(_wildTeams.CalculateEntityCount());
        _wildSoldierMaps = new NativeArray<SoldierMap>(_wildSoldiers.CalculateEntityCount());

        var teams = new CopyTeamsJob { Output = _teamMaps, WithEquipment = true }.ScheduleParallel(_teams, Dependency);
        var soldiers = new CopySoldiersJob { Output = _soldierMaps, WithBattleProperty = true }.ScheduleParallel(_soldiers, Dependency);
        var wildTeams = new CopyTeamsJob { Output = _wildTeamMaps, WithWildTeam = true }.ScheduleParallel(_wildTeams, Dependency);
        var wildSoldiers = new CopySoldiersJob { Output = _wildSoldierMaps }.ScheduleParallel(_wildSoldiers, Dependency);
        Dependency = JobHandle.CombineDependencies([teams, soldiers, wildTeams, wildSoldiers]);
    }

    protected override void OnDestroy() => DisposeAll();

    private void DisposeAll()
    {
        _teamMaps.Dispose();
        _soldierMaps.Dispose();
        _wildTeamMaps.Dispose();
        _wildSoldierMaps.Dispose();
    }

    private static NativeArray<T> Existing<T>(ref NativeArray<T> array)
        where T : unmanaged
    {
        if (!array.IsCreated)
        {
            array = new NativeArray<T>(0);
        }

        return array;
    }
}
