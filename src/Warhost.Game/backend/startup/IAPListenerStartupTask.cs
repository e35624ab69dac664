using Pellwick.Startup;
using Warhost.Battle;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Backend.Startup;

/// <summary>
/// The purchase listener's step, once the player data is loaded: the month's spend starts again in a new month. The
/// listener itself follows the profile on the shell and hooks the store there.
/// </summary>
public sealed class IAPListenerStartupTask(VLMStartup startup, params StartupTask[] dependencies) : StartupTask(dependencies)
{
    protected override void OnStart()
    {
        IAPListener.MonthReset(startup.playerData, EngineHost.Current.Preferences, PlayerData.IntTimeToDateTime(ResourceManager.getCurrentTime()));
        Finish(true);
    }

    protected override void OnCancel()
    {
    }
}
