using Warhost.Engine.Scenes;
using Warhost.Player;

namespace Warhost.Backend;

/// <summary>The start-up object: owns the one player profile and says when start-up has finished.</summary>
public sealed class VLMStartup : Component
{
    public static VLMStartup? Instance { get; private set; }

    /// <summary>The one player profile of the run.</summary>
    public PlayerData playerData = new();

    /// <summary>Set once every start-up task has finished; several battle systems wait for it.</summary>
    public bool startUpDone;

    /// <summary>Raised once when every start-up task has finished.</summary>
    public event Action? OnStartUpDone;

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

    protected override void OnCreated() => Instance = this;

    // The profile's frame step runs the game clock and writes what changed this frame; at quit the last frame's
    // changes are written once more so they stay.
    protected override void OnUpdate() => playerData.Update();

    // At quit the last frame's changes are written, then what is marked for the server is sent while the
    // connection lasts (a few seconds at most); what is left is in the local saves, stamped newer, and goes out next run.
    protected override void OnApplicationQuit()
    {
        Util.SaveDataManager.It.SaveChangedCollections();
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
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
