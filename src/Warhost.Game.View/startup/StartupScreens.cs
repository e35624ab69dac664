using Warhost.Backend.Startup;
using Warhost.Engine;
using Warhost.Engine.Ui;

namespace Warhost.Startup;

/// <summary>
/// The views' side of start-up: loading pages on the game's UI, and the hand-over to the main menu, which whoever
/// owns the menu screens supplies (<paramref name="initMainMenu"/>).
/// </summary>
public sealed class StartupScreens(UiSystem ui, EngineHost? host, Action? initMainMenu = null) : IStartupScreens
{
    /// <summary>The page made last; none before the first.</summary>
    public LoadingPageController? LastPage { get; private set; }

    public ILoadingPage CreateLoadingPage() => LastPage = new LoadingPageController(ui, host);

    public void InitMainMenu()
    {
        Warhost.Battle.ViewQueues.BattleViewQueues.Current?.Soldiers.OnMainMenu();
        initMainMenu?.Invoke();
    }
}
