using LogicSystem;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.Physics;
using Warhost.Battle.ViewQueues;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;
using Warhost.Engine.Timing;
using Warhost.Player;

namespace Warhost.Battle;

/// <summary>
/// The battle's entity world with its systems, driven once per engine frame after the scene objects' late
/// update. The default world is made on first use for the current engine host, with inline jobs unless a
/// scheduler is given first through <see cref="Create"/>.
/// </summary>
public sealed class BattleWorld : IDisposable
{
    public const string WorldName = "Battle";

    /// <summary>The soldiers a battle is sized for up front: twelve armies at their 60-soldier cap.</summary>
    public const int DefaultSoldierBudget = 12 * 60;

    // Room per soldier: its body after death, a projectile, a debuff or two and its share of the team and
    // event entities; chunks hold tens of soldiers each, with a floor for the map, teams and singletons.
    private const int EntitiesPerSoldier = 4;
    private const int SoldiersPerChunk = 10;
    private const int MinSpareChunks = 32;
    private const int MinSoldiersToKeepWorkersWarm = 2_000;

    private static BattleWorld? _current;

    private readonly Action<FrameClock> _update;
    private bool _disposed;

    private BattleWorld(EngineHost host, JobScheduler? jobs)
    {
        Host = host;
        World = new World(WorldName, jobs);
        Physics = new BattlePhysics(World);
        CopyData = World.CreateSystem<CopyDataSystem>();
        CreateTeam = World.CreateSystem<CreateTeamSystem>();
        Map = World.CreateSystem<MapSystem>();
        Scenes = World.AddSystem(new LogicSystem.SceneManager(host.Scenes));
        GameOver = World.CreateSystem<GameOverSystem>();
        ClearWorld = World.CreateSystem<ClearWorldSystem>();
        Actions = new BattleActionSystems(World, Physics);
        AddCombatSystems();
        SoldierCenter = World.CreateSystem<CalculateTeamSoldierCenterSystem>();
        MoveTeam = World.CreateSystem<MoveTeamSystem>();
        MoveForward = World.CreateSystem<MoveForwardSystem>();
        TargetPoints = World.CreateSystem<SoldierTargetPointSystem>();
        TeamAI = World.CreateSystem<TeamAISystem>();
        ChangeAILevel = World.CreateSystem<GamingChangeAILevelSystem>();
        Recruit = World.CreateSystem<RecruitTeamSystem>();
        SpecialWild = World.CreateSystem<SpecialWildTeamSystem>();
        TeamStateChange = World.CreateSystem<TeamStateChangeSystem>();
        TeamStateChange.ZonePoisonEntity = World.GetSystem<PoisonDamageSystem>().PoisonEntity;
        TeamStateChange.FightingGoldPer = static team =>
            ResourceManager.AllEnchantmentManager.GetLocalValue(team, (int)AllEnchantmentManager.TeamPropChangeType.FightingGold_Per);
        TeamRetreat = World.CreateSystem<TeamRetreatComputeSystem>();
        KingState = World.CreateSystem<KingStateUpdateSystem>();
        CharacterController = World.CreateSystem<CharacterControllerSystem>();
        CameraFollow = World.CreateSystem<CameraFollowSystem>();
        Culling = World.CreateSystem<CullingSystem>();
        CharacterControllerView = World.CreateSystem<CharacterControllerViewSystem>();
        World.SortSystems();
        BattleEntityKinds.Prepare(EntityManager);
        ReserveForSoldiers(DefaultSoldierBudget);
        _update = clock => UpdateWorld(jobs, clock.DeltaTime);
        UseItemRequest = CreateUseEntity;
        Damage.Debuff = Debuffs.CreateDebuff;
        host.AfterUpdate += _update;
    }

