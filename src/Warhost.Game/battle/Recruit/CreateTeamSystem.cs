using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Physics;
using Warhost.Player;

namespace LogicSystem;

/// <summary>
/// The battle's factory: builds the player's team, the AI teams and the wild groups from the level, AI and wild
/// tables, creates every soldier with its properties, moves recruited soldiers into their new team, respawns
/// wild groups, and turns soldier requests from jobs into soldiers on the main thread.
/// </summary>
public sealed partial class CreateTeamSystem : SystemBase
{
    public const string EnemiesLevelOffsetKey = "EnemiesLevelOffset";
    public const string PurchasedBeforeThisBattleKey = "PurchasedBeforeThisBattle";
    public const string NotPurchasedBattleKey = "NotPurchasedBattle";

    /// <summary>A stored enemy level offset is capped here.</summary>
    public const float MaxEnemiesLevelOffset = 10f;

    private const int InitialQueueCapacity = 64;

    private readonly List<DelayTeamPointChangeInput> _delayTeamPointChangeInputs = [];
    private NativeQueue<CreateSoldierData> _createSoldierDatas;
    private EntityArchetype _teamArchetype;
    private EntityArchetype _soldierArchetype;
    private EntityArchetype _wildSoldierArchetype;
    private EntityArchetype _teamDataChangeArchetype;
    private EntityArchetype _teamPointChangeArchetype;

    /// <summary>This battle's AI soldiers were raised for the player's win streak.</summary>
    [FormerName("IsVictoryEnhangeLevel")]
    public bool IsVictoryEnhanceLevel;

    /// <summary>The team spawn points of this world's battles, in use order; shuffled when the world is made and after every battle.</summary>
    public List<Vector3> TeamPos { get; } = Utility.SpawnPointsInFixedOrder();

    /// <summary>The player's team, followed by the HUD, the camera and the touch input.</summary>
    public Entity MyTeam;

    /// <summary>Each team's king soldier.</summary>
    public readonly Dictionary<Entity, Entity> TeamKingMap = [];

    /// <summary>Player and AI teams alive (rewritten each frame by the game-over rules).</summary>
    public int CurrentTeamCount;

    /// <summary>The last name slot handed out.</summary>
    public int index;

    /// <summary>The player's and the AI teams and the wild groups.</summary>
    public EntityQuery TeamGroup { get; private set; } = null!;

    public EntityQuery SoldierGroup { get; private set; } = null!;

    /// <summary>Formation recomputations waiting for their frame.</summary>
    public IReadOnlyList<DelayTeamPointChangeInput> delayTeamPointChangeInputs => _delayTeamPointChangeInputs;

    /// <summary>Soldiers requested by jobs and not yet created.</summary>
    public int PendingSoldierCount => _createSoldierDatas.Count;

    /// <summary>A formation recomputation to send after some frames.</summary>
    public struct DelayTeamPointChangeInput
    {
        public Entity team;

        /// <summary>Frames counted so far.</summary>
        public int delay;

        /// <summary>Frames to wait.</summary>
        public int delayTime;
    }

    /// <summary>A soldier requested for a team.</summary>
    public struct CreateSoldierData
    {
        public Entity team;
        public int type;
        public int quality;
        public Vector3 pos;
        public Quaternion rotation;
    }

    /// <summary>The enemies' level offset after purchases; a written value is capped at 10.</summary>
    public static float EnemiesLevelOffset
    {
        get => EngineHost.Current.Preferences.GetFloat(EnemiesLevelOffsetKey, 0f);
        set => EngineHost.Current.Preferences.SetFloat(EnemiesLevelOffsetKey, Math.Min(value, MaxEnemiesLevelOffset));
    }

    public static bool PurchasedBeforeThisBattle
    {
        get => EngineHost.Current.Preferences.GetInt(PurchasedBeforeThisBattleKey, 0) == 1;
        set => EngineHost.Current.Preferences.SetInt(PurchasedBeforeThisBattleKey, value ? 1 : 0);
    }

    public static int NotPurchasedBattle
    {
        get => EngineHost.Current.Preferences.GetInt(NotPurchasedBattleKey, 0);
        set => EngineHost.Current.Preferences.SetInt(NotPurchasedBattleKey, value);
    }

    protected override bool AlwaysUpdate => true;

    /// <summary>The king id of a race: 13, 33 or 53.</summary>
    public static int GetKingId(int race) => PlayerData.ExchangeIdByRace(SoldierId.KingSlot, race);

    /// <summary>Queues a soldier for the main thread; jobs on worker threads may call it at once.</summary>
    public void CreateSoldierToMainThread(Entity team, int kind, Vector3 pos, Quaternion rotation, int quality) =>
        _createSoldierDatas.Enqueue(new CreateSoldierData { team = team, type = kind, quality = quality, pos = pos, rotation = rotation });

    /// <summary>Queues a formation recomputation for a team after <paramref name="delay"/> frames.</summary>
    public void ReTeamPointChangeInput(Entity team, int delay) =>
        _delayTeamPointChangeInputs.Add(new DelayTeamPointChangeInput { team = team, delay = 0, delayTime = delay });

