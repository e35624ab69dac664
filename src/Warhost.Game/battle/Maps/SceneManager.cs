using System.Collections;
using Pellwick;
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;
using Warhost.Player;
using EngineScenes = Warhost.Engine.Scenes.SceneManager;

namespace LogicSystem;

/// <summary>
/// Chooses the map scene by the player's level and loads it beside the main scene, one at a time and only
/// while the main menu shows; makes the right scene active for the game state.
/// </summary>
public sealed class SceneManager : SystemBase
{
    /// <summary>The main scene every map loads beside.</summary>
    public const string MainSceneName = "test";

    /// <summary>The root object of a built map scene.</summary>
    public const string MapRootName = "Map";

    private const int QueueCapacity = 4;

    private NativeQueue<int> _loadMapEventQueue;

    private readonly EngineScenes _scenes;
    private readonly Action<ResourceManager.GameState> _onStateChange;
    private EntityQuery _sceneColliderGRP = null!;

    public SceneManager(EngineScenes scenes)
    {
        _scenes = scenes;
        _onStateChange = OnGameStateChange;
    }

    /// <summary>The loaded map id; -1 none.</summary>
    public int currentMap { get; private set; } = -1;

    /// <summary>The map id queued and not yet loaded; -1 none.</summary>
    public int targetMapID { get; private set; } = -1;

    public readonly string[] mapNames_default = ["scene1", "scene3", "scene2"];
    public readonly string[] mapNames_1 = ["EnvironmentTestScene_0418", "scene3", "scene2"];
    public readonly string[] mapNames_2 = ["Scene4", "scene3", "scene2"];

    /// <summary>A load or unload is running.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The map names of the list the experiment chose (<see cref="ExperimentTuning.MapChoice"/>).</summary>
    public string[] MapNames => GameTuneStartupTask.Tuning.MapChoice switch
    {
        1 => mapNames_1,
        2 => mapNames_2,
        _ => mapNames_default,
    };

    /// <summary>Every map scene name of the three lists.</summary>
    public IEnumerable<string> AllMapNames => mapNames_default.Concat(mapNames_1).Concat(mapNames_2).Distinct();

    protected override bool AlwaysUpdate => true;

    /// <summary>Once the main menu shows, loads the map of the player's level into the battle world: map 0, 1 or 2 by the level lists.</summary>
    public static void LoadMap() => Dispatcher.Singleton.StartCoroutine(LoadMapForLevel());

    /// <summary>Queues a map unless it is loaded or queued already.</summary>
    public void LoadMap(int id)
    {
        if (id == currentMap || id == targetMapID || !_loadMapEventQueue.IsCreated)
        {
            return;
        }

        targetMapID = id;
        _loadMapEventQueue.Enqueue(id);
    }

    /// <summary>The map id of a player level.</summary>
    public static int MapIdForLevel(int level) =>
        GameConst.Map1level.Contains(level) ? 0 : GameConst.Map2level.Contains(level) ? 1 : 2;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<MapSystem>();

    protected override void OnCreate()
    {
        _loadMapEventQueue = new NativeQueue<int>(QueueCapacity);
        _sceneColliderGRP = Query().WithAll<SceneCollider>().Build();
        foreach (var name in AllMapNames)
        {
            _scenes.RegisterScene(name, _ => BuildMapScene(name));
        }

        ResourceManager.GameStateAddListener(_onStateChange);
    }

    protected override void OnDestroy()
    {
        ResourceManager.GameStateRemoveListener(_onStateChange);
        _loadMapEventQueue.Dispose();
    }

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState != ResourceManager.GameState.MainMenu || IsLoading || !_loadMapEventQueue.TryDequeue(out var id))
        {
            return;
        }

        StartLoad(id);
    }

    // Kept apart from the update so the completion callbacks' captures are made only when a map loads.
    private void StartLoad(int id)
    {
        IsLoading = true;
        if (currentMap == -1)
        {
            _scenes.LoadSceneAdditive(MapNames[id]).Completed += _ => Loaded(id);
            return;
        }

        EntityManager.DestroyEntity(_sceneColliderGRP);
        var old = MapNames[currentMap];
        if (_scenes.GetScene(old) is null)
        {
            _scenes.LoadSceneAdditive(MapNames[id]).Completed += _ => Loaded(id);
            return;
        }

        _scenes.UnloadScene(old).Completed += _ => _scenes.LoadSceneAdditive(MapNames[id]).Completed += _ => Loaded(id);
    }

    private static IEnumerator LoadMapForLevel()
    {
        yield return new WaitUntil(static () => ResourceManager.CurrentState == ResourceManager.GameState.MainMenu);
        BattleWorld.Default.Scenes.LoadMap(MapIdForLevel(ResourceManager.Player.GetPlayerLevel().Value));
    }

    /// <summary>Builds a map scene: its root object carries the map's colliders into the battle world.</summary>
    private void BuildMapScene(string name)
    {
        var map = MapSceneData.Load(name);
        _scenes.CreateObject(MapRootName).AddComponent(new SceneColliderProxy { Map = map });
    }

    private void Loaded(int id)
    {
        IsLoading = false;
        currentMap = id;
        targetMapID = -1;
    }

    private void OnGameStateChange(ResourceManager.GameState state)
    {
        if (state == ResourceManager.GameState.MainMenu)
        {
            if (_scenes.GetScene(MainSceneName) is { } main)
            {
                _scenes.SetActiveScene(main);
            }
        }
        else if (state == ResourceManager.GameState.Matching)
        {
            if (currentMap == -1)
            {
                currentMap = 0;
            }

            if (_scenes.GetScene(MapNames[currentMap]) is not null)
            {
                Dispatcher.Singleton.StartCoroutine(ActivateWhenLoaded(MapNames[currentMap]));
            }
        }
    }

    private IEnumerator ActivateWhenLoaded(string name)
    {
        yield return new WaitUntil(() => _scenes.GetScene(name) is { IsLoaded: true });
        if (_scenes.GetScene(name) is { } scene)
        {
            _scenes.SetActiveScene(scene);
        }
    }
}
