using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Logging;
using Warhost.Engine.Scenes;
using Warhost.Shop;

namespace Warhost.Ui;

/// <summary>
/// The root UI object: the fixed screens, the overlay root under which pop-ups are made from templates, and the
/// battle-start path of the main menu.
/// </summary>
public sealed class UIManager : Component
{
    public const string LogCategory = "UI";

    private Action<Warhost.Engine.Timing.FrameClock>? _drain;
    private Warhost.Engine.EngineHost? _host;

    public static UIManager? It { get; private set; }

    public GuideControl GuideControl { get; private set; } = null!;

    public StartPanel StartPanel { get; } = new();

    public GamePanel GamePanel { get; private set; } = null!;

    public EndPanel EndPanel { get; private set; } = null!;

    /// <summary>The parent of every pop-up.</summary>
    public SceneObject PopupPanelOverlayRoot { get; private set; } = null!;

    /// <summary>Gold earned in the current battle; the team-state job may add to it from a worker thread.</summary>
    public long CurrentGamingGetGoldCount => EndPanel.CurrentGamingGetGoldCount;

    /// <summary>Raised when the main menu's start screen opens.</summary>
    public event Action? StartGamePanelOpened;

    /// <summary>The matching countdown has ended: build the battle.</summary>
    public void StartGame() => ResourceManager.It?.StartCreateGame();

    /// <summary>The battle-start path of the main menu: shows the matching screen and starts the match.</summary>
    public void ToStartGame_Matching(bool fastMatching) => ResourceManager.It?.StartMatch(fastMatching);

    /// <summary>After a battle: clears the battle HUD.</summary>
    public void Reset() => GamePanel.Reset();

    public void OpenStartGamePanel() => StartGamePanelOpened?.Invoke();

    public void AddGamingGetGoldCount(long number) => EndPanel.AddGamingGetGoldCount(number);

    /// <summary>Makes a pop-up from its template under the overlay root; none when the template is unknown.</summary>
    public SceneObject? CreatePopup(string template)
    {
        if (!Scenes.HasTemplate(template))
        {
            Log.Warning(LogCategory, $"no pop-up template \"{template}\"");
            return null;
        }

        return Scenes.Instantiate(template, PopupPanelOverlayRoot);
    }

    protected override void OnCreated()
    {
        It = this;
        // The tutorial step and the end panel are the battle's state; a headless set-up may have made them already.
        GuideControl = Warhost.Battle.GuideControl.It ?? Owner.AddComponent<GuideControl>();
        GamePanel = Owner.AddComponent<GamePanel>();
        EndPanel = EndPanel.It ?? Owner.AddComponent<EndPanel>();
        PopupPanelOverlayRoot = Scenes.CreateObject("PopupPanelOverlayRoot", Owner);
        BattleViewQueues.Current?.Menus.Open();
        if (Warhost.Engine.EngineHost.HasCurrent)
        {
            _host = Warhost.Engine.EngineHost.Current;
            _drain = _ => DrainMenuRequests();
            _host.EndOfFrame += _drain;
        }
    }

    /// <summary>
    /// Carries out what the rules asked of the menus this frame, in order: the start screen after the world clear,
    /// the pop-ups of the return to the main menu, the reset of the item bar and the battle HUD, rule pop-ups and
    /// render settings.
    /// </summary>
    public void DrainMenuRequests()
    {
        if (BattleViewQueues.Current?.Menus is not { } menus)
        {
            return;
        }

        menus.Open();
        while (menus.Requests.TryDequeue(out var command))
        {
            switch (command.Request)
            {
                case MenuRequest.OpenStartGamePanel:
                    OpenStartGamePanel();
                    break;
                case MenuRequest.ReturnedToMainMenu:
                    MainMenuPopups.OfferOneTimePopups(this);
                    MainMenuPopups.AnnounceRaces(this);
                    break;
                case MenuRequest.BattleReset:
                    Reset();
                    BattleHud.It?.ResetBattle();
                    break;
                case MenuRequest.Popup:
                    CreatePopup(command.Template!);
                    break;
                case MenuRequest.RenderQuality:
                    Warhost.BattleView.LightLayerMaskOnRenderSettings.SetQuality(command.Level);
                    break;
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (_host is not null && _drain is not null)
        {
            _host.EndOfFrame -= _drain;
        }

        if (It == this)
        {
            It = null;
        }
    }
}
