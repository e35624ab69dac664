using Warhost.Player;

namespace Warhost.Backend.Startup;

/// <summary>The loading page as start-up drives it; the views implement it.</summary>
public interface ILoadingPage
{
    /// <summary>The app is older than the game definitions allow: the forced-update message.</summary>
    void ShowUpdatePanel();

    /// <summary>The account has connected elsewhere: the lock-out message, whose only way out is quitting.</summary>
    void ShowMultipleLoginsPanel();

    /// <summary>The device save and the server save disagree; the page answers through the chooser.</summary>
    void ShowSaveConflictPanel(SaveConflictChooser chooser);

    /// <summary>
    /// Saves on this device could not be read: the page tells the player where the unreadable files were kept and
    /// calls <paramref name="closed"/> once the player has closed the message.
    /// </summary>
    void ShowUnreadableSave(IReadOnlyList<string> keptAt, Action closed);

    /// <summary>Start-up stopped: a short reason and a way to quit (the details are in the log).</summary>
    void ShowStartupFailed(string reason);

    /// <summary>Fades the page out and removes it; a second call does nothing.</summary>
    void Hide();
}
