#if DEVTOOLS
using System.Numerics;
using Warhost.Battle;
using Warhost.BattleView.Hud;
using Warhost.Engine.Input;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.DevTools;

/// <summary>
/// The developer's cheat panel over the menus and the battle: the backquote key (`) shows and hides a board of
/// buttons, one per cheat (a key, so that no control of the player's screens is covered). While the board is shown
/// the battle world stands still. The captions are the operations' own names: the panel is for developers only.
/// </summary>
public sealed class CheatPanel
{
    // Four columns of these fit the narrowest screen the UI is laid out for (1,080 units), and the rows its height.
    private const int Columns = 4;
    private static readonly Vector2 ButtonSize = new(250f, 64f);
    private static readonly Vector2 Spacing = new(12f, 12f);

    private const int ScaleFields = 2;

    private readonly UIManager _menu;
    private int _kingToggle = -1;
    private int _queenToggle = -1;
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);

    private CheatPanel(UIManager menu, KeyboardText keyboard)
    {
        _menu = menu;
        var root = menu.RootT;
        ThisUI = ShellArt.Stretched(root, "CheatPanel");
        ShellArt.Image(ThisUI, "white", new Color(0f, 0f, 0f, 0.8f), raycast: true);
        var operations = Operations().ToList();
        var rows = (operations.Count + ScaleFields + Columns - 1) / Columns;
        var board = ShellArt.Node(
            ThisUI, "Buttons", new Vector2((Columns * ButtonSize.X) + ((Columns - 1) * Spacing.X), (rows * ButtonSize.Y) + ((rows - 1) * Spacing.Y)));
        var grid = board.AddComponent<GridLayoutGroup>();
        grid.CellSize = ButtonSize;
        grid.Spacing = Spacing;
        grid.ConstraintCount = Columns;
        grid.Constraint = GridConstraint.FixedColumnCount;
        foreach (var (name, action) in operations)
        {
            var button = ShellArt.CaptionButton(board, name, ButtonSize, "button_yellow", name, 24f);
            button.OnClick.AddListener(action);
            _buttons.Add(name, button);
        }

        KingScale = ScaleField(board, "KingScale", Boss.OnKingScale);
        QueenScale = ScaleField(board, "QueenScale", Boss.OnQueenScale);
        ThisUI.SetActive(false);
        keyboard.Typed += typed =>
        {
            if (typed == ToggleKey)
            {
                ShowHideThisUI();
            }
        };
    }

    /// <summary>The typed key that shows and hides the board.</summary>
    public const string ToggleKey = "`";

    /// <summary>The board of cheats.</summary>
    public RectTransform ThisUI { get; }

    public bool IsShown => ThisUI.ActiveSelf;

    /// <summary>The model scale of race 1's king: a whole number, anything else gives the default scale.</summary>
    public TextInputField KingScale { get; }

    public TextInputField QueenScale { get; }

    /// <summary>The board's buttons, each named after its operation.</summary>
    public IReadOnlyDictionary<string, Button> Buttons => _buttons;

    /// <summary>Adds the panel over the menu's UI; made once with the menu.</summary>
    public static CheatPanel Attach(UIManager menu, KeyboardText keyboard)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(keyboard);
        return new CheatPanel(menu, keyboard);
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

    /// <summary>The next of the king's model toggles: soldiers 1 to 5 of race 1, then the king's own row (no change).</summary>
    public void KingModel() => Boss.SetKingModelID(Boss.ToggleModel(_kingToggle = (_kingToggle + 1) % (Boss.SoldierTypeCount + 1)));

    /// <summary>The same for race 2's king, with race 2's soldiers.</summary>
    public void QueenModel() =>
        Boss.SetQueenModelID(Player.PlayerData.ExchangeIdByRace(Boss.ToggleModel(_queenToggle = (_queenToggle + 1) % (Boss.SoldierTypeCount + 1)), 2));

    /// <summary>The developer slots of the live events, and the main page's event buttons go with the old events.</summary>
    public void SetLiveOpEventOnLocal()
    {
        Boss.SetLiveOpEventOnLocal();
        _menu.StartPanel.StartMainPanel.ClearLiveopUIs();
    }

    /// <summary>Shows the season page, or hides it when it shows.</summary>
    public void ShowSeasonalPanel()
    {
        var main = _menu.StartPanel.StartMainPanel;
        if (main.SeasonPanelView is not { } season)
        {
            return;
        }

        if (season.Root.ActiveSelf)
        {
            if (season is Warhost.Seasons.SeasonPanelView view)
            {
                view.Hide();
            }
            else
            {
                season.Root.SetActive(false);
            }
        }
        else
        {
            season.Show();
        }
    }

    /// <summary>The high-resolution screenshot of the battle camera; made at the first capture.</summary>
    public ScreenCapture? Capture { get; private set; }

    /// <summary>Captures the battle camera's next frame into the data folder's screenshots folder.</summary>
    public void TakeAPhotoAndSave() =>
        (Capture ??= new ScreenCapture(LogicSystem.CameraFollowSystem.camera, Pellwick.Database.PersistentDataPath)).TakeAPhotoAndSave();

    /// <summary>The ring under the player's team follows the switch at once.</summary>
    public static void ToggleTeam3DUI()
    {
        Boss.ToggleTeam3DUI();
        if (Boss.Team3DUI)
        {
            TeamCircleController.It.Show();
        }
        else
        {
            TeamCircleController.It.Hide();
        }
    }

    /// <summary>Troop toggle <paramref name="index"/>: each press switches that soldier type on or off.</summary>
    public static void TroopToggle(int index) => Boss.OnTroopToggle(index, Boss.AvailableTroopsIndex[index] == 0);

    private static TextInputField ScaleField(RectTransform board, string name, Action<string> onEndEdit)
    {
        var node = ShellArt.Node(board, name, ButtonSize);
        ShellArt.Image(node, "white", new Color(0.2f, 0.2f, 0.2f, 1f), raycast: true);
        var text = ShellArt.Stretched(node, "Text");
        text.OffsetMin = new Vector2(16f, 4f);
        text.OffsetMax = new Vector2(-16f, -4f);
        var field = node.AddComponent<TextInputField>();
        field.TextLabel = ShellArt.Label(text, "", 24f, Color.White, TextAnchor.MiddleLeft);
        field.Placeholder = name;
        field.Text = "";
        field.OnEndEdit.AddListener(onEndEdit);
        return field;
    }

    private IEnumerable<(string Name, Action Action)> Operations() =>
    [
        .. Enumerable.Range(0, Boss.MapCount).Select(id => ("Map " + id, (Action)(() => Boss.OnMapToggle(id)))),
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
        (nameof(Boss.SetLockOtherTeam), Boss.SetLockOtherTeam),
        (nameof(Boss.EndBattle), Boss.EndBattle),
        (nameof(Boss.WinBattle), Boss.WinBattle),
        (nameof(Boss.LoseBattle), Boss.LoseBattle),
        (nameof(KingModel), KingModel),
        (nameof(QueenModel), QueenModel),
        (nameof(AutoPlay), AutoPlay),
        (nameof(Boss.ToggleUI), Boss.ToggleUI),
        (nameof(Boss.TeamHeadUIs), Boss.TeamHeadUIs),
        (nameof(Boss.ToggleMap), Boss.ToggleMap),
        (nameof(ToggleTeam3DUI), ToggleTeam3DUI),
        (nameof(Boss.togglePost), Boss.togglePost),
        .. Enumerable.Range(0, Boss.SoldierTypeCount).Select(k => ("Troop " + (k + 1), (Action)(() => TroopToggle(k)))),
        (nameof(TakeAPhotoAndSave), TakeAPhotoAndSave),
        (nameof(Boss.Landscape), Boss.Landscape),
        (nameof(SetLiveOpEventOnLocal), SetLiveOpEventOnLocal),
        (nameof(Boss.SetLiveOpEventOffLocal), Boss.SetLiveOpEventOffLocal),
        (nameof(ShowSeasonalPanel), ShowSeasonalPanel),
        (nameof(Boss.ToggleAB), Boss.ToggleAB),
        (nameof(Boss.ResetAllData), Boss.ResetAllData),
        ("Close", ShowHideThisUI),
    ];
}
#endif
