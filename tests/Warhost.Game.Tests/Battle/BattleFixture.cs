using LogicSystem;
using Warhost.Battle;
using Warhost.BattleView;
using Warhost.Config;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;
using Warhost.Engine.Physics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Shop;
using Warhost.TestSupport;
using Warhost.Ui;

namespace Warhost.Game.Tests.Battle;

/// <summary>
/// An engine host on a fixed 1/30 s step with the shipped tables, the scene objects of a battle (player past the
/// tutorial at a level), a battle world and recording front ends. Disposing puts every static back.
/// </summary>
internal sealed class BattleFixture : IDisposable
{
    public const float Step = HeadlessBattle.Step;

    private readonly JobScheduler? _jobs;

    public BattleFixture(int level = 10, uint seed = 7, GamePanel.GameType mode = GamePanel.GameType.Normal, int workers = 0)
    {
        Host = TestHost.Create(Step, (int)seed);
        Utility.random.Seed(seed);
        HeadlessBattle.StartFromFixedSpawnOrder();
        HeadlessBattle.LoadData();
        ResourceManager.FrontEnds = FrontEnds;
        Manager = HeadlessBattle.SetUpScene(Host, level);
        GamePanel.gameType = mode;
        AutoPlayController.It!.autoPlay = false;
        _jobs = workers > 0 ? new JobScheduler(workers) : null;
        Battle = BattleWorld.Create(Host, _jobs);
        Battle.World.CatchSystemExceptions = false;

        // The map scene is not loaded here; a flat ground keeps soldiers from falling out of the map.
        var ground = Entities.CreateEntity();
        Entities.AddComponent(ground, new StaticCollider
        {
            Shape = StaticShape.GroundPlane(0f),
            Filter = new CollisionFilter(CollisionLayers.Mask(UtilityStruct.EnvironmentLayer), CollisionLayers.All),
        });
        Hud = new BattleHud(new UiSystem(), Tweens);
        Hud.Attach(Host);
        Hud.TextManager.TipQueued += FrontEnds.Texts.Add;
        Host.AfterUpdate += clock => Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime);
        Presentation = BattlePresentation.InstallHeadless(Host);
    }

    /// <summary>The HUD, headless, stepped after the battle each frame; its tweens run only when a test steps them.</summary>
    public BattleHud Hud { get; }

    public TweenRunner Tweens { get; } = new();

    public EngineHost Host { get; }

    public ResourceManager Manager { get; }

    public BattleWorld Battle { get; }

    public RecordingFrontEnds FrontEnds { get; } = new();

    /// <summary>The effect, sound, summon and haptic front ends, headless.</summary>
    public BattlePresentation Presentation { get; }

    public EntityManager Entities => Battle.EntityManager;

    public UIManager Ui => UIManager.It!;

    public EndPanel EndPanel => Ui.EndPanel;

    public PlayerData Player => ResourceManager.Player;

    public Entity MyTeam => Battle.CreateTeam.MyTeam;

    /// <summary>Matching, then the battle built, as the matching countdown's end does.</summary>
    public void StartBattle()
    {
        Manager.SetGameType(ResourceManager.GameType.chiji);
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

    public void Dispose()
    {
        // Leave the statics as the game's own return to the menu would, so later battles start clean.
        Manager.GameOverReset();
        Hud.Dispose();
        TeamUIUpdateSystem.Reset();
        MapEdgeAlert.ResetStatics();
        HudCamera.Clear();
        Battle.Dispose();
        Presentation.Dispose();
        ParticleEffectSystem.SetGameState(0);
        _jobs?.Dispose();
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        ResourceManager.GameStateChangeDelegate.RemoveAllListeners();
        Host.Dispose();
        ResourceManager.FrontEnds = SilentFrontEnds.Instance;
        ResourceManager.IsLastRoundWin = false;
        ResourceManager.WinCount = 0;
        GamePanel.gameType = GamePanel.GameType.Normal;
        StartPanel.hasItemPanel = false;
        GameOverOverSystem.GameOver = false;
        GameOverOverSystem.NotNormalGameOver = false;
        CreateTeamSystem.IsVictoryEnhangeLevel = false;
        GameConst.GameTuneLevelDifficulty = 0;
        SceneManager.MapChoice = 0;
    }
}
