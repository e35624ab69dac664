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

    private const int Lines = LastLine - FirstLine + 1;

    // Teams a battle's layout room is made for up front.
    private const int DefaultTeamRoom = 16;

    private readonly TargetPointMapData _packing = new();
    private readonly HashSet<Entity> _requested = [];
    private readonly Dictionary<int, Vector3> _pointByEntityIndex = [];
    private PosMap[] _posArray = [];

    private readonly LineChains _chains = new();
    private Entity[] _laidTeams = [];
    private bool[] _lone = [];
    private EntityQuery _events = null!;
    private EntityQuery _teams = null!;
    private EntityQuery _soldiers = null!;

    /// <summary>Time since the last run.</summary>
    public float timer;

    public void ReserveForSoldiers(int soldiers)
    {
        if (_posArray.Length < soldiers)
        {
            _posArray = new PosMap[soldiers];
        }

        _chains.Reserve(DefaultTeamRoom, soldiers);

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

        var soldiers = World.GetSystem<CopyDataSystem>().soldierMaps.AsReadOnlySpan();
        var wild = World.GetSystem<CopyDataSystem>().wildSoldierMaps.AsReadOnlySpan();
        var count = soldiers.Length + wild.Length;
        if (_posArray.Length < count)
        {
            // Doubling: a battle whose soldier count creeps up must not re-make the arrays every frame.
            _posArray = new PosMap[Math.Max(count, _posArray.Length * 2)];
        }

        Array.Clear(_posArray, 0, count);
        var laid = ChooseTeams();
        LayOutTeams(_packing, _chains, _laidTeams.AsSpan(0, laid), _lone.AsSpan(0, laid), soldiers, wild, _posArray.AsSpan(0, count));
        ApplyPoints(count);
        World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer().DestroyEntities(_events);
    }

    private static float Footprint(float physicRadius) => 2f * physicRadius + FootprintPadding;

    // The soldiers' records followed by the wild soldiers', as one list.
    private static ref readonly SoldierMap Record(ReadOnlySpan<SoldierMap> soldiers, ReadOnlySpan<SoldierMap> wild, int i) =>
        ref i < soldiers.Length ? ref soldiers[i] : ref wild[i - soldiers.Length];

    /// <summary>
    /// Lays out <paramref name="teams"/> over the records (the soldiers' then the wild soldiers'), writing new points
    /// at the records' places: a lone team's first record stands at its anchor; every other team's records pack line
    /// by line, each line in record order. One pass over the records chains each team's lines, so a crowded battle
    /// does not read the snapshot once per team and line.
    /// </summary>
    [FormerName("SoldierTargetPointSystem.Job1")]
    internal static void LayOutTeams(
        TargetPointMapData packing, LineChains chains, ReadOnlySpan<Entity> teams, ReadOnlySpan<bool> lone, ReadOnlySpan<SoldierMap> soldiers,
        ReadOnlySpan<SoldierMap> wild, Span<PosMap> posArray)
    {
        var laid = teams.Length;
        if (laid == 0)
        {
            return;
        }

        var count = soldiers.Length + wild.Length;
        chains.Reserve(laid, count);
        chains.Heads.AsSpan(0, laid * Lines).Fill(-1);
        chains.Tails.AsSpan(0, laid * Lines).Fill(-1);
        chains.Footprints.AsSpan(0, laid).Clear();
        chains.KingRadii.AsSpan(0, laid).Clear();
        chains.FirstRecords.AsSpan(0, laid).Fill(-1);
        var lastTeam = Entity.Null;
        var slot = -1;
        var looked = false;
        for (var i = 0; i < count; i++)
        {
            ref readonly var r = ref Record(soldiers, wild, i);
            if (!looked || r.soldier.team != lastTeam)
            {
                looked = true;
                lastTeam = r.soldier.team;
                slot = teams.IndexOf(lastTeam);
            }

            if (slot < 0)
            {
                continue;
            }

            if (chains.FirstRecords[slot] < 0)
            {
                chains.FirstRecords[slot] = i;
            }

            // The sums run in record order, as one pass over a team's records adds them.
            chains.Footprints[slot] += Footprint(r.property.physicRadius);
            if (SoldierId.IsKing(r.soldier.type))
            {
                chains.KingRadii[slot] = r.property.physicRadius;
            }

            var line = r.property.LineIndexInTeam;
            if (line is >= FirstLine and <= LastLine && !r.soldierState.DieSign)
            {
                chains.Append((slot * Lines) + line - FirstLine, i);
            }
        }

        for (slot = 0; slot < laid; slot++)
        {
            if (lone[slot])
            {
                var first = chains.FirstRecords[slot];
                if (first >= 0)
                {
                    posArray[first] = new PosMap { entityIndex = Record(soldiers, wild, first).entity.Index, pos = Vector3.Zero };
                }

                continue;
            }

            var width = WidthFactor * MathF.Sqrt(chains.Footprints[slot]);
            var front = (2f * chains.KingRadii[slot] + FootprintPadding) / 2f - width / 2f;
            packing.Reset(-width / 2f, width / 2f, front);
            for (var chain = slot * Lines; chain < (slot + 1) * Lines; chain++)
            {
                for (var i = chains.Heads[chain]; i >= 0; i = chains.Next[i])
                {
                    ref readonly var r = ref Record(soldiers, wild, i);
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
    }

    // The requested living teams with soldiers, in team order; a team of one soldier only places it.
    private int ChooseTeams()
    {
        var laid = 0;
        var teamCount = _teams.CalculateEntityCount();
        if (_laidTeams.Length < teamCount)
        {
            var room = Math.Max(teamCount, _laidTeams.Length * 2);
            _laidTeams = new Entity[room];
            _lone = new bool[room];
        }

        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var data = chunk.GetReadOnlySpan<TeamData>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            for (var t = 0; t < entities.Length; t++)
            {
                if (_requested.Contains(entities[t]) && data[t].SoldierCount > 0 && !states[t].DieSign)
                {
                    _laidTeams[laid] = entities[t];
                    _lone[laid] = data[t].SoldierCount == 1;
                    laid++;
                }
            }
        }

        return laid;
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

    // Scratch of a layout run kept across runs: per team its sums and first record, per team and line the first and
    // last record of its chain, per record the next one in its chain.
    internal sealed class LineChains
    {
        public float[] Footprints = [];
        public float[] KingRadii = [];
        public int[] FirstRecords = [];
        public int[] Heads = [];
        public int[] Tails = [];
        public int[] Next = [];

        public void Reserve(int teams, int records)
        {
            if (Footprints.Length < teams)
            {
                var room = Math.Max(teams, Footprints.Length * 2);
                Footprints = new float[room];
                KingRadii = new float[room];
                FirstRecords = new int[room];
                Heads = new int[room * Lines];
                Tails = new int[room * Lines];
            }

            if (Next.Length < records)
            {
                Next = new int[Math.Max(records, Next.Length * 2)];
            }
        }

        public void Append(int chain, int record)
        {
            Next[record] = -1;
            if (Tails[chain] < 0)
            {
                Heads[chain] = record;
            }
            else
            {
                Next[Tails[chain]] = record;
            }

            Tails[chain] = record;
        }
    }
}
