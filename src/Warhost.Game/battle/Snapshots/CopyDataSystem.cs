using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Movement;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace LogicSystem;

/// <summary>
/// Rebuilds, once per frame outside the main menu, the snapshot arrays of teams, soldiers, wild teams and wild
/// soldiers that jobs read instead of other entities' components. Systems that run before it see the previous
/// frame's arrays.
/// </summary>
public sealed partial class CopyDataSystem : SystemBase, IReservesForSoldiers, ISpreadsOverWorkers
{
    private const float FarAway = 99999f;

    // A soldier's record is a few hundred bytes: a few hundred records are worth a worker.
    private const int SoldiersPerBatch = 512;

    // What the finds answer for an entity not in the snapshot.
    private static readonly TeamMap NoTeam;
    private static readonly SoldierMap NoSoldier;

    // This frame's records: the first rows of stores kept across frames, so a frame allocates no snapshot.
    private NativeArray<TeamMap> _teamMaps;
    private NativeArray<SoldierMap> _soldierMaps;
    private NativeArray<TeamMap> _wildTeamMaps;
    private NativeArray<SoldierMap> _wildSoldierMaps;
    private NativeArray<TeamMap> _teamStore;
    private NativeArray<SoldierMap> _soldierStore;
    private NativeArray<TeamMap> _wildTeamStore;
    private NativeArray<SoldierMap> _wildSoldierStore;

    // The soldiers' entities row for row with their records, written by the copy for the index to read.
    private NativeArray<Entity> _soldierEntities;

    // Each soldier's team, power and motion row for row with its record, worked out by the copy while the record is at
    // hand, so the team centres and powers need no pass of their own over the records.
    private NativeArray<Entity> _soldierTeams;
    private NativeArray<long> _soldierPowers;
    private NativeArray<SoldierMotion> _soldierMotions;

    // Each soldier's reach, row for row with its record, for the index to hand the checks that aim at it.
    private NativeArray<SoldierReach> _soldierReaches;

    // One index over the soldiers' snapshot for every system of the frame, built by the first that asks.
    private readonly SoldierSnapshotIndex _soldierIndex = new();
    private readonly SpreadChoice _soldierSpread = new();
    private readonly SpreadChoice _wildSoldierSpread = new();
    private int _snapshotFrame;
    private int _indexedFrame = -1;

    private EntityQuery _teams = null!;
    private EntityQuery _soldiers = null!;
    private EntityQuery _wildTeams = null!;
    private EntityQuery _wildSoldiers = null!;

    /// <summary>The player's and the AI teams.</summary>
    public NativeArray<TeamMap> teamMaps => Existing(ref _teamMaps, ref _teamStore);

    /// <summary>Soldiers of player and AI teams.</summary>
    public NativeArray<SoldierMap> soldierMaps => Existing(ref _soldierMaps, ref _soldierStore);

    public NativeArray<TeamMap> wildTeamMaps => Existing(ref _wildTeamMaps, ref _wildTeamStore);

    // Where each record stands, how far its skin reaches and whether it may be attacked, row for row.
    private NativeArray<SoldierReach> SoldierReaches => _soldierReaches.IsCreated ? _soldierReaches.GetSubArray(soldierMaps.Length) : default;

    /// <summary>The team of each record of <see cref="soldierMaps"/>, row for row.</summary>
    internal ReadOnlySpan<Entity> SoldierTeams => _soldierTeams.IsCreated ? _soldierTeams.AsReadOnlySpan()[..soldierMaps.Length] : default;

    /// <summary>The records of <see cref="soldierMaps"/> in runs of one team each, in snapshot order.</summary>
    internal SoldierTeamRuns TeamRuns() => new(SoldierTeams);

    /// <summary>The power (<see cref="TeamPowerComputeSystem.SoldierPower(in SoldierMap)"/>) of each record of <see cref="soldierMaps"/>, row for row.</summary>
    internal ReadOnlySpan<long> SoldierPowers => _soldierPowers.IsCreated ? _soldierPowers.AsReadOnlySpan()[..soldierMaps.Length] : default;

    /// <summary>What each record of <see cref="soldierMaps"/> brings to its team's centre, row for row.</summary>
    internal ReadOnlySpan<SoldierMotion> SoldierMotions => _soldierMotions.IsCreated ? _soldierMotions.AsReadOnlySpan()[..soldierMaps.Length] : default;

    /// <summary>Wild soldiers waiting to be recruited (without battle properties).</summary>
    public NativeArray<SoldierMap> wildSoldierMaps => Existing(ref _wildSoldierMaps, ref _wildSoldierStore);

