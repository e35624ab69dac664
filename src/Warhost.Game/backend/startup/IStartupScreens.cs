namespace Warhost.Backend.Startup;

/// <summary>
/// What start-up asks of the views: a loading page to cover the screen while it runs, and, once it has succeeded,
/// the main menu's set-up before the page is hidden. The executable supplies it.
/// </summary>
public interface IStartupScreens
{
    ILoadingPage CreateLoadingPage();

    /// <summary>Sets up the main menu, the end-of-battle panel and the tutorial and puts the soldier view in its main-menu state.</summary>
    void InitMainMenu();
}
