using Pellwick.Startup;

namespace Warhost.Backend.Startup;

/// <summary>
/// The game-server step of a start-up that has no backend connection wired in: it finishes at once, and the game
/// plays offline from the device's saves.
/// </summary>
public sealed class OfflineGameServerStartupTask : StartupTask
{
    public OfflineGameServerStartupTask(params StartupTask[] dependencies)
        : base(dependencies)
    {
    }

    protected override void OnStart() => Finish(true);

    protected override void OnCancel()
    {
    }
}