    /// <summary>The team's king, or the null entity when it has none.</summary>
    public Entity GetKingByTeam(Entity team) => TeamKingMap.TryGetValue(team, out var king) ? king : Entity.Null;

    /// <summary>Between battles: no kings, no teams counted, name slots from the start.</summary>
    public void Reset()
    {
        TeamKingMap.Clear();
        CurrentTeamCount = 0;
        index = 0;
    }

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<CopyDataSystem>().Before<PhysicsBuildAnchor>();

    protected override void OnCreate()
    {
        _createSoldierDatas = new NativeQueue<CreateSoldierData>(InitialQueueCapacity);
        _teamArchetype = EntityManager.CreateArchetype(
            ComponentType.Of<LocalToWorld>(), ComponentType.Of<Team>(), ComponentType.Of<PlayerMove>(), ComponentType.Of<TeamProperty>(),
            ComponentType.Of<TeamState>(), ComponentType.Of<TeamData>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>(),
            ComponentType.Of<NonUniformScale>(), ComponentType.Of<SoldiersCenterComponent>());
        ComponentType[] soldier =
        [
            ComponentType.Of<LocalToWorld>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>(), ComponentType.Of<SoldierProperty>(),
            ComponentType.Of<SoldierState>(), ComponentType.Of<CullingStateComponent>(), ComponentType.Of<PhysicsCollider>(),
            ComponentType.Of<PhysicsMass>(), ComponentType.Of<PhysicsVelocity>(), ComponentType.Of<PhysicsDamping>(), ComponentType.Of<Soldier>(),
            ComponentType.Of<NonUniformScale>(),
        ];
        _soldierArchetype = EntityManager.CreateArchetype([.. soldier, ComponentType.Of<SoldierBattleProperty>()]);
        _wildSoldierArchetype = EntityManager.CreateArchetype([.. soldier, ComponentType.Of<WaitRecruitSoldier>()]);

        // A recruited wild soldier leaves its waiting kind and becomes a fighting one.
        EntityManager.PrepareWith(EntityManager.PrepareWithout(_wildSoldierArchetype, ComponentType.Of<WaitRecruitSoldier>()), ComponentType.Of<SoldierBattleProperty>());
        _teamDataChangeArchetype = EntityManager.CreateArchetype(ComponentType.Of<TeamDataChange>());
        _teamPointChangeArchetype = EntityManager.CreateArchetype(ComponentType.Of<TeamPointChangeInput>());
        TeamGroup = Query()
            .WithAll(
                ComponentType.Of<Team>(), ComponentType.Of<PlayerMove>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamData>(),
                ComponentType.Of<TeamState>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>())
            .Build();
        SoldierGroup = Query()
            .WithAll(
                ComponentType.Of<LocalToWorld>(), ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierState>(),
                ComponentType.Of<Rotation>(), ComponentType.Of<PhysicsCollider>(), ComponentType.Of<PhysicsMass>(),
                ComponentType.Of<PhysicsVelocity>(), ComponentType.Of<PhysicsDamping>())
            .Build();
        Utility.ShufflePosition(TeamPos);
    }

    protected override void OnDestroy()
    {
        _createSoldierDatas.Dispose();
    }

    protected override void OnUpdate()
    {
        SendDueTeamPointChanges();
        DrainSoldierQueue();
    }

    private void SendDueTeamPointChanges()
    {
        if (_delayTeamPointChangeInputs.Count == 0)
        {
            return;
        }

        var buffer = EndSimulationBuffer();
        var kept = 0;
        for (var i = 0; i < _delayTeamPointChangeInputs.Count; i++)
        {
            var request = _delayTeamPointChangeInputs[i];
            if (request.delay >= request.delayTime)
            {
                var e = buffer.CreateEntity(_teamPointChangeArchetype);
                buffer.SetComponent(e, new TeamPointChangeInput { entity = request.team });
                continue;
            }

            request.delay++;
            _delayTeamPointChangeInputs[kept++] = request;
        }

        _delayTeamPointChangeInputs.RemoveRange(kept, _delayTeamPointChangeInputs.Count - kept);
    }

    private void DrainSoldierQueue()
    {
        // Re-reading the count after every request: soldiers queued while draining are made in the same pass.
        while (_createSoldierDatas.TryDequeue(out var request))
        {
            var team = request.team;
            if (!EntityManager.Exists(team) || !EntityManager.TryGetComponent<TeamProperty>(team, out var property))
            {
                continue;
            }

            if (TeamType.IsPlayerOrAI(property.type) && EntityManager.GetComponent<TeamState>(team).DieSign)
            {
                continue;
            }

            var level = team == MyTeam
                ? ResourceManager.Player.GetSoldierLevel(request.type)
                : getAiSoldierLevel(property.aiIndex, request.type);
            CreateSoldier(team, request.type, level, request.pos, request.rotation, request.quality);
        }
    }

    /// <summary>A buffer that plays back at the end of the simulation step.</summary>
    private EntityCommandBuffer EndSimulationBuffer() => World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
}