    // A big battle's frame runs a dozen parallel passes with serial work between them: the workers are kept
    // spinning through it so each pass finds them awake; a small one lets them sleep (spinning would only take
    // cores from the rest of the machine).
    private void UpdateWorld(JobScheduler? jobs, float deltaTime)
    {
        var warm = jobs is { WorkerCount: > 0 } && Physics.PhysicsWorld.DynamicBodyCount >= MinSoldiersToKeepWorkersWarm;
        if (warm)
        {
            jobs!.BeginWarm();
        }

        try
        {
            World.Update(deltaTime);
        }
        finally
        {
            if (warm)
            {
                jobs!.EndWarm();
            }
        }
    }

    /// <summary>The battle world of the current engine host; made on first use.</summary>
    public static BattleWorld Default
    {
        get
        {
            var host = EngineHost.Current;
            if (_current is null || _current._disposed || _current.Host != host)
            {
                Create(host, null);
            }

            return _current!;
        }
    }

    /// <summary>The live battle world, if any (never made here: see <see cref="Default"/>).</summary>
    public static BattleWorld? Current => _current is { _disposed: false } world ? world : null;

    public EngineHost Host { get; }

    /// <summary>Where this battle's actions deal damage and put debuffs on (a test may record them instead).</summary>
    public BattleDamage Damage { get; } = new();

    /// <summary>The battle mode chosen by the latest <see cref="ResourceManager.SetGameType"/>.</summary>
    public ResourceManager.GameType GameTypeInUse { get; set; } = ResourceManager.GameType.battleRoyale;

    /// <summary>The last finished battle was won; set by the end panel.</summary>
    public bool IsLastRoundWin { get; set; }

    /// <summary>Battles won in this world; counted by the end panel.</summary>
    public int WinCount { get; set; }

    /// <summary>What the player's stick and taps have chosen in this world.</summary>
    public Input.BattleInput Input { get; } = new();

    /// <summary>How this world's battles run: the run type and the item bar.</summary>
    public BattleMode Mode { get; } = new();

    /// <summary>What the battle hands its views: soldier events, effects, sounds, summons, haptics, HUD, menus.</summary>
    public BattleViewQueues ViewQueues { get; } = new();

    /// <summary>
    /// How an item use enters the battle: one request entity with an <see cref="ItemUseComponent"/>, made through the
    /// end-of-simulation command buffer (a test may record the requests instead; a new world starts with this again).
    /// </summary>
    public Action<ItemUseComponent> UseItemRequest { get; set; }

    /// <summary>The battle stands still while paused (the game panel's pause button).</summary>
    public bool Paused
    {
        get => World.StopUpdating;
        set => World.StopUpdating = value;
    }

    /// <summary>
    /// Adds a view's system to the world's frame, ordered among the battle's systems by its own ordering
    /// attributes; the view reads the frame's snapshots there. The rules never name these systems.
    /// </summary>
    public T AddPresentationSystem<T>(T system)
        where T : SystemBase
    {
        World.AddSystem(system);
        World.SortSystems();
        return system;
    }

    public World World { get; }

    public EntityManager EntityManager => World.EntityManager;

    public BattlePhysics Physics { get; }

    public CopyDataSystem CopyData { get; }

    public CreateTeamSystem CreateTeam { get; }

    public MapSystem Map { get; }

    public LogicSystem.SceneManager Scenes { get; }

    public GameOverSystem GameOver { get; }

    public ClearWorldSystem ClearWorld { get; }

    /// <summary>Item use, team spells, projectiles, summons and the battle chest.</summary>
    public BattleActionSystems Actions { get; }

