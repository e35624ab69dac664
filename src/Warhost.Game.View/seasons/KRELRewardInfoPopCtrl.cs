/*
 * Builds the tournament's rules-and-rewards popup and fills it from the tournament service.
 * Template lays out the fixed part (rules, goal, heading, an empty list and the no-rewards notice)
 * and stores those nodes on the popup. OnCreate writes into them, so it needs Template's
 * assignments to be in place. It then calls AddRow once per reward, which builds one line under
 * RewardList and records its count label.
 */
using System.Globalization;
using System.Numerics;
using Pellwick.Services;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>
/// The tournament's rules and rewards, opened from the tournament page's info button: how the tournament is played,
/// the current goal, and the reward each place earns as the reward table holds it. A chest's count line names the
/// chest's quality, following language changes.
/// </summary>
public sealed class KRELRewardInfoPopCtrl : PopupPanelBase
{
    public const int TitleText = 8702;
    public const int RulesText = 8703;
    public const int RewardsHeadingText = 8704;
    /// <summary>
    /// Used as a format string: AddRow passes the rank as its single argument, so translations need
    /// to keep the {0} placeholder.
    /// </summary>
    public const int PlaceText = 8705;
    public const int NoRewardsText = 8706;

    /// <summary>The first chest-quality text; quality q is this plus q - 1.</summary>
    public const int ChestNameFirstText = 353;

    /// <summary>
    /// Sets both the list's height and how many rewards are taken. Six rows of 84 starting at y 60
    /// end at -444; a seventh would end at -528, past the window's lower edge at -520.
    /// </summary>
    public const int MaxRows = 6;

    private static readonly Vector2 WindowSize = new(900f, 1040f);
    private static readonly Vector2 RowSize = new(760f, 84f);

    public Label rulesT { get; private set; } = null!;

    public Label goalT { get; private set; } = null!;

    public Label noRewardsT { get; private set; } = null!;

    public RectTransform RewardList { get; private set; } = null!;

    /// <summary>The count texts of the shown reward lines, in place order.</summary>
    public IReadOnlyList<Label> countTexts => _counts;

    /// <summary>
    /// AddRow appends to this in rank order, so entry i belongs to row i, chest lines included.
    /// </summary>
    private readonly List<Label> _counts = [];

    public static KRELRewardInfoPopCtrl Template(RectTransform parent)
    {
        var (popup, window) = SeasonPopups.Framed<KRELRewardInfoPopCtrl>(parent, "KRELRewardInfoPopCtrl", WindowSize, TitleText);
        popup.rulesT = ShellArt.FittedLabel(window, "Rules", new Vector2(780f, 200f), new Vector2(0f, 300f), 32f, ShellArt.TextLight, 16);
        UtilityLogic.SetTextManyLanguage(popup.rulesT, RulesText);
        popup.goalT = ShellArt.FittedLabel(window, "Goal", new Vector2(780f, 60f), new Vector2(0f, 170f), 34f, ShellArt.TextGold, 16);
        var heading = ShellArt.FittedLabel(window, "RewardsHeading", new Vector2(780f, 60f), new Vector2(0f, 100f), 36f, ShellArt.TextGold, 16);
        UtilityLogic.SetTextManyLanguage(heading, RewardsHeadingText);
        popup.RewardList = ShellArt.Node(window, "RewardList", new Vector2(RowSize.X, RowSize.Y * MaxRows));
        // Places the list by its middle: 60 - 504 / 2 = -192, which puts the top edge at 60, just
        // below the heading's lower edge at 70.
        popup.RewardList.AnchoredPosition = new Vector2(0f, 60f - (RowSize.Y * MaxRows / 2f));
        popup.noRewardsT = ShellArt.FittedLabel(window, "NoRewards", new Vector2(760f, 120f), new Vector2(0f, -120f), 32f, ShellArt.TextLight, 16);
        UtilityLogic.SetTextManyLanguage(popup.noRewardsT, NoRewardsText);
        return popup;
    }

