using System.Collections;
using Pellwick.Services;
using Warhost.Battle;
using Warhost.Engine;
using Warhost.Engine.Routines;
using Warhost.Seasons;

namespace Warhost.Ui;

// The announcement of the first tournament the player sees: once per installation, when a tournament runs and the
// player, past level 1 and the tutorial, is on the main menu.
public sealed partial class StartPanel
{
    /// <summary>The preference that holds that the announcement was shown.</summary>
    public const string OpenKrelPopupPanelKey = "OpenKrelPopupPanelPrefab";

    public Popups.PopupTemplate<OpenKrelPopupPanel> OpenKrelPopupPanelPrefab { get; set; } = OpenKrelPopupPanel.Template;

    /// <summary>The announcement opened in this run, if any.</summary>
    public OpenKrelPopupPanel? OpenedKrelPopup { get; private set; }

    private void StartKrelAnnouncement()
    {
        if (!EngineHost.Current.Preferences.HasKey(OpenKrelPopupPanelKey) && UIManager.It is { } ui)
        {
            ui.StartRoutine(ShowCursadePopup(ui));
        }
    }

    // The preference is written only when the pop-up opens, so an error on the way tries again at the next start.
    private IEnumerator ShowCursadePopup(UIManager ui)
    {
        yield return new WaitUntil(static () => ServicesManager.Has<KrelManager>());
        var manager = ServicesManager.Get<KrelManager>()!;
        yield return new WaitUntil(manager.IsTournamentActive);
        yield return new WaitUntil(static () => ResourceManager.Player.GetPlayerLevel().Value > 1);
        yield return new WaitUntil(static () => !(GuideControl.It?.InGuide() ?? false));
        yield return new WaitUntil(static () => ResourceManager.CurrentState == ResourceManager.GameState.MainMenu);
        EngineHost.Current.Preferences.SetInt(OpenKrelPopupPanelKey, 1);
        OpenedKrelPopup = ui.CreatePopup(OpenKrelPopupPanelPrefab);
    }
}