    /// <summary>Target choice, fighting, skill hits, events, debuffs, zone poison, regeneration, death, bodies, takeover and power.</summary>
    private void AddCombatSystems()
    {
        World.CreateSystem<SoldierStateChangeSystem>();
        World.AddSystem(new CanAttackCheckSystem(Physics.PhysicsWorld));
        World.CreateSystem<TeamFightingSystem>();
        World.AddSystem(new SkillUpdateSystem(Physics.PhysicsWorld));
        Debuffs = World.CreateSystem<DebuffUpdateSystem>();
        World.CreateSystem<PoisonDamageSystem>();
        World.CreateSystem<SoldierBattlePComputeSystem>();
        World.CreateSystem<SoldierDieSystem>();
        World.CreateSystem<SpawnDiedBodySystem>();
        World.CreateSystem<DiedBodySystem>();
        World.CreateSystem<DiedBodyDestroySystem>();
        World.CreateSystem<WakeOfDeathSystem>();
        World.CreateSystem<TeamPowerComputeSystem>();
    }

    /// <summary>The battle's buff and debuff queue and its debuffs.</summary>
    public DebuffUpdateSystem Debuffs { get; private set; } = null!;

    public CalculateTeamSoldierCenterSystem SoldierCenter { get; }

    public MoveTeamSystem MoveTeam { get; }

    public MoveForwardSystem MoveForward { get; }

    public SoldierTargetPointSystem TargetPoints { get; }

    public TeamAISystem TeamAI { get; }

    public GamingChangeAILevelSystem ChangeAILevel { get; }

    public RecruitTeamSystem Recruit { get; }

    [FormerName("SperWild")]
    public SpecialWildTeamSystem SpecialWild { get; }

    public TeamStateChangeSystem TeamStateChange { get; }

    public TeamRetreatComputeSystem TeamRetreat { get; }

    public KingStateUpdateSystem KingState { get; }

    public CharacterControllerSystem CharacterController { get; }

    public CameraFollowSystem CameraFollow { get; }

    public CullingSystem Culling { get; }

    public CharacterControllerViewSystem CharacterControllerView { get; }

    /// <summary>
    /// Sizes entity storage and physics for <paramref name="soldiers"/> on the map at once, so a battle growing
    /// towards that many allocates nothing mid-frame. Sizes never shrink; results do not depend on them.
    /// </summary>
    public void ReserveForSoldiers(int soldiers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(soldiers);
        EntityManager.Reserve(soldiers * EntitiesPerSoldier, MinSpareChunks + (soldiers / SoldiersPerChunk));
        Physics.Reserve(soldiers);
        foreach (var system in World.Systems)
        {
            if (system is IReservesForSoldiers sized)
            {
                sized.ReserveForSoldiers(soldiers);
            }
        }
    }

    /// <summary>Every battle system's pass that may spread over the workers does (true) or never does (false); null learns.</summary>
    internal void PinSpreading(bool? spread)
    {
        foreach (var system in World.Systems)
        {
            if (system is ISpreadsOverWorkers spreads)
            {
                spreads.PinSpreading(spread);
            }
        }
    }

    /// <summary>Makes a new default world for <paramref name="host"/> (replacing any earlier one) on the given job scheduler.</summary>
    public static BattleWorld Create(EngineHost host, JobScheduler? jobs)
    {
        _current?.Dispose();
        _current = new BattleWorld(host, jobs);
        return _current;
    }

    private void CreateUseEntity(ItemUseComponent request)
    {
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var entity = buffer.CreateEntity();
        buffer.AddComponent(entity, request);
    }

    /// <summary>Every battle system back to the start of a battle (after a battle, once the world is cleared).</summary>
    public void ResetSystems()
    {
        CreateTeam.Reset();
        GameOver.Reset();
        Actions.Reset();
        Map.Reset();
        ChangeAILevel.Reset();
        SpecialWild.Reset();
        TeamStateChange.Reset();
    }

    /// <summary>
    /// Ends the battle world: its systems, its view queues and its physics go; a new world starts with its own state
    /// (the run mode, the win count, the queues), so nothing of this battle leaks into the next world.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        ResetSystems();
        _disposed = true;
        Host.AfterUpdate -= _update;
        World.Dispose();
        ViewQueues.Dispose();
        Physics.Dispose();
        if (_current == this)
        {
            _current = null;
        }
    }
}
