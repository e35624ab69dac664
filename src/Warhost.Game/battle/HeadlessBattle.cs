using System.Globalization;
using System.Text.Json;
using LogicSystem;
using Warhost.Backend;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Jobs;
using Warhost.Engine.Storage;
using Warhost.Player;

namespace Warhost.Battle;

/// <summary>One team's line of a finished headless battle.</summary>
public readonly record struct HeadlessTeamResult(int Rank, int Team, int Type, int Race, long Power, int Soldiers, int Kills, int AliveTime);

/// <summary>What the battle actions did in a headless battle.</summary>
public sealed record HeadlessActionCounts(IReadOnlyDictionary<int, int> ItemUses, int Projectiles, int Summons, int Chests);

/// <summary>The ranking and the summary of a finished headless battle.</summary>
public sealed record HeadlessBattleResult(IReadOnlyList<HeadlessTeamResult> Teams, bool Win, float Seconds, long Frames)
{
    /// <summary>Spells and items used (by id), projectiles, summons and chests of the battle.</summary>
    public HeadlessActionCounts Actions { get; init; } = new(new Dictionary<int, int>(), 0, 0, 0);

    /// <summary>One line per team, best first, then the summary line; as JSON objects when asked.</summary>
    public IEnumerable<string> Lines(bool json)
    {
        foreach (var t in Teams)
        {
            yield return json
                ? JsonSerializer.Serialize(new { rank = t.Rank, team = t.Team, type = t.Type, race = t.Race, power = t.Power, soldiers = t.Soldiers, kills = t.Kills, aliveTime = t.AliveTime })
                : string.Create(CultureInfo.InvariantCulture,
                    $"{t.Rank,2}  team {t.Team,2}  type {t.Type}  race {t.Race}  power {t.Power,8}  soldiers {t.Soldiers,4}  kills {t.Kills,4}  alive {t.AliveTime,4}");
        }

        var result = Win ? "win" : "lose";
        var seconds = Math.Round(Seconds, 2);
        yield return json
            ? JsonSerializer.Serialize(new
            {
                result, seconds, frames = Frames,
                spells = Actions.ItemUses.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value),
                projectiles = Actions.Projectiles, summons = Actions.Summons, chests = Actions.Chests,
            })
            : string.Create(CultureInfo.InvariantCulture,
                $"{result}  {seconds:0.00} s  {Frames} frames  spells {Actions.ItemUses.Values.Sum()}  projectiles {Actions.Projectiles}  summons {Actions.Summons}  chests {Actions.Chests}");
    }
}

/// <summary>
/// A normal battle run without a window: the player's team is driven by the team AI as in the soak test, the
/// world steps on a fixed frame, and the run ends with the ranking. The same seed gives the same battle.
/// </summary>
public sealed class HeadlessBattle : IDisposable
{
    /// <summary>The battle's frame step.</summary>
    public const float Step = 1f / 30f;

    /// <summary>The step past the tutorial: a normal battle.</summary>
    private const int TutorialDone = 42;

    /// <summary>Frames a map load may take before the run gives up.</summary>
    private const int MapLoadFrames = 300;

    /// <summary>Seconds past the battle length a run may take (overtime and the end) before it gives up.</summary>
    private const int SpareSeconds = 120;

    private readonly EngineHost _host;
    private readonly BattleWorld _world;
    private readonly Shop.BattleResultRules _endPanel;
    private readonly long _startFrame;
    private IDisposable? _views;
    private bool _disposed;

    private HeadlessBattle(EngineHost host, BattleWorld world, Shop.BattleResultRules endPanel)
    {
        _host = host;
        _world = world;
        _endPanel = endPanel;
        _startFrame = host.Clock.FrameCount;
    }

    public EngineHost Host => _host;

    /// <summary>The seed the battle was started with (the one given, or the clock's and device's).</summary>
    public int Seed { get; private init; }

    /// <summary>The given seed, which repeats a battle exactly; without one, a new seed from the clock and the device.</summary>
    public static int ChooseSeed(int? seed) => seed ?? unchecked((int)Utility.ClockAndDeviceSeed());

    public BattleWorld World => _world;

