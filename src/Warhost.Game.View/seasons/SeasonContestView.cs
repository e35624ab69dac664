/*
 * Draws the season's two-team contest and lets the player pick a side. The page creates the view
 * once, calls Init when it gets a season, and calls UpdateShow and then OnShown when the contest
 * tab opens. The teams come from the season in the page's rules, the shares and the joined side
 * from their progress, so the rules have to be refreshed before the view draws. OnShown and a tap
 * on either card lead to the same choice of side, and the answer goes back to the rules through
 * Join.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>
/// The season's two-team contest: each side's flag, name, boosted troop and share of the day, the bar of the two
/// shares, the winners' prize, and the choice of side while the player has joined none.
/// </summary>
public sealed class SeasonContestView
{
    public const int PrizeTextId = 8258;
    public const int JoinedTextId = 8256;
    public const int ChooseSideTextId = 8257;
    public const int ShareTextId = 8261;

    private readonly SeasonPanelView _page;

    private SeasonContestView(SeasonPanelView page) => _page = page;

    public RectTransform Root { get; private set; } = null!;

    public TeamPropUI ATeamPropUI { get; private set; } = null!;

    public TeamPropUI BTeamPropUI { get; private set; } = null!;

    public Slider WeightSlider { get; private set; } = null!;

    public Image winnerTeamSeasonImage { get; private set; } = null!;

    /// <summary>The choice of side while it is open.</summary>
    public Ui.Popups.PublicPopupPanel? SelectTeamPopup { get; private set; }

    internal static SeasonContestView Create(RectTransform parent, Vector2 size, SeasonPanelView page)
    {
        var view = new SeasonContestView(page);
        var root = ShellArt.Node(parent, "TeamPanel", size);
        view.Root = root;
        view.ATeamPropUI = TeamPropUI.Create(root, "ATeam", new Vector2(-230f, 70f), view);
        view.BTeamPropUI = TeamPropUI.Create(root, "BTeam", new Vector2(230f, 70f), view);
        view.WeightSlider = Ui.Rewards.RewardArt.Bar(root, "WeightSlider", new Vector2(size.X - 120f, 32f), "bar_fill_red");
        view.WeightSlider.RectTransform.AnchoredPosition = new Vector2(0f, -160f);
        var prize = ShellArt.Node(root, "WinnerPrize", new Vector2(84f, 84f));
        prize.AnchoredPosition = new Vector2(-120f, -225f);
        view.winnerTeamSeasonImage = SeasonArt.Image(prize, "Shop_random");
        var caption = SeasonArt.Fitted(root, "WinnerPrizeT", new Vector2(400f, 44f), new Vector2(130f, -225f), 32f, ShellArt.TextGold);
        UtilityLogic.SetTextManyLanguage(caption, PrizeTextId);
        return view;
    }

    /// <summary>
    /// Asks the rules at each call and keeps no copy, so the view follows a change of season
    /// without being told.
    /// </summary>
    public SeasonInfo? GetSeasonInfo() => _page.Rules.Season;

    public void Init()
    {
        // The cards need both season and progress, while the prize below needs the season alone
        // and is therefore set even without progress.
        UpdateShow();
        if (GetSeasonInfo() is { } season)
        {
            var drop = season.currentSeasonData.WinnerTeamPrize;
            // The currency icon is tried first; if there is none, the random-reward sprite is
            // taken from the season atlas.
            winnerTeamSeasonImage.Sprite = CurrencyButton.CurrencyIcons(drop.currencyType, drop.typeID, Shop.ShopRewardText.RandomSprite)
                ?? ShellArt.Sprite(SeasonArt.Atlas, Shop.ShopRewardText.RandomSprite);
        }
    }

    /// <summary>On showing the contest: the choice of side opens while none is joined.</summary>
    public void OnShown()
    {
        if (GetSeasonInfo() is not null)
        {
            OpenSelectTeamPanel();
        }
    }

    public void UpdateShow()
    {
        if (GetSeasonInfo() is not { } season || _page.Rules.Progress is not { } p)
        {
            return;
        }

        // In joinedIndex, 1 stands for team A, 2 for team B and 0 for no side yet. Join hands over
        // the same numbers.
        UpdateShowHelp(p.joinedIndex == 1, p.currentAScore, season.ATeamData, ATeamPropUI);
        UpdateShowHelp(p.joinedIndex == 2, p.currentBScore, season.BTeamData, BTeamPropUI);
        // The bar shows team A's share, a percentage turned into a fraction: 62.5 gives 0.625.
        // Team B's share appears as text on its card.
        WeightSlider.Value = (float)(p.currentAScore / 100.0);
    }

    public static void UpdateShowHelp(bool selected, double score, SeasonTeamData team, TeamPropUI ui)
    {
        ui.JoinedT?.RectTransform.SetActive(selected);
        ui.JoinedImg?.RectTransform.SetActive(selected);
        // A null name is looked up as an empty one, and when no sprite is found the card keeps the
        // flag it has. The symbol below follows the same rule.
        if (ShellArt.Sprite(SeasonArt.Atlas, team.flagImgName ?? "") is { } flag)
        {
            ui.TeamFlagImg.Sprite = flag;
        }

        if (ShellArt.Sprite(SeasonArt.Atlas, team.flagSymbolsImgName ?? "") is { } symbol)
        {
            ui.TeamFlagSymbolsImg.Sprite = symbol;
        }

        ui.TeamNameT1.Text = LanguageConfig.It.Get(team.nameID1);
        ui.TeamNameT2.Text = LanguageConfig.It.Get(team.nameID2);
        // The team's troop id is exchanged for the one of the player's race, with race 1 when
        // there is no player. The key is checked before the lookup, so an id missing from the
        // soldier table gives an empty name.
        var race = ResourceManager.Player?.PlayerRace.Value ?? 1;
        var soldier = PlayerData.ExchangeIdByRace(team.troopID, race);
        ui.TroopTypeT.Text = SoldierConfig.It.HasKey(soldier) ? LanguageConfig.It.Get(SoldierConfig.It.GetData(soldier).nameID) : "";
        // The boost is stored as a fraction: 0.25 is shown as "+25%" and 0.125 as "+12.5%".
        ui.TroopAddT.Text = TroopAddText(team.troopAddValue);
        if (ui.TeamWeightT is { } weight)
        {
            // The share is rounded to one decimal and put into the placeholder of the localised
            // text, so 62.53 appears as 62.5. The invariant culture keeps the point as decimal
            // sign.
            weight.Text = string.Format(CultureInfo.InvariantCulture, LanguageConfig.It.Get(ShareTextId), score.ToString("f1", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>"+", the boost in percent, "%".</summary>
    public static string TroopAddText(float value) => "+" + (value * 100f).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Opens the choice of side, only while the player has joined none.</summary>
    public void OpenSelectTeamPanel()
    {
        // The first pattern fails for missing progress as well as for a side already joined, so in
        // both cases nothing opens.
        if (_page.Rules.Progress is not { joinedIndex: 0 } || GetSeasonInfo() is not { } season || UIManager.It is not { } ui)
        {
            return;
        }

        // A pop-up that still exists is not doubled by another tap or by reopening the tab; once
        // it is destroyed, a new one may open.
        if (SelectTeamPopup is { IsDestroyed: false })
        {
            return;
        }

        var box = ui.OpenOnePublicPopupPanel("", "");
        box.Init(LanguageConfig.It.Get(ChooseSideTextId), "");
        // The numbers given to Join must stay in step with UpdateShow: 1 for team A, 2 for team B.
        box.AddButton(TeamName(season.ATeamData), () => Join(1), true);
        box.AddButton(TeamName(season.BTeamData), () => Join(2), true);
        SelectTeamPopup = box;
    }

    private static string TeamName(SeasonTeamData team) => LanguageConfig.It.Get(team.nameID1) + " " + LanguageConfig.It.Get(team.nameID2);

    private void Join(int index)
    {
        // The rules take the choice first, so the redraw after it reads the new joinedIndex and
        // can mark the joined card.
        _page.Rules.Join(index);
        UpdateShow();
    }

    /// <summary>One side's card.</summary>
    public sealed class TeamPropUI
    {
        public Image TeamFlagImg { get; private set; } = null!;

        public Image TeamFlagSymbolsImg { get; private set; } = null!;

        public Label TeamNameT1 { get; private set; } = null!;

        public Label TeamNameT2 { get; private set; } = null!;

        public Label TroopTypeT { get; private set; } = null!;

        public Label TroopAddT { get; private set; } = null!;

        public Label? JoinedT { get; private set; }

        public Image? JoinedImg { get; private set; }

        public Label? TeamWeightT { get; private set; }

        public Button button { get; private set; } = null!;

        internal static TeamPropUI Create(RectTransform parent, string name, Vector2 at, SeasonContestView view)
        {
            var node = ShellArt.Node(parent, name, new Vector2(380f, 400f));
            node.AnchoredPosition = at;
            ShellArt.Image(node, "panel_inner", raycast: true);
            var ui = new TeamPropUI();
            var flag = ShellArt.Node(node, "Flag", new Vector2(150f, 150f));
            flag.AnchoredPosition = new Vector2(0f, 112f);
            ui.TeamFlagImg = SeasonArt.Image(flag, "season_flag_red");
            var symbol = ShellArt.Node(flag, "Symbol", new Vector2(64f, 64f));
            symbol.AnchoredPosition = new Vector2(8f, 24f);
            ui.TeamFlagSymbolsImg = SeasonArt.Image(symbol, "season_symbol_sun");
            ui.TeamNameT1 = SeasonArt.Fitted(node, "TeamNameT1", new Vector2(340f, 40f), new Vector2(0f, 12f), 34f, ShellArt.TextLight, bold: true);
            ui.TeamNameT2 = SeasonArt.Fitted(node, "TeamNameT2", new Vector2(340f, 40f), new Vector2(0f, -30f), 34f, ShellArt.TextLight, bold: true);
            ui.TroopTypeT = SeasonArt.Fitted(node, "TroopTypeT", new Vector2(220f, 36f), new Vector2(-50f, -78f), 28f, ShellArt.TextGold);
            ui.TroopAddT = SeasonArt.Fitted(node, "TroopAddT", new Vector2(100f, 36f), new Vector2(120f, -78f), 28f, Color.FromBytes(140, 240, 130));
            ui.TeamWeightT = SeasonArt.Fitted(node, "TeamWeightT", new Vector2(260f, 50f), new Vector2(0f, -128f), 46f, ShellArt.TextLight, bold: true);
            ui.JoinedT = SeasonArt.Fitted(node, "JoinedT", new Vector2(230f, 30f), new Vector2(20f, -174f), 26f, Color.FromBytes(140, 240, 130));
            UtilityLogic.SetTextManyLanguage(ui.JoinedT, JoinedTextId);
            var mark = ShellArt.Node(node, "JoinedImg", new Vector2(36f, 36f));
            mark.AnchoredPosition = new Vector2(-115f, -174f);
            ui.JoinedImg = ShellArt.Image(mark, "icon_check");
            ui.button = node.AddComponent<Button>();
            // Both cards open the same choice; tapping a card does not by itself join that team.
            ui.button.OnClick.AddListener(view.OpenSelectTeamPanel);
            return ui;
        }
    }
}