    /// <summary>Fills the goal and one line per rewarded place from the tournament service's table.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        var manager = ServicesManager.Get<KrelManager>();
        // A missing service, tournament or config leaves the goal line empty.
        goalT.Text = manager?.GetCurrentKrelInfo()?.config is { } config
            ? LanguageConfig.It.Get(KrelBoard.ActiveGoalHeading) + " " + KrelBoard.ConditionToLocalizedString(config.condition)
            : "";
        // Sorting comes before the cut, so a longer table loses its highest rank numbers. Equal
        // ranks keep their table order, and a missing table counts as empty, which brings up the
        // no-rewards notice.
        var rows = (manager?.GetRewardsData()?.rewardData ?? []).OrderBy(static r => r.rank).Take(MaxRows).ToList();
        noRewardsT.RectTransform.SetActive(rows.Count == 0);
        for (var i = 0; i < rows.Count; i++)
        {
            AddRow(i, rows[i]);
        }
    }

    private void AddRow(int index, VLMSaves.RankRewardData row)
    {
        var line = ShellArt.Node(RewardList, "Row" + index.ToString(CultureInfo.InvariantCulture), RowSize);
        line.AnchorMin = line.AnchorMax = new Vector2(0.5f, 1f);
        // Measured down from the list's top edge to the row's middle: row 0 sits at -42, row 1 at
        // -126, row 5 at -462.
        line.AnchoredPosition = new Vector2(0f, -(RowSize.Y * (index + 0.5f)));
        ShellArt.Image(ShellArt.Stretched(line, "Bg"), "Setting_Slider_under_bg", atlas: ShellArt.UncompressableAtlas);
        var medal = ShellArt.Node(line, "Medal", new Vector2(72f, 72f));
        medal.AnchorMin = medal.AnchorMax = new Vector2(0f, 0.5f);
        medal.AnchoredPosition = new Vector2(56f, 0f);
        // Ranks from 4 on share the fourth medal, while the place text beside it still prints the
        // real rank.
        ShellArt.Image(medal, "Rank_index" + Math.Clamp(row.rank, 1, 4).ToString(CultureInfo.InvariantCulture));
        var place = ShellArt.Node(line, "Place", new Vector2(260f, 70f));
        place.AnchorMin = place.AnchorMax = new Vector2(0f, 0.5f);
        place.AnchoredPosition = new Vector2(240f, 0f);
        var placeT = ShellArt.Label(place, string.Format(CultureInfo.InvariantCulture, LanguageConfig.It.Get(PlaceText), row.rank), 32f, ShellArt.TextLight, Engine.Text.TextAnchor.MiddleLeft);
        placeT.ResizeTextForBestFit = true;
        placeT.ResizeTextMinSize = 16;
        placeT.ResizeTextMaxSize = 32;
        var icon = ShellArt.Node(line, "Icon", new Vector2(70f, 70f));
        icon.AnchorMin = icon.AnchorMax = new Vector2(1f, 0.5f);
        icon.AnchoredPosition = new Vector2(-300f, 0f);
        var chest = row.reward.currencyType == ShopConfig.CurrencyType.ChestBox;
        var image = ShellArt.Image(icon, chest ? RewardArt.ChestBaseSprite(row.reward.PN) : "icon_gem");
        if (!chest)
        {
            // Replaces the gem picture given at creation with the sprite for this reward's
            // currency and type id.
            image.Sprite = RewardArt.RewardSprite(row.reward.currencyType, row.reward.typeID);
        }

        var count = ShellArt.Node(line, "Count", new Vector2(240f, 70f));
        count.AnchorMin = count.AnchorMax = new Vector2(1f, 0.5f);
        count.AnchoredPosition = new Vector2(-140f, 0f);
        var countT = ShellArt.Label(count, "", 32f, ShellArt.TextGold, Engine.Text.TextAnchor.MiddleLeft);
        countT.ResizeTextForBestFit = true;
        countT.ResizeTextMinSize = 16;
        countT.ResizeTextMaxSize = 32;
        if (chest)
        {
            // Shows the quality name instead of a number. PN 3 gives 353 + 3 - 1 = 355; values
            // outside 1 to 4 are clamped, so 0 gives 353 and 7 gives 356.
            UtilityLogic.SetTextManyLanguage(countT, ChestNameFirstText + Math.Clamp(row.reward.PN, 1, 4) - 1);
        }
        else
        {
            countT.Text = "x" + row.reward.count.ToString(CultureInfo.InvariantCulture);
        }

        _counts.Add(countT);
    }
}
