using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Input;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace LogicSystem;

/// <summary>
/// After the physics step: every living team finds the enemy soldiers inside its alert range, and every
/// soldier of a player or AI team picks or keeps the target of the skill it is about to release.
/// </summary>
[FormerName("CanAttackCheckSystem1")]
public sealed partial class CanAttackCheckSystem : SystemBase, IReservesForSoldiers, ISpreadsOverWorkers
{
    /// <summary>Layers 0-28 can hold enemy soldiers; wild soldiers, the map and projectiles never are.</summary>
    public const uint EnemyLayers = 0x1FFFFFFF;

    /// <summary>Starting best distance of a nearest-enemy search.</summary>
    public const float NearestSearchStart = 10000f;

    /// <summary>Slack on a skill's range within which a listed enemy is taken at once.</summary>
    public const float ArraySearchSlack = 3f;

    /// <summary>One in this many enemies of the list is drawn for a random nearest pick (plus one).</summary>
    public const int ArrayDrawShare = 5;

    private static readonly PropertiesMap NoTeam;
    private static readonly SkillData NoSkill;

    private readonly PhysicsWorld _physics;
    // The frame's shared index of the soldier snapshot, taken from the snapshot's system each update.
    private SoldierSnapshotIndex _soldierIndex = new();
    private readonly List<EnemyBody> _drawn = [];
    private EnemyBody[] _enemies = [];

    // The listed enemies' places again, one axis an array, so a soldier's scan of its team's list tests eight at a time.
    private float[] _enemyX = [];
    private float[] _enemyY = [];
    private float[] _enemyZ = [];
    private PropertiesMap[] _propertiesMaps = [];
    private int _teamCount;
    private EntityQuery _teamG = null!;
    private EntityQuery _soldierG = null!;

    // A soldier's choice scans its team's enemies, so a few hundred soldiers are worth a worker.
    private const int ChoosersPerBatch = 256;

    // Each thread's list of bodies an alert-range query returns, made with room for every body the battle is sized
    // for, so a growing battle never grows it mid-frame.
    [ThreadStatic]
    private static List<int>? _searchHits;
    private int _searchHitsRoom;

    // The tables every soldier's choice reads, looked up once per pass.
    private SoldierConfig _soldierRows = null!;
    private SkillDataConfig _skillRows = null!;

    private readonly SpreadChoice _chooseSpread = new();
    private readonly SpreadChoice _searchSpread = new();
    private TeamSearch[] _searches = [];
    private readonly SpreadChoice _drawSpread = new();
    private NativeArray<bool> _drawLater;
    private NativeArray<int> _drawStarts;
    private uint[] _draws = [];

    void ISpreadsOverWorkers.PinSpreading(bool? spread)
    {
        _chooseSpread.Pinned = spread;
        _searchSpread.Pinned = spread;
        _drawSpread.Pinned = spread;
    }

    // Bodies on the map from which the armies' searches may be worth the workers.
    private const int SpreadSearchesFrom = 1_500;

    // Armies a battle's room is made for up front.
    private const int ArmiesRoom = 12;
    private const int TeamRoom = 64;

    public CanAttackCheckSystem(PhysicsWorld physics) => _physics = physics;

    // Each army lists its enemies in a region as long as the bodies on the map: room for a budget of twelve armies.
    public void ReserveForSoldiers(int soldiers)
    {
        _drawn.EnsureCapacity(soldiers);
        _searchHitsRoom = Math.Max(_searchHitsRoom, soldiers);
        if (_draws.Length < soldiers)
        {
            // A draw or two for each soldier with no one in reach covers most frames; more grow the list by doubling.
            _draws = new uint[soldiers];
        }
        _soldierIndex.Reserve(EntityManager);
        if (_enemies.Length < soldiers * ArmiesRoom)
        {
            GrowEnemies(soldiers * ArmiesRoom);
        }

        if (_propertiesMaps.Length < TeamRoom)
        {
            _propertiesMaps = new PropertiesMap[TeamRoom];
        }
    }

    /// <summary>Which remainder class of soldiers searches this frame at the lowest quality.</summary>
    public int WhoCanDetect;

    /// <summary>Number of remainder classes.</summary>
    public int DivideValue = 5;

