using Pellwick;
using VLMSaves;
using Warhost.Config;
using Warhost.Engine.Logging;

namespace Warhost.Backend.Startup;

/// <summary>
/// Start-up does not wait for the game server, so its definitions step usually runs on the local copy. Each time the
/// connection comes after that step has finished, the server's definitions are read once and applied as start-up
/// would have: kept in the start-up object, the balance rows re-tuned to them once start-up has tuned the rows, and a
/// required update shown over whatever is on the screen, where it blocks play. Disposing ends it.
/// </summary>
public sealed class LateGameDefinitions : IDisposable
{
    private const string LogCategory = "Startup";

    private readonly VLMStartup _startup;
    private int _connection;
    private bool _updateShown;
    private bool _disposed;

    private LateGameDefinitions(VLMStartup startup)
    {
        _startup = startup;
        NakamaController.OnConnected += OnConnected;
    }

    /// <summary>How the server's copy is read; the server-owned record by default.</summary>
    public Func<Task<GameDefs?>> ReadFromServer { get; init; } = GameDefs.LoadRemoteAsyncSystem;

    /// <summary>The running app's version, checked against the definitions' minimum.</summary>
    public string AppVersion { get; init; } = ABServerInit.AppVersion;

    /// <summary>The last read that was applied or found nothing, for tests and the log.</summary>
    public Task Running { get; private set; } = Task.CompletedTask;

    public static LateGameDefinitions Follow(VLMStartup startup)
    {
        ArgumentNullException.ThrowIfNull(startup);
        return new LateGameDefinitions(startup);
    }

    public void Dispose()
    {
        _disposed = true;
        NakamaController.OnConnected -= OnConnected;
    }

    private void OnConnected()
    {
        // A step that has not finished reads the server itself (or already holds the game back).
        if (_startup.Tasks.OfType<GameDefinitionsStartupTask>().FirstOrDefault() is { Status: not Pellwick.Startup.Status.Done })
        {
            return;
        }

        Running = ApplyAsync(++_connection);
    }

    private async Task ApplyAsync(int connection)
    {
        GameDefs? defs;
        try
        {
            defs = await ReadFromServer().ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning(LogCategory, "Reading the game definitions from the server after connecting failed: " + e.Message);
            return;
        }

        // Nothing on the server keeps what start-up used; an answer overtaken by a newer connection is that one's to apply.
        if (defs is null || _disposed || connection != _connection)
        {
            return;
        }

        _startup.gameDefs = defs;
        if (_startup.TablesTuned)
        {
            TableTuningRules.Retune(defs.ToTableTuning());
        }

        Log.Info(LogCategory, "The server's game definitions were applied after connecting.");
        bool meets;
        try
        {
            meets = AppVersionRule.MeetsMinVersion(AppVersion, defs.minVersionAndroid ?? "");
        }
        catch (FormatException e)
        {
            Log.Error(LogCategory, "The minimum app version cannot be checked: " + e.Message);
            return;
        }

        if (meets || _updateShown)
        {
            return;
        }

        _updateShown = true;
        if (_startup.TablesTuned)
        {
            _startup.ShowForcedUpdate();
            return;
        }

        // Start-up is still under way (the save chooser, say): the update covers the menu as soon as it comes.
        void ShowWhenDone()
        {
            _startup.OnStartUpDone -= ShowWhenDone;
            if (!_disposed)
            {
                _startup.ShowForcedUpdate();
            }
        }

        _startup.OnStartUpDone += ShowWhenDone;
    }
}
