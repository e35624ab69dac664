using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Recomputes the formation points of the teams named by <see cref="TeamPointChangeInput"/> events, at most once
/// a second and never while the player's team fights: square footprints packed line by line from the front into
/// a block whose width follows the team's size, the king in front of the block.
/// </summary>
public sealed partial class SoldierTargetPointSystem : SystemBase, IReservesForSoldiers
{
    /// <summary>Seconds between recomputations.</summary>
    public const float RunInterval = 1f;

    /// <summary>Formation lines, front to back.</summary>
    public const int FirstLine = 1;
    public const int LastLine = 15;

    /// <summary>Space added to a soldier's diameter for its footprint.</summary>
    public const float FootprintPadding = 0.6f;

    /// <summary>Block width per square root of the summed footprint sides.</summary>
    public const float WidthFactor = 1.25f;

    /// <summary>The king's distance in front of the block.</summary>
    public const float KingLead = 0.6f;

    private readonly TargetPointMapData _packing = new();
    private readonly HashSet<Entity> _requested = [];
    private readonly Dictionary<int, Vector3> _pointByEntityIndex = [];
    private PosMap[] _posArray = [];
    private SoldierMap[] _combined = [];
    private EntityQuery _events = null!;
    private EntityQuery _teams = null!;
    private EntityQuery _soldiers = null!;

    /// <summary>Time since the last run.</summary>
    public float timer;

    public void ReserveForSoldiers(int soldiers)
    {
        if (_combined.Length < soldiers)
        {
            _combined = new SoldierMap[soldiers];
            _posArray = new PosMap[soldiers];
        }

        _pointByEntityIndex.EnsureCapacity(soldiers);
        _packing.Reserve(soldiers);
    }

    /// <summary>A soldier's new formation point; an entry left zero carries none.</summary>
    public struct PosMap
    {
        public int entityIndex;
        public Vector3 pos;
    }

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<MoveForwardSystem>();

    protected override void OnCreate()
    {
        _events = Query().WithAll<TeamPointChangeInput>().Build();
        _teams = Query().WithAll<Team, TeamState, TeamData, TeamProperty>().Build();
        _soldiers = Query()
            .WithAll(ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierState>(),
                ComponentType.Of<Translation>(), ComponentType.Of<Rotation>())
            .Build();
    }

    protected override void OnUpdate()
    {
        timer += DeltaTime;
        if (timer < RunInterval)
        {
            return;
        }

        var myTeam = World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null;
        if (EntityManager.Exists(myTeam) && EntityManager.TryGetComponent<TeamState>(myTeam, out var mine) && mine.IsFighting)
        {
            return;
        }

        timer = 0f;
        if (_events.CalculateEntityCount() == 0)
        {
            return;
        }

        _requested.Clear();
        foreach (var chunk in _events.GetChunks())
        {
            foreach (var e in chunk.GetReadOnlySpan<TeamPointChangeInput>())
            {
                _requested.Add(e.entity);
            }
        }

        var count = BuildCombinedSnapshot();
        ComputeTargetPoints(count);
        ApplyPoints(count);
        World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer().DestroyEntities(_events);
    }

    /// <summary>Lays out one team over <paramref name="records"/>, writing new points at the records' positions.</summary>
    public static void LayOutTeam(TargetPointMapData packing, Entity team, ReadOnlySpan<SoldierMap> records, Span<PosMap> posArray)
    {
        var footprints = 0f;
        var kingRadius = 0f;
        for (var i = 0; i < records.Length; i++)
        {
            ref readonly var r = ref records[i];
            if (r.soldier.team != team)
            {
                continue;
            }

            footprints += Footprint(r.property.physicRadius);
            if (SoldierId.IsKing(r.soldier.type))
            {
                kingRadius = r.property.physicRadius;
            }
        }

        var width = WidthFactor * MathF.Sqrt(footprints);
        var front = (2f * kingRadius + FootprintPadding) / 2f - width / 2f;
        packing.Reset(-width / 2f, width / 2f, front);
        for (var line = FirstLine; line <= LastLine; line++)
        {
            for (var i = 0; i < records.Length; i++)
            {
                ref readonly var r = ref records[i];
                if (r.soldier.team != team || r.property.LineIndexInTeam != line || r.soldierState.DieSign)
                {
                    continue;
                }

                if (SoldierId.IsKing(r.soldier.type))
                {
                    posArray[i] = new PosMap { entityIndex = r.entity.Index, pos = new Vector3(0f, 0f, width / 2f + KingLead) };
                    continue;
                }

                var side = Footprint(r.property.physicRadius);
                if (packing.Place(new Vector2(side, side), out var centre))
                {
                    posArray[i] = new PosMap { entityIndex = r.entity.Index, pos = new Vector3(centre.X, 0f, -centre.Y) };
                }
            }
        }
    }

    private static float Footprint(float physicRadius) => 2f * physicRadius + FootprintPadding;

    private int BuildCombinedSnapshot()
    {
        var soldiers = World.GetSystem<CopyDataSystem>().soldierMaps.AsReadOnlySpan();
        var wild = World.GetSystem<CopyDataSystem>().wildSoldierMaps.AsReadOnlySpan();
        var count = soldiers.Length + wild.Length;
        if (_combined.Length < count)
        {
            // Doubling: a battle whose soldier count creeps up must not re-make the arrays every frame.
            _combined = new SoldierMap[Math.Max(count, _combined.Length * 2)];
            _posArray = new PosMap[_combined.Length];
        }

        soldiers.CopyTo(_combined);
        wild.CopyTo(_combined.AsSpan(soldiers.Length));
        Array.Clear(_posArray, 0, count);
        return count;
    }

    [FormerName("SoldierTargetPointSystem.Job1")]
    private void ComputeTargetPoints(int count)
    {
        var records = _combined.AsSpan(0, count);
        var posArray = _posArray.AsSpan(0, count);
        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var data = chunk.GetReadOnlySpan<TeamData>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            for (var t = 0; t < entities.Length; t++)
            {
                var team = entities[t];
                if (!_requested.Contains(team) || data[t].SoldierCount <= 0 || states[t].DieSign)
                {
                    continue;
                }

                if (data[t].SoldierCount == 1)
                {
                    PlaceLoneSoldier(team, records, posArray);
                    continue;
                }

                LayOutTeam(_packing, team, records, posArray);
            }
        }
    }

    private static void PlaceLoneSoldier(Entity team, ReadOnlySpan<SoldierMap> records, Span<PosMap> posArray)
    {
        for (var i = 0; i < records.Length; i++)
        {
            if (records[i].soldier.team == team)
            {
                posArray[i] = new PosMap { entityIndex = records[i].entity.Index, pos = Vector3.Zero };
                return;
            }
        }
    }

    private void ApplyPoints(int count)
    {
        _pointByEntityIndex.Clear();
        for (var i = 0; i < count; i++)
        {
            // Entity index 0 is never a real entity: such entries carry no point.
            if (_posArray[i].entityIndex != 0)
            {
                _pointByEntityIndex.TryAdd(_posArray[i].entityIndex, _posArray[i].pos);
            }
        }

        if (_pointByEntityIndex.Count == 0)
        {
            return;
        }

        foreach (var chunk in _soldiers.GetChunks())
        {
            var entities = chunk.GetEntities();
            var properties = chunk.GetSpan<SoldierProperty>();
            for (var i = 0; i < entities.Length; i++)
            {
                if (_pointByEntityIndex.TryGetValue(entities[i].Index, out var point))
                {
                    properties[i].targetPoint = point;
                }
            }
        }
    }
}
