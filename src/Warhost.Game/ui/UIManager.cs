using Warhost.Battle;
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

    private long _currentGamingGetGoldCount;

    public static UIManager? It { get; private set; }

    public GuideControl GuideControl { get; private set; } = null!;

    public StartPanel StartPanel { get; } = new();

    public GamePanel GamePanel { get; private set; } = null!;

    public EndPanel EndPanel { get; private set; } = null!;

    /// <summary>The parent of every pop-up.</summary>
    public SceneObject PopupPanelOverlayRoot { get; private set; } = null!;

    /// <summary>Gold earned in the current battle; the team-state job may add to it from a worker thread.</summary>
    public long CurrentGamingGetGoldCount => Interlocked.Read(ref _currentGamingGetGoldCount);

    /// <summary>Raised when the main menu's start screen opens.</summary>
    public event Action? StartGamePanelOpened;

    /// <summary>The matching countdown has ended: build the battle.</summary>
    public void StartGame() => ResourceManager.It?.StartCreateGame();

    /// <summary>The battle-start path of the main menu: shows the matching screen and starts the match.</summary>
    public void ToStartGame_Matching(bool fastMaching) => ResourceManager.It?.StartMatch(fastMaching);

    /// <summary>After a battle: clears the battle HUD.</summary>
    public void Reset() => GamePanel.Reset();

    public void OpenStartGamePanel() => StartGamePanelOpened?.Invoke();

    public void AddGamingGetGoldCount(long number) => Interlocked.Add(ref _currentGamingGetGoldCount, number);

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
        GuideControl = Owner.AddComponent<GuideControl>();
        GamePanel = Owner.AddComponent<GamePanel>();
        EndPanel = Owner.AddComponent<EndPanel>();
        PopupPanelOverlayRoot = Scenes.CreateObject("PopupPanelOverlayRoot", Owner);
    }

    protected override void OnDestroyed()
    {
        if (It == this)
        {
            It = null;
        }
    }
}
