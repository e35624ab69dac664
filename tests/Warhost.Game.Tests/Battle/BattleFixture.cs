using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;
using Warhost.Engine.Physics;
using Warhost.Player;
using Warhost.Shop;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Battle;

/// <summary>
/// An engine host on a fixed 1/30 s step with the shipped tables, the scene objects of a battle (player past the
/// tutorial at a level), a battle world and recording front ends. Disposing puts every static back.
/// </summary>
internal class BattleFixture : IDisposable
{
    public const float Step = HeadlessBattle.Step;

    private readonly JobScheduler? _jobs;
    private readonly ViewQueueRecorder? _views;

    public BattleFixture(int level = 10, uint seed = 7, BattleMode.GameType mode = BattleMode.GameType.Normal, int workers = 0, bool recordViews = true)
    {
        Host = TestHost.Create(Step, (int)seed);
        Utility.random.Seed(seed);
        HeadlessBattle.LoadData();
        Manager = HeadlessBattle.SetUpScene(Host, level);
        AutoPlayController.It!.autoPlay = false;
        _jobs = workers > 0 ? new JobScheduler(workers) : null;
        Battle = BattleWorld.Create(Host, _jobs);
        Battle.Mode.gameType = mode;
        Battle.Mode.hasItemPanel = true;
        Battle.World.CatchSystemExceptions = false;

        // The map scene is not loaded here; a flat ground keeps soldiers from falling out of the map.
        var ground = Entities.CreateEntity();
        Entities.AddComponent(ground, new StaticCollider
        {
            Shape = StaticShape.GroundPlane(0f),
            Filter = new CollisionFilter(CollisionLayers.Mask(UtilityStruct.EnvironmentLayer), CollisionLayers.All),
        });
        if (recordViews)
        {
            _views = new ViewQueueRecorder(Host, Battle.ViewQueues);
        }
    }

    /// <summary>What the battle asked its views for (not kept when the test composes real views instead).</summary>
    public ViewQueueRecorder Views => _views ?? throw new InvalidOperationException("this battle's views are real ones, not recorded");

    public EngineHost Host { get; }

    public ResourceManager Manager { get; }

    public BattleWorld Battle { get; }

    public EntityManager Entities => Battle.EntityManager;

    public BattleResultRules BattleResultRules => BattleResultRules.It!;

    public GuideControl Guide => GuideControl.It!;

    public PlayerData Player => ResourceManager.Player;

    public Entity MyTeam => Battle.CreateTeam.MyTeam;

    /// <summary>Matching, then the battle built, as the matching countdown's end does.</summary>
    public virtual void StartBattle()
    {
        Manager.SetGameType(ResourceManager.GameType.battleRoyale);
        Manager.StartMatch(false);
        Manager.StartCreateGame();
    }

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void RunSeconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Step));

    /// <summary>Entities of the query, in query order.</summary>
    public List<Entity> All(EntityQuery query)
    {
        using var entities = query.ToEntityArray();
        return [.. entities.ToArray()];
    }

    public List<Entity> Teams(int type) =>
        All(Entities.Query().WithAll<Team, TeamProperty>().Build()).Where(t => Entities.GetComponent<TeamProperty>(t).type == type).ToList();

    public List<Entity> SoldiersOf(Entity team) =>
        All(Entities.Query().WithAll<Soldier>().Build()).Where(s => Entities.GetComponent<Soldier>(s).team == team).ToList();

    /// <summary>Sets a team's state directly, standing in for the team-state system of a later frame.</summary>
    public void SetTeamState(Entity team, Func<TeamState, TeamState> change) =>
        Entities.SetComponent(team, change(Entities.GetComponent<TeamState>(team)));

    public virtual void Dispose()
    {
        // Disposing the battle world resets the battle; the game state and its listeners go back to the menu's.
        _views?.Dispose();
        Battle.Dispose();
        _jobs?.Dispose();
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        ResourceManager.GameStateChangeDelegate.RemoveAllListeners();
        Host.Dispose();
    }
}
