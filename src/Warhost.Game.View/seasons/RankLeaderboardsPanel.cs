/*
 * Draws the season leaderboard from the state held in Rules, which supplies the rows, the player's
 * rank, the title and the warning flag, while this class lays out widgets and copies values into
 * them. Build comes first, since a redraw writes to the widgets it makes; Init then hands Rules
 * its callbacks and subscribes UpDateItems to ItemsUpdated. After that the page is redrawn on each
 * such event and on each Show, and Update rewrites only the time left.
 */
using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Effects;
using Warhost.Ui.Popups;

namespace Warhost.Seasons;

/// <summary>
/// The season leaderboard page of the ranking tab: the season's title and time left, the top 100 in a recycling list
/// and the player's own row under it, or a warning when no list came.
/// </summary>
[FormerName("RankLeaderboaedsPanel")]
public sealed class RankLeaderboardsPanel
{
    /// <summary>The warning when no list came: "no connection".</summary>
    public const int NoConnectionText = 8400;

    public SeasonLeaderboard Rules { get; } = new();

    public RectTransform Root { get; private set; } = null!;

    public LoopListContent LoopListContent { get; private set; } = null!;

    public RankingRowItem myItem { get; private set; } = null!;

    public Label noConnectionWarning { get; private set; } = null!;

    public Label seasonTitle { get; private set; } = null!;

    public Label seasonTimer { get; private set; } = null!;

    /// <summary>Opens the leaderboard's rules.</summary>
    public Button infoBtn { get; private set; } = null!;

    /// <summary>The rules pop-up's template.</summary>
    public PopupTemplate<LBRewardInfoPopCtrl> InfoPopCtrl { get; set; } = LBRewardInfoPopCtrl.Template;

    /// <summary>Opens the rules pop-up over the menu.</summary>
    public LBRewardInfoPopCtrl? OnInfoPressed()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        // Gives null when there is no UI manager; the click sound has already played by then.
        return UIManager.It?.CreatePopup(InfoPopCtrl);
    }

    /// <summary>The clock the time left counts on.</summary>
    public Func<DateTime> NowUtc { get; set; } = static () => Warhost.Backend.NetworkTime.It.GetCurrentTime().ToUniversalTime();

    public void Build(RectTransform parent)
    {
        Root = ShellArt.Stretched(parent, "RankLeaderboardsPanel");
        var title = ShellArt.Node(Root, "SeasonTitle", new Vector2(900f, 80f));
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -60f);
        seasonTitle = ShellArt.Label(title, "", 48f, ShellArt.TextGold);
        seasonTitle.FontStyle = FontStyle.Bold;
        var timer = ShellArt.Node(Root, "SeasonTimer", new Vector2(900f, 60f));
        timer.AnchorMin = timer.AnchorMax = new Vector2(0.5f, 1f);
        timer.AnchoredPosition = new Vector2(0f, -120f);
        seasonTimer = ShellArt.Label(timer, "", 32f, ShellArt.TextLight);
        infoBtn = ShellArt.IconButton(Root, "InfoBtn", 84f, "button_blue", "icon_info");
        infoBtn.RectTransform.AnchorMin = infoBtn.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        infoBtn.RectTransform.AnchoredPosition = new Vector2(400f, -80f);
        infoBtn.OnClick.AddListener(() => OnInfoPressed());
        (LoopListContent, _) = RankingList.Build(Root, "Board", 170f, 190f, () => Rules.MeRank);
        var warning = ShellArt.Node(Root, "NoConnectionWarning", new Vector2(860f, 200f));
        warning.AnchoredPosition = new Vector2(0f, 100f);
        noConnectionWarning = ShellArt.Label(warning, "", 36f, ShellArt.TextLight);
        // The board above stops 190 units short of the bottom edge and this row is anchored at
        // 110, inside that strip, so the two numbers have to change together.
        myItem = RankingRowItem.Create(Root, "MyItem");
        myItem.RectTransform.AnchorMin = myItem.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        myItem.RectTransform.AnchoredPosition = new Vector2(0f, 110f);
    }

    /// <summary>
    /// The callbacks are set before Rules.Init so that it finds them in place. A second call would
    /// subscribe the redraw twice.
    /// </summary>
    public void Init(Func<bool> isShown, Action<int, Warhost.Config.Tables.DropData, int, int> showReward)
    {
        Rules.IsShown = isShown;
        Rules.ShowReward = showReward;
        Rules.ItemsUpdated += UpDateItems;
        Rules.Init();
    }

    /// <summary>
    /// Redraws even if OnShown raises no ItemsUpdated, so the page opens on what Rules holds now.
    /// </summary>
    public void Show()
    {
        Rules.OnShown();
        UpDateItems();
    }

    /// <summary>
    /// The text is worked out afresh from the clock, not counted down, so frames skipped while
    /// another page is on cause no drift.
    /// </summary>
    public void Update() => seasonTimer.Text = Rules.TimeLeftText(NowUtc());

    private void UpDateItems()
    {
        // Shown over the board only while it has no rows to cover.
        var warn = Rules.NoConnectionWarning && Rules.Rows.Count == 0;
        noConnectionWarning.Text = warn ? Warhost.Config.LanguageConfig.It.Get(NoConnectionText) : "";
        noConnectionWarning.RectTransform.SetActive(warn);
        seasonTitle.Text = Rules.SeasonTitle;
        if (Rules.MyRow is { } mine)
        {
            // Rank 1000 still goes to Show as a number; 1001 goes to ShowUnlisted, which takes its
            // text from Rules.MyRankText instead.
            if (Rules.MeRank > 1000)
            {
                myItem.ShowUnlisted(Rules.MyRankText, mine);
            }
            else
            {
                myItem.Show(Rules.MeRank, mine, true);
            }
        }

        // The rows are copied into a new list of plain objects, so rows added to Rules later reach
        // the board only through another redraw.
        LoopListContent.InitDatas(Rules.Rows.Cast<object>().ToList());
        LoopListContent.UpdateAllShow();
    }
}
