/*
 * Fills the season entry on the main page and keeps it current through two paths. Attach builds
 * the labels, glow and two reward cells, then calls TitleChange for the first fill and subscribes
 * AwardChange to the static SeasonProgress events. From then on those events rebuild the rewards,
 * badge and level row, while UiUpdate refreshes the countdown alone. The rewards, levels and time
 * left are read from the SeasonProgress given to Attach; the SeasonInfo passed to TitleChange
 * decides the title and whether a countdown runs. Detach must run before the entry is dropped, and
 * OnDestroy sees to that.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>
/// The season's entry on the main page (on the level-award button): the season title and countdown, the level
/// reached and the next, and the reward to claim (with a badge and a glow) or else the next level's reward.
/// </summary>
public sealed class SeasonalPassEntryNotification : UiComponent, IUiUpdatable
{
    public const int TitleTextId = 1088;
    public const int ClaimTextId = 8259;
    public const int NextRewardTextId = 8260;
    private const float CellScale = 0.32f;

    private SeasonProgress _rules = null!;
    /// <summary>
    /// Seconds behind the countdown text now on screen. Only positive values are ever shown, so
    /// int.MinValue matches none of them and forces the next positive value to be written.
    /// </summary>
    private int _shownSeconds = int.MinValue;

    public Label title { get; private set; } = null!;

    public Label timer { get; private set; } = null!;

    public Label levelT { get; private set; } = null!;

    public Label nextLevelT { get; private set; } = null!;

    public Label claimRewardT { get; private set; } = null!;

    public Label nextRewardT { get; private set; } = null!;

    public RedPoint redPoint { get; private set; } = null!;

    public RectTransform vfxObj { get; private set; } = null!;

    public Slider levelSlider { get; private set; } = null!;

    public AwardShowItemUI baseAwardImg { get; private set; } = null!;

    public AwardShowItemUI addAwardImg { get; private set; } = null!;

    /// <summary>
    /// Null leaves both the title and the countdown blank.
    /// </summary>
    public SeasonInfo? _seasonInfo { get; private set; }

    /// <summary>The level shown in each cell, 0 when the cell is empty (tests read these).</summary>
    public int BaseShownLevel { get; private set; }

    /// <summary>
    /// Stays 0 until the pass is purchased, because the locked cell is recorded as empty.
    /// </summary>
    public int PassShownLevel { get; private set; }

    /// <summary>Puts the entry on the page's level-award button, whose badge it drives.</summary>
    internal static SeasonalPassEntryNotification Attach(Button entry, RedPoint badge, SeasonProgress rules)
    {
        var node = entry.RectTransform;
        var item = node.AddComponent<SeasonalPassEntryNotification>();
        // Needed before TitleChange below, which reaches AwardChange and reads the rules there.
        item._rules = rules;
        item.redPoint = badge;
        var glow = ShellArt.Node(node, "Glow", new Vector2(200f, 200f));
        // First among its siblings, so the glow lies behind whatever the button already holds.
        glow.SetAsFirstSibling();
        ShellArt.Image(glow, "glow", Color.FromBytes(255, 220, 120, 200));
        item.vfxObj = glow;
        // Inside the button's own square: the column leaves no room around it. The level row and the reward
        // preview are kept for the badge's search but not drawn on the main page.
        item.title = SeasonArt.Fitted(node, "SeasonTitle", new Vector2(112f, 28f), new Vector2(0f, 42f), 22f, ShellArt.TextGold, bold: true);
        item.timer = SeasonArt.Fitted(node, "SeasonTimer", new Vector2(112f, 26f), new Vector2(0f, -44f), 20f, ShellArt.TextLight, bold: true);
        var details = ShellArt.Node(node, "Rewards", new Vector2(120f, 120f));
        item.levelT = SeasonArt.Fitted(details, "LevelT", new Vector2(40f, 30f), new Vector2(-40f, 0f), 22f, ShellArt.TextLight);
        item.nextLevelT = SeasonArt.Fitted(details, "NextLevelT", new Vector2(40f, 30f), new Vector2(40f, 0f), 22f, ShellArt.TextLight);
        item.levelSlider = RewardArt.Bar(details, "LevelSlider", new Vector2(40f, 12f), "bar_fill_yellow");
        item.baseAwardImg = Cell(details, -28f);
        item.addAwardImg = Cell(details, 28f);
        item.claimRewardT = SeasonArt.Fitted(details, "ClaimRewardT", new Vector2(110f, 26f), new Vector2(0f, -30f), 20f, ShellArt.TextGold);
        UtilityLogic.SetTextManyLanguage(item.claimRewardT, ClaimTextId);
        item.nextRewardT = SeasonArt.Fitted(details, "NextRewardT", new Vector2(110f, 26f), new Vector2(0f, -30f), 20f, ShellArt.TextLight);
        UtilityLogic.SetTextManyLanguage(item.nextRewardT, NextRewardTextId);
        details.SetActive(false);
        // Comes after every label and cell is built, since it writes to them through AwardChange.
        item.TitleChange(rules.Season);
        // These events are static: they would keep the entry referenced, and go on calling it,
        // until Detach removes the handlers.
        SeasonProgress.OnLevelChange += item.AwardChange;
        SeasonProgress.OnAwarded += item.AwardChange;
        return item;
    }

    /// <summary>
    /// Makes an empty reward cell, shrunk to CellScale and shifted sideways by x from its anchor;
    /// AwardChange fills it later.
    /// </summary>
    private static AwardShowItemUI Cell(RectTransform parent, float x)
    {
        var cell = AwardShowPopupPanel.CreateItem(default(DropData), parent, AwardShowItemUI.Template, "x");
        cell.RectTransform.LocalScale = new Vector3(CellScale, CellScale, 1f);
        cell.RectTransform.AnchoredPosition = new Vector2(x, 0f);
        return cell;
    }

    protected override void OnDestroy()
    {
        // Harmless after an earlier Detach, because removing a handler that is not subscribed does
        // nothing.
        Detach();
        base.OnDestroy();
    }

    /// <summary>Stops following the season rules' events.</summary>
    public void Detach()
    {
        SeasonProgress.OnLevelChange -= AwardChange;
        SeasonProgress.OnAwarded -= AwardChange;
    }

    /// <summary>
    /// Sets the season behind the title and countdown, then rebuilds the rewards. Season number 4,
    /// for example, puts the title text, a space and the Roman numeral IV.
    /// </summary>
    public void TitleChange(SeasonInfo? seasonInfo)
    {
        _seasonInfo = seasonInfo;
        title.Text = seasonInfo is null ? "" : LanguageConfig.It.Get(TitleTextId) + " " + TextFormatting.ToRoman(seasonInfo.seasonNum);
        // Makes the next UiUpdate write the countdown even if the new season has the same number
        // of seconds left.
        _shownSeconds = int.MinValue;
        AwardChange();
    }

    /// <summary>
    /// Rewrites the countdown only when the whole second changes. The time comes from the rules,
    /// not from adding up unscaledDeltaTime, so skipped frames cause no drift.
    /// </summary>
    public void UiUpdate(float unscaledDeltaTime)
    {
        if (_seasonInfo is null)
        {
            timer.Text = "";
            return;
        }

        var left = _rules.TimeLeft;
        // Capped before the cast, as a larger double does not fit an int. The fraction is dropped:
        // 59.9 seconds count as 59.
        var seconds = (int)Math.Min(left.TotalSeconds, int.MaxValue);
        // At zero or below the label is left alone, so it keeps the last text written.
        if (seconds == _shownSeconds || seconds <= 0)
        {
            return;
        }

        _shownSeconds = seconds;
        // Above one day only whole days show, so 2.9 days reads "2d"; at exactly one day or less
        // the time string takes over.
        timer.Text = left.TotalDays > 1
            ? ((int)left.TotalDays).ToString(CultureInfo.InvariantCulture) + "d"
            : TextFormatting.IntToTimeString(seconds);
    }

    /// <summary>The reward to claim, searched from the level reached down, or else the next level's reward.</summary>
    public void AwardChange()
    {
        var season = _rules.Season;
        var p = _rules.Progress;
        // Without a season or progress only the badge and glow are cleared; the cells and level
        // texts keep their last content.
        if (season is null || p is null)
        {
            redPoint.SetCount(0);
            vfxObj.SetActive(false);
            return;
        }

        // Both cells are emptied first, because the search below fills only those with something
        // to show and would otherwise leave an old reward standing.
        Show(baseAwardImg, default, 0, pass: false);
        if (p.isPurchased)
        {
            Show(addAwardImg, default, 0, pass: true);
        }
        else
        {
            Show(addAwardImg, default, 0, pass: true);
            // Set after Show, so that the lock is the picture the cell ends up with.
            addAwardImg.iconImg!.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, "icon_lock");
        }

        vfxObj.SetActive(false);
        redPoint.SetCount(0);
        claimRewardT.RectTransform.SetActive(false);
        nextRewardT.RectTransform.SetActive(false);
        var c = p.currentLevel;
        var found = false;
        // Stops at the highest level with anything unclaimed, so both cells always describe the
        // same level. With the pass, level 5 reached and only its free reward taken, the pass cell
        // shows level 5, the base cell stays empty and level 4 is not looked at.
        for (var level = c; level >= 1 && !found; level--)
        {
            // A level without data has nothing to claim, so the search moves on to the one below.
            if (season.currentSeasonData.GetLevelData(level) is not { } rewards)
            {
                continue;
            }

            var passShown = false;
            if (p.isPurchased && !_rules.IsTaken(level, pass: true))
            {
                Show(addAwardImg, rewards.additionalDropdata, level, pass: true);
                passShown = true;
            }

            if (!_rules.IsTaken(level, pass: false))
            {
                Show(baseAwardImg, rewards.dropData, level, pass: false);
                found = true;
            }
            else if (passShown)
            {
                // The pass reward alone is enough to end the search; going on could overwrite its
                // cell with a lower level's reward.
                found = true;
            }
        }

        if (found)
        {
            vfxObj.SetActive(true);
            // The badge only signals that something waits: it is 1 however many levels are
            // unclaimed.
            redPoint.SetCount(1);
            // At most one of the two captions is on, since they share the same place.
            claimRewardT.RectTransform.SetActive(true);
        }
        else if (c < season.maxLevel && season.currentSeasonData.GetLevelData(c + 1) is { } next)
        {
            // Nothing is left to claim, so the cells preview the level after the one reached. At
            // the last level, or when the next has no data, they stay empty and neither caption
            // shows.
            Show(baseAwardImg, next.dropData, c + 1, pass: false);
            if (p.isPurchased)
            {
                Show(addAwardImg, next.additionalDropdata, c + 1, pass: true);
            }

            nextRewardT.RectTransform.SetActive(true);
        }

        levelT.Text = c.ToString(CultureInfo.InvariantCulture);
        if (c >= season.maxLevel)
        {
            // No level follows the last one, so there is no score to measure and the bar stays
            // empty.
            nextLevelT.Text = "∞";
            levelSlider.Value = 0f;
        }
        else
        {
            nextLevelT.Text = (c + 1).ToString(CultureInfo.InvariantCulture);
            // The cast forces a fractional division: a score of 30 out of 120 fills 0.25 of the
            // bar. The clamp holds a score beyond the step at a full bar.
            levelSlider.Value = Math.Clamp(p.currentScore / (float)SeasonProgress.UpScore(c), 0f, 1f);
        }
    }

    /// <summary>
    /// Fills a cell and records its level. The pass flag must match the cell given, or the level is
    /// recorded for the other one; level 0 goes with an empty drop.
    /// </summary>
    private void Show(AwardShowItemUI cell, DropData drop, int level, bool pass)
    {
        cell.Init(drop.currencyType, drop.count, Shop.AwardCrediting.DropDataShowId(drop), "x");
        if (pass)
        {
            PassShownLevel = level;
        }
        else
        {
            BaseShownLevel = level;
        }
    }
}
