#if DEVTOOLS
using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.DevTools;

/// <summary>
/// The developer's cheat panel over the menus and the battle: a "DEV" button in the top-left corner shows and hides
/// a board of buttons, one per cheat. While the board is shown the battle world stands still. The captions are the
/// operations' own names: the panel is for developers, never for players.
/// </summary>
public sealed class CheatPanel
{
    // Three columns fit the narrowest screen the UI is laid out for (1,080 units).
    private const int Columns = 3;
    private static readonly Vector2 ButtonSize = new(320f, 80f);
    private static readonly Vector2 Spacing = new(12f, 12f);

    private readonly UIManager _menu;
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);

    private CheatPanel(UIManager menu)
    {
        _menu = menu;
        var root = menu.RootT;
        ToggleButton = ShellArt.CaptionButton(root, "DevToolsButton", new Vector2(120f, 64f), "button_yellow", "DEV", 32f);
        var node = ToggleButton.RectTransform;
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0f, 1f);
        node.AnchoredPosition = new Vector2(8f, -8f);
        ToggleButton.OnClick.AddListener(ShowHideThisUI);

        ThisUI = ShellArt.Stretched(root, "CheatPanel");
        ShellArt.Image(ThisUI, "white", new Color(0f, 0f, 0f, 0.8f), raycast: true);
        var operations = Operations().ToList();
        var rows = (operations.Count + Columns - 1) / Columns;
        var board = ShellArt.Node(
            ThisUI, "Buttons", new Vector2((Columns * ButtonSize.X) + ((Columns - 1) * Spacing.X), (rows * ButtonSize.Y) + ((rows - 1) * Spacing.Y)));
        var grid = board.AddComponent<GridLayoutGroup>();
        grid.CellSize = ButtonSize;
        grid.Spacing = Spacing;
        grid.ConstraintCount = Columns;
        grid.Constraint = GridConstraint.FixedColumnCount;
        foreach (var (name, action) in operations)
        {
            var button = ShellArt.CaptionButton(board, name, ButtonSize, "button_yellow", name, 30f);
            button.OnClick.AddListener(action);
            _buttons.Add(name, button);
        }

        ThisUI.SetActive(false);
        node.SetAsLastSibling();
    }

    /// <summary>The corner button that shows and hides the board.</summary>
    public Button ToggleButton { get; }

    /// <summary>The board of cheats.</summary>
    public RectTransform ThisUI { get; }

    public bool IsShown => ThisUI.ActiveSelf;

    /// <summary>The board's buttons, each named after its operation.</summary>
    public IReadOnlyDictionary<string, Button> Buttons => _buttons;

    /// <summary>Adds the panel over the menu's UI; made once with the menu.</summary>
    public static CheatPanel Attach(UIManager menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        return new CheatPanel(menu);
    }

    /// <summary>Shows or hides the board; the battle world stands still exactly while it is shown.</summary>
    public void ShowHideThisUI()
    {
        ThisUI.SetActive(!ThisUI.ActiveSelf);
        if (BattleWorld.Current is { } world)
        {
            world.Paused = ThisUI.ActiveSelf;
        }
    }

    /// <summary>Presses the upgrade button of every soldier card once, in card order.</summary>
    public void AllSoldiersLevelUp()
    {
        foreach (var card in _menu.StartPanel.StartSoldierPanel.soldierUIs)
        {
            card.UpgradeBtnClick();
        }
    }

    /// <summary>
    /// Starts the soak-test loop in this run. It plays on the player's own profile, so it does not mark the player as
    /// a purchaser (only the soak-test command, in a data folder of its own, does).
    /// </summary>
    public void AutoPlay() => AutoPlayLoop.Create(ResourceManager.It!.Scenes, AutoPlayTemplate.Soak, ownDataFolder: false);

    private IEnumerable<(string Name, Action Action)> Operations() =>
    [
        (nameof(Boss.gemsandgold), Boss.gemsandgold),
        (nameof(Boss.Equipment), Boss.Equipment),
        (nameof(Boss.AddSpellShip), Boss.AddSpellShip),
        (nameof(Boss.AddShards), Boss.AddShards),
        (nameof(Boss.AddSoldierShips), Boss.AddSoldierShips),
        (nameof(AllSoldiersLevelUp), AllSoldiersLevelUp),
        (nameof(Boss.ranklevelup), Boss.ranklevelup),
        (nameof(Boss.ranklevelDown), Boss.ranklevelDown),
        (nameof(Boss.ChangeFaction), Boss.ChangeFaction),
        (nameof(Boss.ClearFactions), Boss.ClearFactions),
        ("SetFreezAI", Boss.SetFreezeAI),
        (nameof(Boss.SpeedUp), Boss.SpeedUp),
        (nameof(Boss.SpeedDown), Boss.SpeedDown),
        (nameof(Boss.PauseTime), Boss.PauseTime),
        (nameof(Boss.EndBattle), Boss.EndBattle),
        (nameof(Boss.WinBattle), Boss.WinBattle),
        (nameof(Boss.LoseBattle), Boss.LoseBattle),
        (nameof(AutoPlay), AutoPlay),
        (nameof(Boss.ToggleAB), Boss.ToggleAB),
        (nameof(Boss.ResetAllData), Boss.ResetAllData),
        ("Close", ShowHideThisUI),
    ];
}
#endif