    /// <summary>One team's result of the team pass.</summary>
    public struct PropertiesMap
    {
        public Entity entity;
        public TeamState MyTeamState;
        public TeamProperty MyTeamProperty;
        public TeamAIState TeamAIState;
        public Vector3 translation;
        public int EnemiesSliceStart;
        public int EnemiesSliceLength;
    }

    /// <summary>An enemy soldier body found by a team.</summary>
    public readonly record struct EnemyBody(Entity Entity, Vector3 Position);

    protected override bool AlwaysUpdate => true;

    /// <summary>Throttle classes for a soldier count.</summary>
    public static int DivideFor(int soldierCount) => soldierCount switch
    {
        < 80 => 2,
        < 200 => 3,
        < 300 => 6,
        < 500 => 8,
        _ => 10,
    };

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<PhysicsStepAnchor>();

    protected override void OnCreate()
    {
        _teamG = Query()
            .WithAll(ComponentType.Of<Team>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamState>(), ComponentType.Of<TeamAIState>(), ComponentType.Of<Translation>())
            .Build();
        _soldierG = Query()
            .WithAll(ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierState>(), ComponentType.Of<Translation>())
            .WithNone<WaitRecruitSoldier>()
            .Build();
    }

    protected override void OnUpdate()
    {
        Dependency.Complete();
        var snapshot = World.GetSystem<CopyDataSystem>().soldierMaps;
        var n = snapshot.Length;
        if (n <= 0)
        {
            return;
        }

        var living = 0;
        var teams = 0;
        foreach (var chunk in _teamG.GetChunks())
        {
            teams += chunk.Count;
            foreach (ref readonly var state in chunk.GetReadOnlySpan<TeamState>())
            {
                living += state.DieSign ? 0 : 1;
            }
        }

        if (living < 1)
        {
            return;
        }

        // Room for each soldier once for every other living team, as one list laid out team after team would
        // hold; the lists are grown by doubling, so a changing number of soldiers does not re-make them each frame.
        var capacity = n * (living - 1);
        if (_propertiesMaps.Length < teams)
        {
            _propertiesMaps = new PropertiesMap[Math.Max(teams, _propertiesMaps.Length * 2)];
        }

        _teamCount = teams;
        Array.Clear(_propertiesMaps, 0, teams);
        FindEnemies(capacity);

        DivideValue = DivideFor(n);
        WhoCanDetect = WhoCanDetect + 1 < DivideValue ? WhoCanDetect + 1 : 0;
        _soldierIndex = World.GetSystem<CopyDataSystem>().SoldierIndex();
        ChooseTargets();
    }

    /// <summary>
    /// The team pass: each living team lists the enemy bodies in its alert range in a region of its own (the
    /// teams search side by side on the workers where that pays), then, in team order, keeps as many as the
    /// room left allows, as one list laid out team after team would.
    /// </summary>
    private void FindEnemies(int capacity)
    {
        var teams = _teamCount;
        var room = Math.Max(1, _physics.BodyCount);
        if (_enemies.Length < teams * room)
        {
            GrowEnemies(Math.Max(teams * room, _enemies.Length * 2));
        }

        if (_searches.Length < teams)
        {
            _searches = new TeamSearch[Math.Max(teams, _searches.Length * 2)];
        }

        var t = 0;
        foreach (var chunk in _teamG.GetChunks())
        {
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++, t++)
            {
                var dead = states[i].DieSign;
                _searches[t] = new TeamSearch(positions[i].Value, states[i].AlertRange, dead ? 0u : EnemyMask(properties[i]), dead);
            }
        }

        // A small battle's searches take a few microseconds: only a big one offers them to the workers (or any,
        // on a scheduler told to hand everything out).
        var spreadFrom = Math.Min(SpreadSearchesFrom, World.Jobs.InlineThreshold);
        var perBatch = _physics.BodyCount >= spreadFrom ? 1 : Math.Max(1, teams);
        World.Jobs.RunParallelFor(new SearchJob { System = this, Room = room }, teams, perBatch, _searchSpread);

