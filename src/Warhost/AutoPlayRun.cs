#if DEVTOOLS
using System.Globalization;
using Warhost.Battle;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Ui;

namespace Warhost.App;

/// <summary>
/// The soak test: the game as the executable composes it, in a fresh data folder, with the auto-player driving it
/// from the main menu through <c>matches</c> matches. One line per match, then a summary; the exit code is 1 when
/// anything threw or a match never came back to the menu.
/// </summary>
internal sealed class AutoPlayRun : ILogSink, IDisposable
{
    /// <summary>Frames a match may take headless, beyond its battle time, before the run calls it stuck.</summary>
    private const int SpareSecondsPerMatch = 240;

    private readonly int _matches;
    private readonly TextWriter _out;
    private readonly Action<ResourceManager.GameState> _onState;
    private int _exceptions;
    private int _warnings;
    private int _matchExceptions;
    private int _matchWarnings;
    private bool? _lastWon;
    private int _lastPlace;
    private int _lastTeams;

    private AutoPlayRun(int matches, TextWriter output)
    {
        _matches = matches;
        _out = output;
        _onState = OnGameState;
        ResourceManager.GameStateAddListener(_onState);
        Log.AddSink(this);
    }

    public int Played { get; private set; }

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public bool Done => Played >= _matches;

    /// <summary>
    /// Plays the matches headless (one fixed step a frame, as fast as the machine goes) or in the window (at the
    /// game's own pace); returns the exit code.
    /// </summary>
    public static int Run(int matches, int? seed, string? tableSet, bool headless, TextWriter output)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-autoplay-").FullName;
        var clean = false;
        try
        {
            using var run = new AutoPlayRun(matches, output);
            output.WriteLine($"autoplay: {matches} match{(matches == 1 ? "" : "es")} in {dataDir}");
            var (profile, stuck) = headless ? run.PlayHeadless(dataDir, seed, tableSet) : run.PlayInWindow(dataDir, seed, tableSet);
            clean = run.Summarise(profile, stuck);
            return clean ? 0 : ExitOnFailure.FailedExitCode;
        }
        finally
        {
            if (clean)
            {
                TryDelete(dataDir);
            }
            else
            {
                output.WriteLine($"autoplay: the data folder is kept at {dataDir}");
            }
        }
    }

    public void Write(LogLevel level, string category, string message, Exception? exception)
    {
        if (exception is not null)
        {
            Interlocked.Increment(ref _exceptions);
            Interlocked.Increment(ref _matchExceptions);
        }
        else if (level == LogLevel.Warning)
        {
            Interlocked.Increment(ref _warnings);
            Interlocked.Increment(ref _matchWarnings);
        }
    }

    public void Dispose()
    {
        ResourceManager.GameStateRemoveListener(_onState);
        Log.RemoveSink(this);
    }

    private static GameAppOptions Options(string dataDir, int? seed, string? tableSet, bool fixedStep) => new()
    {
        DataDirectory = dataDir,
        Seed = seed,
        FixedStep = fixedStep,
        TableSet = tableSet,
        SkipTutorial = true,
    };

    private static void StartLoop(EngineHost host) => AutoPlayLoop.Create(host.Scenes, AutoPlayTemplate.Soak, ownDataFolder: true);

    private static void TryDelete(string dataDir)
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open; the temporary folder is cleaned later.
        }
    }

    private (Player.PlayerData? Profile, bool Stuck) PlayHeadless(string dataDir, int? seed, string? tableSet)
    {
        using var app = GameApp.Create(Options(dataDir, seed, tableSet, fixedStep: true));
        var host = app.Host;
        var started = false;
        long sinceProgress = 0;
        var played = 0;
        var limit = (long)(AutoPlayController.DefaultGameTime + SpareSecondsPerMatch) * (long)(1f / GameApp.Step);
        while (!Done && sinceProgress < limit && !host.QuitRequested)
        {
            try
            {
                host.Tick(0);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("AutoPlay", "A frame threw: " + e.Message, e);
                return (app.Startup.playerData, false);
            }

            if (!started && app.Menu is not null && app.Startup.startUpDone)
            {
                started = true;
                StartLoop(host);
            }

            sinceProgress = played == Played ? sinceProgress + 1 : 0;
            played = Played;
        }

        return (app.Startup.playerData, !Done);
    }

    private (Player.PlayerData? Profile, bool Stuck) PlayInWindow(string dataDir, int? seed, string? tableSet)
    {
        Player.PlayerData? profile = null;
        var outcome = GameWindow.Run(
            dataDir, GameApp.DataFolderSaves(dataDir), seed, frames: null, screenshotPath: null, skipTutorial: true, tableSet: tableSet,
            onMainMenu: (host, _) => StartLoop(host),
            everyFrame: (host, _) =>
            {
                profile ??= ResourceManager.Player;
                if (Done)
                {
                    host.Quit();
                }
            });
        return (profile ?? outcome.Startup.playerData, !Done);
    }

    // The result counts when the menu is back: the gold and score of the match are credited by then.
    private void OnGameState(ResourceManager.GameState state)
    {
        switch (state)
        {
            case ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame:
                _lastWon = state == ResourceManager.GameState.WinGame;
                if (UIManager.It?.BattleResultRules is { } panel)
                {
                    _lastPlace = panel.PlayerRank + 1;
                    _lastTeams = panel.TeamCount;
                }

                break;
            case ResourceManager.GameState.MainMenu when _lastWon is { } won:
                _lastWon = null;
                Played++;
                if (won)
                {
                    Wins++;
                }
                else
                {
                    Losses++;
                }

                var profile = ResourceManager.Player;
                _out.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"match {Played}/{_matches}: {(won ? "win" : "loss")}, place {_lastPlace} of {_lastTeams}, level {profile.ProgressOf(1).Level.Value}, gold {profile.GoldCount.Value}, exceptions {_matchExceptions}, warnings {_matchWarnings}"));
                _matchExceptions = 0;
                _matchWarnings = 0;
                break;
        }
    }

    private bool Summarise(Player.PlayerData? profile, bool stuck)
    {
        if (stuck)
        {
            _out.WriteLine($"autoplay: match {Played + 1} did not come back to the main menu");
        }

        var level = profile?.ProgressOf(1).Level.Value.ToString(CultureInfo.InvariantCulture) ?? "-";
        var gold = profile?.GoldCount.Value.ToString(CultureInfo.InvariantCulture) ?? "-";
        _out.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"autoplay: {Played} played, {Wins} won, {Losses} lost, {_exceptions} exceptions, {_warnings} warnings; level {level}, gold {gold}"));
        return !stuck && _exceptions == 0 && Done;
    }
}
#endif