    protected override bool AlwaysUpdate => true;

    public void ReserveForSoldiers(int soldiers) => _soldierIndex.Reserve(EntityManager);

    void ISpreadsOverWorkers.PinSpreading(bool? spread)
    {
        _soldierSpread.Pinned = spread;
        _wildSoldierSpread.Pinned = spread;
    }

    /// <summary>
    /// The index of this frame's soldier snapshot, built on the first call after the snapshot is made; call it
    /// once the snapshot's jobs are done (after completing the system's dependency).
    /// </summary>
    public SoldierSnapshotIndex SoldierIndex()
    {
        if (_indexedFrame != _snapshotFrame)
        {
            _soldierIndex.Rebuild(soldierMaps, _soldierEntities.AsReadOnlySpan(), SoldierReaches);
            _indexedFrame = _snapshotFrame;
        }

        return _soldierIndex;
    }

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
        _snapshotFrame++;
        var inMenu = ResourceManager.CurrentState == ResourceManager.GameState.MainMenu;
        _teamMaps = Rows(ref _teamStore, inMenu ? 0 : _teams.CalculateEntityCount(), clear: true);
        // The soldiers' copy writes every field of every record, so their rows are not cleared first.
        _soldierMaps = Rows(ref _soldierStore, inMenu ? 0 : _soldiers.CalculateEntityCount(), clear: false);
        _wildTeamMaps = Rows(ref _wildTeamStore, inMenu ? 0 : _wildTeams.CalculateEntityCount(), clear: true);
        _wildSoldierMaps = Rows(ref _wildSoldierStore, inMenu ? 0 : _wildSoldiers.CalculateEntityCount(), clear: true);
        if (inMenu)
        {
            return;
        }

        // The teams are a few dozen records: copied here, they cost less than waking a worker each.
        new CopyTeamsJob { Output = _teamMaps, WithEquipment = true }.Run(_teams);
        new CopyTeamsJob { Output = _wildTeamMaps, WithWildTeam = true }.Run(_wildTeams);

        // The soldiers' copy is most of the snapshot: run now, in batches a few hundred soldiers long where spreading pays.
        _soldierEntities.EnsureLength(_soldierMaps.Length);
        _soldierTeams.EnsureLength(_soldierMaps.Length);
        _soldierPowers.EnsureLength(_soldierMaps.Length);
        _soldierMotions.EnsureLength(_soldierMaps.Length);
        _soldierReaches.EnsureLength(_soldierMaps.Length);
        var soldierCopy = new CopySoldiersJob { Output = _soldierMaps, Entities = _soldierEntities, WithBattleProperty = true };
        if (_soldierMaps.Length > 0)
        {
            soldierCopy.Teams = _soldierTeams;
            soldierCopy.Powers = _soldierPowers;
            soldierCopy.Motions = _soldierMotions;
            soldierCopy.Reaches = _soldierReaches;
            soldierCopy.SoldierRows = SoldierConfig.It;
            soldierCopy.SkillRows = SkillDataConfig.It;
        }

        soldierCopy.RunParallelFrom(_soldiers, World.Jobs, default, SoldiersPerBatch, _soldierSpread);
        new CopySoldiersJob { Output = _wildSoldierMaps }.RunParallelFrom(_wildSoldiers, World.Jobs, default, SoldiersPerBatch, _wildSoldierSpread);
    }

    protected override void OnDestroy() => DisposeAll();

    private void DisposeAll()
    {
        _teamStore.Dispose();
        _soldierStore.Dispose();
        _wildTeamStore.Dispose();
        _wildSoldierStore.Dispose();
        _soldierEntities.Dispose();
        _soldierTeams.Dispose();
        _soldierPowers.Dispose();
        _soldierMotions.Dispose();
        _soldierReaches.Dispose();
        _teamMaps = default;
        _soldierMaps = default;
        _wildTeamMaps = default;
        _wildSoldierMaps = default;
    }

    // The first rows of the store, grown by doubling so a battle's changing size does not re-make it frame after frame.
    private static NativeArray<T> Rows<T>(ref NativeArray<T> store, int count, bool clear)
        where T : unmanaged
    {
        store.EnsureLength(count);
        var rows = store.GetSubArray(count);
        if (clear)
        {
            rows.AsSpan().Clear();
        }

        return rows;
    }

    private static NativeArray<T> Existing<T>(ref NativeArray<T> rows, ref NativeArray<T> store)
        where T : unmanaged
    {
        if (!rows.IsCreated)
        {
            rows = Rows(ref store, 0, clear: false);
        }

        return rows;
    }
}