        var sliceStart = 0;
        t = 0;
        foreach (var chunk in _teamG.GetChunks())
        {
            var entities = chunk.GetEntities();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var states = chunk.GetSpan<TeamState>();
            var ai = chunk.GetReadOnlySpan<TeamAIState>();
            for (var i = 0; i < chunk.Count; i++, t++)
            {
                ref var state = ref states[i];
                if (state.DieSign)
                {
                    state.IsAnyEnemyInAlertArea = false;
                    continue;
                }

                var kept = Math.Min(_searches[t].Found, capacity - sliceStart);
                state.IsAnyEnemyInAlertArea = kept > 0;
                _propertiesMaps[t] = new PropertiesMap
                {
                    entity = entities[i],
                    MyTeamState = state,
                    MyTeamProperty = properties[i],
                    TeamAIState = ai[i],
                    translation = _searches[t].Position,
                    EnemiesSliceStart = t * room,
                    EnemiesSliceLength = kept,
                };
                sliceStart += kept;
            }
        }
    }

    // One team's search: the bodies of its enemy layers within its alert range, in the order the query lists them.
    private void Search(int t, int room, List<int> hits)
    {
        ref var search = ref _searches[t];
        search.Found = 0;
        if (search.Dead)
        {
            return;
        }

        var position = search.Position;
        var range = search.Range;
        hits.Clear();
        _physics.OverlapAabb(new Aabb(position - new Vector3(range), position + new Vector3(range)), new CollisionFilter(CollisionLayers.All, search.Mask), hits);
        var found = new Span<EnemyBody>(_enemies, t * room, room);
        var xs = new Span<float>(_enemyX, t * room, room);
        var ys = new Span<float>(_enemyY, t * room, room);
        var zs = new Span<float>(_enemyZ, t * room, room);
        var k = 0;
        foreach (var body in hits)
        {
            if (!_physics.IsValidBodyIndex(body))
            {
                continue;
            }

            var bodyPosition = _physics.GetBodyPosition(body);
            if (Vector3.Distance(position, bodyPosition) <= range && k < found.Length)
            {
                found[k] = new EnemyBody(BattlePhysics.EntityOf(_physics.GetBodyUserValue(body)), bodyPosition);
                xs[k] = bodyPosition.X;
                ys[k] = bodyPosition.Y;
                zs[k] = bodyPosition.Z;
                k++;
            }
        }

        search.Found = k;
    }

    private void GrowEnemies(int length)
    {
        _enemies = new EnemyBody[length];
        _enemyX = new float[length];
        _enemyY = new float[length];
        _enemyZ = new float[length];
    }

    private struct TeamSearch(Vector3 position, float range, uint mask, bool dead)
    {
        public readonly Vector3 Position = position;
        public readonly float Range = range;
        public readonly uint Mask = mask;
        public readonly bool Dead = dead;
        public int Found;
    }

    private struct SearchJob : IJobParallelFor
    {
        public CanAttackCheckSystem System;
        public int Room;

        public readonly void Execute(int index) => System.Search(index, Room, _searchHits ??= new List<int>(Math.Max(Room, System._searchHitsRoom)));
    }

    protected override void OnDestroy()
    {
        _drawLater.Dispose();
        _drawStarts.Dispose();
    }

    /// <summary>The layers a team looks for enemies in: the team the player has tapped only for the player, else every other team.</summary>
    public static uint EnemyMask(in TeamProperty team)
    {
        var selected = BattleWorld.Current?.Input.TeamSelected.TeamProperty.Index ?? 0;
        if (team.type == TeamType.Player && selected != 0 && selected != TeamType.WildIndex && selected < CollisionLayers.Count)
        {
            return CollisionLayers.Mask(selected);
        }

        return ~(1u << team.Index) & EnemyLayers;
    }

    // The place of the team's first record among the frame's teams; -1 when it has none.
    private int TeamPlace(Entity team)
    {
        for (var i = 0; i < _teamCount; i++)
        {
            if (_propertiesMaps[i].entity == team)
            {
                return i;
            }
        }

        return -1;
    }

    // The team's record in place (a record holds the team's whole state); an all-zero record at -1.
    private ref readonly PropertiesMap TeamAt(int place) => ref place >= 0 ? ref _propertiesMaps[place] : ref NoTeam;
}