    /// <summary>The end panel shows the result.</summary>
    public bool IsOver => _endPanel.IsShown;

    /// <summary>
    /// Runs one battle at player level <paramref name="level"/> to its end; everything it made is disposed. The
    /// battle's jobs run on <paramref name="jobs"/> (the caller's to dispose) or, without one, inline.
    /// </summary>
    public static HeadlessBattleResult Run(
        int? seed, int level, int gameTime = ResourceManager.DefaultGameTime, JobScheduler? jobs = null, SavedProfile? profile = null)
    {
        using var battle = Start(seed, level, gameTime, composeViews: null, jobs, profile);
        var maxFrames = (gameTime + SpareSeconds) * (int)MathF.Round(1f / Step);
        for (var frame = 0; !battle.IsOver; frame++)
        {
            if (frame >= maxFrames)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"the battle did not end within {maxFrames} frames"));
            }

            battle.Tick();
        }

        return battle.Finish();
    }

    /// <summary>Sets up an engine host, the battle's scene objects and world, loads the level's map and builds the battle.</summary>
    public static HeadlessBattle Start(int? seed, int level, int gameTime = ResourceManager.DefaultGameTime, JobScheduler? jobs = null) =>
        Start(seed, level, gameTime, composeViews: null, jobs);

    /// <summary>
    /// Starts a battle as <see cref="Start(int, int, int, JobScheduler?)"/> does; <paramref name="composeViews"/> (when given) is
    /// called once the battle world exists and before the map loads and the battle starts, so views made there
    /// drain the battle's queues from its first frame (and hear its music). What it returns is disposed with the
    /// battle, before the world.
    /// </summary>
    /// <remarks>
    /// With <paramref name="profile"/> the player's army has the saved soldier, spell, equipment and rune levels;
    /// without one, those a team of <paramref name="level"/> would have.
    /// </remarks>
    public static HeadlessBattle Start(
        int? seed, int level, int gameTime, Func<EngineHost, BattleWorld, IDisposable?>? composeViews, JobScheduler? jobs = null,
        SavedProfile? profile = null)
    {
        if (level is < 1 or > GameConst.LevelCount)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"the player level runs from 1 to {GameConst.LevelCount}");
        }

        var battleSeed = ChooseSeed(seed);
        var host = new EngineHost(new EngineOptions { FixedStep = Step, Seed = battleSeed, Preferences = new Preferences(null) });
        BattleWorld? world = null;
        IDisposable? views = null;
        try
        {
            Utility.random.Seed(unchecked((uint)battleSeed));
            LoadData();
            RequireLevelRows(level);
            var manager = SetUpScene(host, level, profile);
            world = BattleWorld.Create(host, jobs);
            world.Mode.hasItemPanel = true;
            views = composeViews?.Invoke(host, world);

            SceneManager.LoadMap();
            RunUntil(host, () => world.Scenes is { currentMap: not -1, IsLoading: false }, MapLoadFrames, "the map did not load");

            manager.GameTime = gameTime;
            manager.SetGameType(ResourceManager.GameType.battleRoyale);
            manager.StartMatch(false);
            manager.StartCreateGame();
            return new HeadlessBattle(host, world, Shop.BattleResultRules.It!) { _views = views, Seed = battleSeed };
        }
        catch
        {
            views?.Dispose();
            world?.Dispose();
            ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
            host.Dispose();
            throw;
        }
    }

    /// <summary>One fixed-step frame.</summary>
    public void Tick() => _host.Tick(0);

    /// <summary>The ranking of the ended battle; then the player leaves the result and the world clears.</summary>
    public HeadlessBattleResult Finish()
    {
        if (!IsOver)
        {
            throw new InvalidOperationException("the battle has not ended yet");
        }

        var result = Collect(_world, _endPanel, _host.Clock.FrameCount - _startFrame);
        _endPanel.GoToMainMenu();
        _host.Tick(0);
        return result;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _views?.Dispose();
        _world.Dispose();
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        _host.Dispose();
    }

    /// <summary>The language and the start-up tables of the current set.</summary>
    internal static void LoadData()
    {
        LanguageConfig.InitLanguage();
        TableStartup.LoadStartupTables(Utility.AorB);
    }

    /// <summary>
    /// Refuses a level the loaded tables do not have: a missing row reads as an empty level, and the battle would
    /// end at once with no rivals and report a win.
    /// </summary>
    internal static void RequireLevelRows(int level)
    {
        var levels = LevelConfig.It;
        if (!levels.HasKey(level))
        {
            throw new TableLoadException(
                $"The data table LevelConfig [{Utility.AorB}] has no row for player level {level}, so the battle cannot start.");
        }

        foreach (var ai in levels.GetData(level).AI)
        {
            if (!AIArgConfig.It.HasKey(ai))
            {
                throw new TableLoadException(
                    $"The data table AIArgConfig [{Utility.AorB}] has no row {ai}, which LevelConfig {level} names, so the battle cannot start.");
            }
        }
    }

    /// <summary>The scene objects a battle needs: start-up with the player at a level past the tutorial, the UI root, the game manager, the auto-player.</summary>
    internal static ResourceManager SetUpScene(EngineHost host, int level, SavedProfile? profile = null)
    {
        var scenes = host.Scenes;

        // A battle's profile is made up for it: a fresh store in memory, never the player's save files.
        // A saved profile is copied into that store, so the player's files stay as they were.
        Util.SaveDataManager.It.UseLocalFiles(null);
        var startup = scenes.CreateObject("Startup").AddComponent<VLMStartup>();
        var player = startup.playerData;
        if (profile is not null)
        {
            profile.CopyInto(Util.SaveDataManager.It);
            player.Load();
        }

        player.GetPlayerLevel().Value = level;
        player.GetCurrentMaxPlayerLevel().Value = level;
        startup.FinishStartUp();
        if (profile is null)
        {
            LevelProfile.Apply(player, level);

            // The combat's creation budgets read the view level, and a new profile's follows the machine: a made-up
            // profile plays at the lowest level, so a seed gives the same battle on every machine.
            player.gameSetting.Value.viewOnIndex = 0;
        }

        // The battle's own state of the tutorial and the end of a battle; the menus find them when they are made.
        var rules = scenes.CreateObject("UIRoot");
        rules.AddComponent<GuideControl>().CurrentGuideStep = TutorialDone;
        rules.AddComponent<Shop.BattleResultRules>();
        var manager = scenes.CreateObject("GameManager").AddComponent<ResourceManager>();
        manager.InitAIConfig();
        manager.ShuffleNameList();
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);

        var autoPlay = scenes.CreateObject("AutoPlay").AddComponent<AutoPlayController>();
        autoPlay.autoPlay = true;
        return manager;
    }

    private static HeadlessBattleResult Collect(BattleWorld world, Shop.BattleResultRules endPanel, long frames)
    {
        var manager = world.EntityManager;
        var teams = new List<HeadlessTeamResult>();
        for (var i = 0; i < endPanel.Rows.Count; i++)
        {
            var row = endPanel.Rows[i];
            var property = manager.Exists(row.team) ? manager.GetComponent<TeamProperty>(row.team) : default;
            teams.Add(new HeadlessTeamResult(
                i + 1, row.teamID, property.type, property.race, row.data.Power, Math.Max(0, row.data.SoldierCount), row.data.KillSoldierNum, row.data.AliveTime));
        }

        return new HeadlessBattleResult(teams, endPanel.PlayerRank == 0, endPanel.BattleTime, frames)
        {
            Actions = new HeadlessActionCounts(
                new Dictionary<int, int>(world.Actions.Stats.ItemUses), world.Actions.Stats.ProjectilesSpawned, world.Actions.Stats.SummonsCreated, world.Actions.Stats.ChestsCaptured),
        };
    }

    private static void RunUntil(EngineHost host, Func<bool> done, int maxFrames, string failure)
    {
        for (var frame = 0; !done(); frame++)
        {
            if (frame >= maxFrames)
            {
                throw new InvalidOperationException(failure + string.Create(CultureInfo.InvariantCulture, $" within {maxFrames} frames"));
            }

            host.Tick(0);
        }
    }
}
