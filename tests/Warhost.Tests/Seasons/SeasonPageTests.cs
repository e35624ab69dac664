/*
 * Plays the season page of the composed game against the shipped calendar and checks progress,
 * shares, prizes, claims, stories and the pass. Most tests start a game, reach the rules through
 * Page and the saved state through Progress, act by a tap or a direct rules call, and compare the
 * saved fields with what the page shows. Expected numbers follow from the game clock, so a changed
 * start date or season table changes them. Where a test restarts the game, it waits for the main
 * menu and then reads page and player again, because objects fetched earlier belong to the run
 * before.
 */
using Pellwick.Services;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Seasons;
using Warhost.Shop;

namespace Warhost.Tests.Seasons;

/// <summary>
/// The season page as the composed game runs it from the shipped calendar (offline, fresh install): the season
/// change, the contest shares of the day, victories climbing the ladder, claims, stories, sides and the pass.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class SeasonPageTests
{
    // The shipped calendar: 28-day seasons from 2026-01-05. The composed game's first day, 2026-06-01, is day 8 of
    // season 6 ("season_emberfall", 30 levels in 3 chapters of 10); season 5 was "season_ironvale".
    private static readonly DateTime Season6Start = new(2026, 5, 25, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Looked up on each call and not kept, so that after a restart it yields the page of the
    /// current menu.
    /// </summary>
    private static SeasonPanelView Page(ComposedGame game) =>
        Assert.IsType<SeasonPanelView>(game.Menu!.StartPanel.StartMainPanel.SeasonPanelView);

    /// <summary>
    /// Returns the saved object itself: tests write to its fields to set up a level or claimed
    /// rewards without playing there.
    /// </summary>
    private static SeasonSaveData Progress(ComposedGame game) => game.App.Startup.playerData.seasonSaveData.Value;

    [Fact]
    public void A_fresh_install_offline_shows_the_shipped_season_with_fresh_progress_and_the_page_opens_from_the_main_page()
    {
        using var game = ComposedGame.StartToMenu();
        var page = Page(game);
        var season = Assert.IsType<SeasonInfo>(page._seasonInfo);
        Assert.Equal(("season_6", 6, "season_emberfall", 30), (season.seasonID, season.seasonNum, season.seasonConfigID, season.maxLevel));
        Assert.Equal(Season6Start, season.startSeasonTime);
        // Days count from 1: from 25 May to 1 June seven days have passed, which makes this day 8.
        Assert.Equal(8, page.Rules.GetCurrentDays());

        // The first season seen is a season change: fresh progress, lists padded for 30 levels and 3 chapters.
        var p = Progress(game);
        Assert.Equal(("season_6", 0, 1, 1, 0), (p.seasonID, p.joinedIndex, p.currentLevel, p.currentChapter, p.currentScore));
        // The reward flags are indexed by level number, so 30 levels need 31 entries and entry 0
        // belongs to no level. The story flags count from 0, one for each chapter.
        Assert.Equal((31, 31, 3), (p.awardFlags.Count, p.additionalAwardFlags.Count, p.storyReadFlags.Count));
        // Day 8 has no fixed share, so only the range is known; side B is whatever side A leaves
        // of 100.
        Assert.InRange(p.currentAScore, 44, 53);
        Assert.Equal(100 - p.currentAScore, p.currentBScore, 6);

        game.Tap(game.Menu!.StartPanel.StartMainPanel.OpenLevelAwardPanelBtn.RectTransform);
        Assert.True(page.IsShown);
        Assert.Equal("Season VI", page.TitleT.Text);
        Assert.Equal(3, page.ChapterItems.Count);
        // With 10 levels to a chapter, chapter c begins at level (c - 1) * 10 + 1.
        Assert.Equal([1, 11, 21], page.ChapterItems.Select(c => c.LevelItems[0]._level));
        game.Frames(2);
        // Seven of the 28 days are over and the eighth is running, which leaves 20 whole days.
        Assert.Contains("20", page.TimerT.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void At_a_season_change_the_joined_winner_gets_the_finished_seasons_prize_and_a_pass_ticket_becomes_the_pass()
    {
        using var game = ComposedGame.StartToMenu();
        var player = game.App.Startup.playerData;

        // Progress of season 5, whose side A (joined) showed 55 % on day 15; two pass tickets kept.
        player.seasonSaveData.Value = new SeasonSaveData
        {
            seasonID = "season_5", seasonConfigID = "season_ironvale", joinedIndex = 1, currentLevel = 17, finalAScore = 55,
        };
        // Two tickets and not one, so that the count afterwards shows that exactly one was turned
        // into the pass.
        player.PortalPassTicketCount.Value = 2;
        var gems = player.GemCount.Value;
        game.Restart();
        game.WaitForMainMenu();
        player = game.App.Startup.playerData;
        // The prize is credited by a routine that can outlast the arrival of the menu, so the gems
        // may be compared only once it has completed.
        game.RunUntil(() => Page(game).Rules.PrizeRoutine is { IsCompleted: true }, 100);

        var p = Progress(game);
        // The old level 17 and the joined side are gone, while the pass is already set from the
        // ticket.
        Assert.Equal(("season_6", "season_emberfall", 1, 0, true), (p.seasonID, p.seasonConfigID, p.currentLevel, p.joinedIndex, p.isPurchased));
        Assert.Equal(1, player.PortalPassTicketCount.Value);
        Assert.Equal(gems + 150, player.GemCount.Value);

        // The same season again is no change: nothing more is granted or taken.
        game.Restart();
        game.WaitForMainMenu();
        Assert.Equal(1, game.App.Startup.playerData.PortalPassTicketCount.Value);
        Assert.True(Progress(game).isPurchased);
    }

    /// <summary>
    /// The share is always side A's. From 50 upwards side A (1) wins, below it side B (2), so an
    /// even 50.0 pays side A and not side B.
    /// </summary>
    [Theory]
    [InlineData(55.0, 1, true)]
    [InlineData(50.0, 1, true)]
    [InlineData(49.9, 1, false)]
    [InlineData(49.9, 2, true)]
    [InlineData(50.0, 2, false)]
    public void The_prize_follows_the_day_15_share_the_page_showed(double shownAScore, int joined, bool granted)
    {
        using var game = ComposedGame.StartToMenu();
        var player = game.App.Startup.playerData;
        var gems = player.GemCount.Value;

        // The stored content of season_ironvale says 55 for side A; the share shown (server adjustment included) decides.
        var routine = Page(game).Rules.GetPreSeasonReward("season_ironvale", joined, shownAScore);
        game.RunUntil(() => routine.IsCompleted, 100);
        // A losing side must leave the gem count exactly as it was, so the refusal is checked as
        // well as the grant.
        Assert.Equal(granted ? gems + 150 : gems, player.GemCount.Value);
    }

    [Theory]
    [InlineData(2026, 5, 29, 53.0)] // day 5
    [InlineData(2026, 6, 3, 49.0)] // day 10
    [InlineData(2026, 6, 8, 44.0)] // day 15
    public void On_days_5_10_and_15_side_A_shows_the_contents_share(int year, int month, int day, double share)
    {
        // The clock is set before the game first starts, so the season's first share is worked out
        // on the day under test: 29 May is four days after the start and so day 5.
        var clock = new FakeClock(new DateTimeOffset(year, month, day, 12, 0, 0, TimeSpan.Zero));
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Clock = clock });
        var p = Progress(game);
        // Compared exactly, without a range, because nothing is drawn on these days.
        Assert.Equal(share, p.currentAScore);
        Assert.Equal(100 - share, p.currentBScore);
    }

    [Fact]
    public void On_other_days_the_share_is_drawn_once_and_kept_until_the_next_day()
    {
        using var game = ComposedGame.StartToMenu();
        var first = Progress(game).currentAScore;
        Assert.InRange(first, 44.0, 53.0);
        game.Restart();
        game.WaitForMainMenu();
        // The share has to come from the save here; a new draw on the same day could give another
        // value.
        Assert.Equal(first, Progress(game).currentAScore);
        Assert.Equal(8, Progress(game).currentDay);

        // Two days on from day 8 is day 10, one of the days with a fixed share, so the new value
        // is known to be 49.
        game.Advance(TimeSpan.FromDays(2));
        game.Restart();
        game.WaitForMainMenu();
        Assert.Equal((10, 49.0), (Progress(game).currentDay, Progress(game).currentAScore));
    }

    [Fact]
    public void Victories_climb_levels_by_the_rank_tables_points_and_the_last_level_stays_full()
    {
        using var game = ComposedGame.StartToMenu();
        var rules = Page(game).Rules;
        var chapterChanges = 0;
        void OnChapter() => chapterChanges++;
        // The event is static and outlives this game, so the handler has to come off in the
        // finally block even when an assertion fails; otherwise it would go on counting in later
        // tests.
        SeasonProgress.OnChapterChange += OnChapter;
        try
        {
            // 50 points a win; level 1 needs 54, level 2 58.
            Win(game);
            Assert.Equal((1, 50), (Progress(game).currentLevel, Progress(game).currentScore));
            Win(game);
            // Points beyond a level's need carry over: 50 + 50 - 54 leaves 46 at level 2, and 46 +
            // 50 - 58 leaves 38 at level 3.
            Assert.Equal((2, 46), (Progress(game).currentLevel, Progress(game).currentScore));
            Win(game);
            Assert.Equal((3, 38), (Progress(game).currentLevel, Progress(game).currentScore));
            Assert.Equal(0, chapterChanges);

            // Level 10 is still chapter 1; reaching 11 moves to chapter 2.
            Progress(game).currentLevel = 10;
            // Ten points short of the level, so one win of 50 is enough to pass it.
            Progress(game).currentScore = SeasonProgress.UpScore(10) - 10;
            Win(game);
            // The counter stands at 1 over all the wins so far, so the event fires at a new
            // chapter and not at each new level.
            Assert.Equal((11, 2, 1), (Progress(game).currentLevel, Progress(game).currentChapter, chapterChanges));

            // The last level keeps its full bar.
            Progress(game).currentLevel = 30;
            Progress(game).currentScore = SeasonProgress.UpScore(30) - 10;
            Win(game);
            // The win would overshoot by 40 points, but the score stops at the level's need and
            // the level stays 30. The chapter is 3 although only level and score were set by hand,
            // so the win works it out from the level.
            Assert.Equal((30, SeasonProgress.UpScore(30), 3), (Progress(game).currentLevel, Progress(game).currentScore, Progress(game).currentChapter));
        }
        finally
        {
            SeasonProgress.OnChapterChange -= OnChapter;
        }

        // The progress is saved: a restart keeps it.
        game.Restart();
        game.WaitForMainMenu();
        Assert.Equal(30, Progress(game).currentLevel);
        Assert.Same(rules.GetType(), Page(game).Rules.GetType());
    }

    // What the result screen calls after a victory.
    private static void Win(ComposedGame game) => BattleResultRules.It!.Services.OnWonBattle();

    [Fact]
    public void Claims_credit_each_reward_once_grey_it_and_a_pass_reward_without_the_pass_offers_the_pass()
    {
        using var game = ComposedGame.StartToMenu();
        var page = Page(game);
        var player = game.App.Startup.playerData;
        game.Tap(game.Menu!.StartPanel.StartMainPanel.OpenLevelAwardPanelBtn.RectTransform);
        var level1 = page.ChapterItems[0].LevelItems[0];
        var gold = player.GoldCount.Value;

        // Level 1's free reward: 450 gold, once.
        page.AwardPanelScrollRect.VerticalNormalizedPosition = 0f;
        // The list is scrolled to position 0 beforehand so that level 1's item lies where the tap
        // can hit it.
        game.Tap(level1.BaseItem.transform);
        Assert.Equal(gold + 450, player.GoldCount.Value);
        Assert.True(Progress(game).awardFlags[1]);
        Assert.True(level1.BaseItem.Taken);
        Assert.True(level1.BaseItem.awardedImg.RectTransform.ActiveSelf);
        Assert.Equal(Warhost.Engine.Ui.Color.FromBytes(120, 120, 128), level1.BaseItem.awardShowItemUI!.iconImg!.Tint);
        // The reward's pop-ups are removed so that they cannot catch the second tap in place of
        // the item. ToList takes a copy first, because destroying a child can change the list
        // being walked.
        game.Menu.PopupPanelOverlayRoot.Children.ToList().ForEach(c => c.Destroy());
        game.Frames(2);
        game.Tap(level1.BaseItem.transform);
        // The item is taken already, so the second tap must add nothing to the first 450.
        Assert.Equal(gold + 450, player.GoldCount.Value);

        // The pass reward without the pass: the store (none on the desktop) says so; nothing changes.
        Assert.True(level1.AdditionalItem.lockImg.RectTransform.ActiveSelf);
        game.Tap(level1.AdditionalItem.transform);
        Assert.False(Progress(game).additionalAwardFlags[1]);
        Assert.Contains(game.Menu.PopupPanelOverlayRoot.Children, c => c.GetComponent<Warhost.Ui.Popups.PublicPopupPanel>() is not null);

        // A level not reached is not claimable.
        Assert.Equal(SeasonProgress.ClaimResult.None, page.Rules.Claim(2, pass: false));
    }

    [Fact]
    public void The_bought_pass_unlocks_pass_rewards_and_shows_its_pop_up()
    {
        using var game = ComposedGame.StartToMenu();
        var page = Page(game);
        var grant = ServicesManager.Get<ISeasonPassGrant>();
        // The registered service and the page's rules are one object, so a pass granted through
        // the service is at once visible to Claim and to the page.
        Assert.Same(page.Rules, grant);
        Assert.True(page.BuyCrusaderPassButton.RectTransform.ActiveSelf);
        var gems = game.App.Startup.playerData.GemCount.Value;

        Assert.True(grant!.GrantSeasonPass());
        Assert.True(Progress(game).isPurchased);
        Assert.False(page.BuyCrusaderPassButton.RectTransform.ActiveSelf);
        Assert.True(page.passPerchased.RectTransform.ActiveSelf);
        Assert.NotNull(page.LastPopup);

        // Level 1's pass reward: 800 + 300 gold.
        Assert.Equal(SeasonProgress.ClaimResult.Granted, page.Rules.Claim(1, pass: true));
        Assert.True(Progress(game).additionalAwardFlags[1]);
        // The flag set by the first claim blocks the second one, even though pass and level still
        // allow it.
        Assert.Equal(SeasonProgress.ClaimResult.None, page.Rules.Claim(1, pass: true));
        // Level 1's pass reward is gold only, so the gems stay as they were before the pass was
        // granted.
        Assert.Equal(gems, game.App.Startup.playerData.GemCount.Value);
    }

    [Fact]
    public void Stories_open_only_in_reached_chapters_and_stay_read_and_a_side_once_joined_stays()
    {
        using var game = ComposedGame.StartToMenu();
        var page = Page(game);
        game.Tap(game.Menu!.StartPanel.StartMainPanel.OpenLevelAwardPanelBtn.RectTransform);
        var first = page.ChapterItems[0];
        var second = page.ChapterItems[1];
        Assert.False(first.Locked);
        Assert.True(second.Locked);
        Assert.True(second.noActiveShowGo.ActiveSelf);
        // ReadStory takes a chapter number counted from 1 and refuses chapter 2, since a player at
        // level 1 has reached only the first; the refusal leaves its flag unset, as the list below
        // shows.
        Assert.False(page.Rules.ReadStory(2));
        Assert.True(page.Rules.ReadStory(1));
        // The story was marked as read through the rules and not by a tap on this item, so the
        // head is refreshed by hand before its mark is checked.
        first.RefreshHead();
        Assert.True(first.storyHeadUI.storyBtnClickedFlagImg.RectTransform.ActiveSelf);
        Assert.Equal([true, false, false], Progress(game).storyReadFlags);

        // Side B joined: the choice does not open again and B's card shows the mark and its share.
        page.Rules.Join(2);
        // Side 2 is joined already, so this call has to be without effect.
        page.Rules.Join(1);
        Assert.Equal(2, Progress(game).joinedIndex);
        // Joining went straight to the rules, so the panel is told to redraw before its cards are
        // read.
        page.SeasonContestPanel.UpdateShow();
        Assert.True(page.SeasonContestPanel.BTeamPropUI.JoinedImg!.RectTransform.ActiveSelf);
        Assert.False(page.SeasonContestPanel.ATeamPropUI.JoinedImg!.RectTransform.ActiveSelf);
        // The share is shown with one decimal; the invariant culture keeps the expected text at a
        // decimal point whatever the machine's language.
        Assert.Equal(Progress(game).currentBScore.ToString("f1", System.Globalization.CultureInfo.InvariantCulture) + "%",
            page.SeasonContestPanel.BTeamPropUI.TeamWeightT!.Text);
        page.SeasonContestPanel.OpenSelectTeamPanel();
        Assert.Null(page.SeasonContestPanel.SelectTeamPopup);
    }

    [Fact]
    public void The_main_pages_entry_points_at_the_lowest_reward_waiting_and_else_at_the_next_level()
    {
        using var game = ComposedGame.StartToMenu();
        var page = Page(game);
        var entry = page.Entry!;
        var p = Progress(game);
        p.isPurchased = true;
        p.currentLevel = 5;
        // Both tracks are marked as claimed up to level 5, apart from the pass reward of level 3,
        // which leaves a single reward waiting.
        for (var level = 1; level <= 5; level++)
        {
            p.awardFlags[level] = true;
            p.additionalAwardFlags[level] = level != 3;
        }

        // Writing to the flags directly tells nobody, so the entry is made to work out its level
        // and badge again.
        entry.AwardChange();
        Assert.Equal((3, true), (entry.PassShownLevel, entry.claimRewardT.RectTransform.ActiveSelf));
        Assert.Equal(1, game.Menu!.StartPanel.StartMainPanel.LevelAwardBadge.count);

        // At the last level with everything claimed there is neither a reward nor a next level to
        // point at, so the entry shows the infinity sign, an empty bar and no badge count.
        p.currentLevel = 30;
        for (var level = 1; level <= 30; level++)
        {
            p.awardFlags[level] = p.additionalAwardFlags[level] = true;
        }

        entry.AwardChange();
        Assert.Equal(("∞", 0f, false), (entry.nextLevelT.Text, entry.levelSlider.Value, entry.claimRewardT.RectTransform.ActiveSelf));
        Assert.Equal(0, game.Menu.StartPanel.StartMainPanel.LevelAwardBadge.count);
    }
}
