using Pellwick;
using VLMSaves;
using Warhost.Engine.Logging;

namespace Warhost.Backend;

/// <summary>
/// Start-up step that obtains the game definitions (the server's copy when connected, else the local or built-in
/// one) and holds the app back with the forced-update panel when it is older than the definitions allow. A time-out
/// (<see cref="Pellwick.Startup.StartupWaits.ServerGrace"/>) lets start-up go on with the local copy when the server
/// is slow, but never past a shown update panel.
/// </summary>
public sealed class RemoteConfigStartupTask
{
    public static readonly TimeSpan Timeout = Pellwick.Startup.StartupWaits.ServerGrace;

    private readonly Dependencies _deps;

    public RemoteConfigStartupTask(Dependencies dependencies) =>
        _deps = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    public enum TaskStatus
    {
        NotStarted,
        Started,
        Done,
    }

    /// <summary>Raised once when the task finishes; the argument is its success.</summary>
    public event Action<bool>? Finished;

    public TaskStatus Status { get; private set; }

    /// <summary>The definitions obtained so far; none until a read or the fall-back has stored them.</summary>
    public GameDefs? GameDefs { get; private set; }

    public bool UpdatePanelShown { get; private set; }

    /// <summary>Starts the read and the time-out; neither is awaited here.</summary>
    public void OnStart()
    {
        Status = TaskStatus.Started;
        Running = Task.WhenAll(GetRemoteConfig(), TaskTimeout());
    }

    public void OnCancel()
    {
    }

    /// <summary>Both routines of the last start (for tests and the start-up graph's diagnostics).</summary>
    public Task Running { get; private set; } = Task.CompletedTask;

    public static bool MeetsMinVersion(string currentVersionString, string minVersionString) =>
        AppVersionRule.MeetsMinVersion(currentVersionString, minVersionString);

    public void CheckVersion()
    {
        if (Status != TaskStatus.Started)
        {
            return;
        }

        if (MeetsMinVersion(_deps.AppVersion, GameDefs?.minVersionAndroid ?? ""))
        {
            Finish(true);
            return;
        }

        UpdatePanelShown = true;
        _deps.ShowUpdatePanel();
    }

    private async Task GetRemoteConfig()
    {
        try
        {
            Store(null);
            if (_deps.IsConnected())
            {
                try
                {
                    Store(await _deps.ReadFromServer().ConfigureAwait(true));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Warning("Startup", "Reading the game definitions from the server failed: " + e.Message);
                    Store(_deps.LoadLocal());
                }
            }

            if (GameDefs is null)
            {
                Store(_deps.LoadLocal());
            }

            CheckVersion();
        }
        catch (FormatException e)
        {
            // A malformed version leaves the task to its time-out.
            Log.Error("Startup", "The minimum app version cannot be checked: " + e.Message);
        }
    }

    private async Task TaskTimeout()
    {
        await _deps.Delay(Timeout).ConfigureAwait(true);
        if (Status != TaskStatus.Started || UpdatePanelShown)
        {
            // An app that must update does not reach the menu by waiting.
            return;
        }

        if (GameDefs is null)
        {
            Store(_deps.LoadLocal());
        }

        Finish(true);
    }

    private void Store(GameDefs? defs)
    {
        GameDefs = defs;
        _deps.Store(defs);
    }

    private void Finish(bool success)
    {
        if (Status == TaskStatus.Done)
        {
            return;
        }

        Status = TaskStatus.Done;
        Finished?.Invoke(success);
    }

    /// <summary>What the task reads and drives; the defaults are the game's own.</summary>
    public sealed class Dependencies
    {
        public required string AppVersion { get; init; }

        public required Func<bool> IsConnected { get; init; }

        public required Action ShowUpdatePanel { get; init; }

        public Func<Task<GameDefs?>> ReadFromServer { get; init; } = GameDefs.LoadRemoteAsyncSystem;

        public Func<GameDefs> LoadLocal { get; init; } = static () => GameDefs.Load(GameDefs._DefaultInstanceId);

        /// <summary>Where the definitions are kept for the rest of the run (the start-up object).</summary>
        public Action<GameDefs?> Store { get; init; } = static _ => { };

        public Func<TimeSpan, Task> Delay { get; init; } = static t => Task.Delay(t);
    }
}
