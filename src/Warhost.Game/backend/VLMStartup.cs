using Pellwick.Services;
using Pellwick.Startup;
using VLMSaves;
using Warhost.Backend.Startup;
using Warhost.Config;
using Warhost.Engine.Logging;
using Warhost.Engine.Scenes;
using Warhost.Player;

namespace Warhost.Backend;

/// <summary>
/// The start-up object: owns the one player profile, runs the start-up graph behind the loading page
/// (<see cref="BeginStartup"/>) and says when start-up has finished.
/// </summary>
public sealed partial class VLMStartup : Component
{
    private const string LogCategory = "Startup";

    public static VLMStartup? Instance { get; private set; }

    /// <summary>The one player profile of the run.</summary>
    public readonly PlayerData playerData = new();

    /// <summary>Set once every start-up task has finished; several battle systems wait for it.</summary>
    public bool startUpDone;

    /// <summary>Raised once when every start-up task has finished.</summary>
    public event Action? OnStartUpDone;

    /// <summary>Raised after the profile was reloaded from the server's copy mid-run, once its cells and rules have read it.</summary>
    public event Action? OnReloadFinish;

    /// <summary>The remote game definitions; set by the remote-configuration step.</summary>
    public GameDefs? gameDefs;

    /// <summary>The loading page shown now, or none.</summary>
    public ILoadingPage? loadingPageInstance;

    /// <summary>The views' side of start-up: the loading page and the main menu; none runs start-up without views.</summary>
    public IStartupScreens? Screens { get; set; }

    /// <summary>The steps the next <see cref="BeginStartup"/> runs.</summary>
    public StartupGraph Graph { get; set; } = new();

    /// <summary>The manager of the running or finished start-up; none before <see cref="BeginStartup"/>.</summary>
    public StartupManager? Manager { get; private set; }

    /// <summary>The tasks of the start-up graph, in the order they were added.</summary>
    public IReadOnlyList<StartupTask> Tasks { get; private set; } = [];

    /// <summary>Why start-up stopped, as the loading page shows it; none while it runs or after a success.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>Tells the screens that the profile was reloaded from the server's copy.</summary>
    public void RaiseReloadFinish() => OnReloadFinish?.Invoke();

    /// <summary>Marks start-up finished and raises <see cref="OnStartUpDone"/> the first time.</summary>
    public void FinishStartUp()
    {
        if (startUpDone)
        {
            return;
        }

        startUpDone = true;
        OnStartUpDone?.Invoke();
    }

    protected override void OnCreated()
    {
        Instance = this;
        MonoBehaviorEvents.EnsureOn(Owner);
        playerData.UseCollaborators(new ProfileCollaborators(() => startUpDone, Warhost.Engine.EngineHost.Current.Clock, NetworkTime.It, Util.SaveDataManager.It));

        // Another device of this account took over: the lock-out page, whose only way out is quitting.
        Pellwick.NakamaController.OnDropped += OnMultipleLogins;
    }

    // The profile's frame step runs the game clock and writes what changed this frame; at quit the last frame's
    // changes are written once more so they stay.
    protected override void OnUpdate() => playerData.Update();

    // At quit the last frame's changes are written, then what is marked for the server is sent while the
    // connection lasts (a few seconds at most); what is left is in the local saves, stamped newer, and goes out next run.
    protected override void OnApplicationQuit()
    {
        Util.SaveDataManager.It.SaveChangedCollections();
        Util.SaveDataManager.It.FinishLocalWrites();
        Util.SaveDataManager.It.SendMarkedCollectionsToServer();
        Pellwick.NakamaController.Instance?.Shutdown(Pellwick.NakamaController.QuitFlushWait);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        playerData.OnApplicationFocus(hasFocus);
        if (!hasFocus)
        {
            Util.SaveDataManager.It.SendMarkedCollectionsToServer();
        }
    }

    protected override void OnDestroyed()
    {
        Pellwick.NakamaController.OnDropped -= OnMultipleLogins;
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
