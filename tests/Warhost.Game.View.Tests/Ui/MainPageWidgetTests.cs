/*
 * Tests what the main page shows around a battle start, such as flying energy icons, analytics
 * milestones and the portal flare, and the widgets on the page, from the boost timers and the win
 * chest to awards, mail, help and live events. Tests start from MenuFixture, or from a bare
 * ViewBattleFixture where a panel factory must be installed before Init runs. SentEvents has to
 * exist before the action whose events are counted, since it records only while attached. State is
 * written to the profile first; then the test refreshes the widget itself or lets the battle run
 * frames.
 */
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Battle;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Warhost.TestSupport;
using Warhost.Ui;
using Warhost.Ui.Effects;
using Warhost.Ui.MainPage;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Game.Tests.Ui;

/// <summary>The analytics events sent while a test runs.</summary>
internal sealed class SentEvents : IDisposable
{
    /// <summary>
    /// The sink is attached as soon as the object is created and released by Dispose, so the using
    /// statement sets the span that is recorded.
    /// </summary>
    private readonly RecordingAnalyticsSink _sink = new RecordingAnalyticsSink().Attach();

    /// <summary>Each record as its name and parameter values, then the attribution tokens.</summary>
    public List<string> Events =>
        [.. _sink.Records.Select(r => string.Join(' ', [r.Name, .. r.Parameters.Select(p => Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture))])), .. _sink.Tokens];

    /// <summary>
    /// Matches the start of the joined text, so a prefix can be the event name alone or the name
    /// with its first parameter values, as in "WinChestPopup RV".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose() => _sink.Dispose();
}

[Collection(EngineHostCollection.Name)]
public sealed class BattleStartEffectTests
{
    /// <summary>
    /// Counts only living children that carry the flight component, so icons that have landed and
    /// been destroyed, or other nodes on the layer, do not count.
    /// </summary>
    private static int FlyingIcons(StartMainPanel page) =>
        page.FlyLayer.Children.ToArray().Count(c => !c.IsDestroyed && c.GetComponent<UI_Fly_2_Target>() is not null);

    /// <summary>
    /// With both boosts running a start skips the pre-battle pop-up. Their 600 s outlast the waits
    /// in these tests, so a second start in the same test goes straight on too.
    /// </summary>
    private static void BothBoosts(PlayerData player)
    {
        player.SetStateTimer(nameof(UIAdsAwardPanel.AdsNameType.Golden_Blessing), MenuFixture.Now + 600);
        player.SetStateTimer(nameof(UIAdsAwardPanel.AdsNameType.High_Morale), MenuFixture.Now + 600);
    }

    [Theory]
    [InlineData(12, false, 5, false)] // paid, energy left: icons fly, no energy-zero milestone
    [InlineData(5, false, 5, true)] // paid down to exactly 0: the milestone is sent
    [InlineData(0, true, 0, true)] // unlimited energy at 0: nothing taken, nothing flies; the energy is out all the same
    public void Energy_icons_fly_from_the_counter_to_the_start_button_only_for_energy_taken(int energy, bool unlimited, int icons, bool zeroSent)
    {
        using var f = new MenuFixture();
        using var sent = new SentEvents();
        var page = f.Menu.StartMainPanel;
        BothBoosts(f.Player);
        f.Player.EnergyPointCount.Value = energy;
        if (unlimited)
        {
            f.Player.SetStateTimer(FreeEnergy.UnlimitedEnergyTimer, MenuFixture.Now + 90);
        }

        page.StartBtn.OnClick.Invoke();
        // The number of icons follows the energy taken: a start costs 5, so 12 goes to 7 with five
        // icons, while unlimited energy takes nothing and sends none.
        Assert.Equal(icons, FlyingIcons(page));
        Assert.Equal(zeroSent ? 1 : 0, sent.Count("enargy_zero"));
        Assert.True(page.PortalRing.IsFlaring);
        if (icons > 0)
        {
            // Every icon leaves from the energy counter and lands on the start button's energy icon.
            var fly = page.FlyLayer.Children.First().GetComponent<UI_Fly_2_Target>()!;
            // Both ends are turned into the fly layer's own coordinates, because the icon's
            // position is given in those.
            var counter = page.FlyLayer.InverseTransformPoint(f.Menu.StartTopPanel.EnergyEffectEndPoint.Position);
            var target = page.FlyLayer.InverseTransformPoint(page.StartBtnEnergyImg.Position);
            // PositionAt takes the time left and not the time passed: the full LifeTime is the
            // start of the flight at the counter, and 0 is the landing on the button.
            Assert.Equal(counter.X, fly.PositionAt(fly.LifeTime).X, 1);
            Assert.Equal(target.X, fly.PositionAt(0f).X, 1);
            Assert.Equal(target.Y, fly.PositionAt(0f).Y, 1);
        }

        // The milestone goes once per installation.
        if (zeroSent)
        {
            // 4.2 s takes the first start past its four-second wait, so that the return to the
            // menu allows a new start.
            f.Battle.RunSeconds(4.2f);
            f.Battle.Manager.GoToMainMenu();
            f.Battle.RunFrames(2);
            f.Player.EnergyPointCount.Value = 5;
            // In the paid case this start takes the 5 down to 0 a second time, yet the number of
            // milestone events must stay at 1.
            page.StartBtnClickHelp();
            Assert.Equal(1, sent.Count("enargy_zero"));
        }
    }

    /// <summary>
    /// The number of battles ended is one less than the start being made: 2 is the third start, 3
    /// the fourth and 4 the fifth, and only the fourth counts.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    public void The_fourth_battle_start_of_a_run_goes_to_the_funnel_once_ever(int battlesEnded, int expected)
    {
        using var f = new MenuFixture();
        using var sent = new SentEvents();
        DeltaDNAMgr.DeltaDNAStarted = true;
        try
        {
            // The count of ended battles is static, so it is cleared before the test adds its own.
            AnalyticsMgr.ResetGameOverCount();
            for (var i = 0; i < battlesEnded; i++)
            {
                AnalyticsMgr.GameOver(60f, 1);
            }

            var page = f.Menu.StartMainPanel;
            BothBoosts(f.Player);
            // Two starts at 5 each need 10, so 20 covers both without a refill.
            f.Player.EnergyPointCount.Value = 20;
            page.StartBtnClickHelp();
            Assert.Equal(expected, sent.Events.Count(e => e.Contains("-start game 4", StringComparison.Ordinal)));
            // The key in the preferences remembers that the event was sent, so it may exist only
            // in the case that sent it.
            Assert.Equal(expected == 1, f.Battle.Host.Preferences.HasKey(StartMainPanel.StartGame4Key));

            // A later run's fourth start sends nothing more.
            f.Battle.RunSeconds(4.2f);
            f.Battle.Manager.GoToMainMenu();
            f.Battle.RunFrames(2);
            page.StartBtnClickHelp();
            Assert.Equal(expected, sent.Events.Count(e => e.Contains("-start game 4", StringComparison.Ordinal)));
        }
        finally
        {
            // Both values are static: a started DeltaDNA or a leftover battle count would change
            // the events other tests send.
            DeltaDNAMgr.DeltaDNAStarted = false;
            AnalyticsMgr.ResetGameOverCount();
        }
    }

    [Fact]
    public void The_portal_flares_over_a_second_and_rests_again_when_the_menu_comes_back()
    {
        using var f = new MenuFixture();
        var page = f.Menu.StartMainPanel;
        BothBoosts(f.Player);
        f.Player.EnergyPointCount.Value = 20;
        var started = 0;
        page.PortalStarted += () => started++;
        page.StartBtnClickHelp();
        Assert.Equal(1, started);
        // One update of the whole FlareSeconds brings the ring to its largest, so the scale must
        // equal FlareScale.
        page.Update(PortalFlare.FlareSeconds);
        Assert.Equal(PortalFlare.FlareScale, page.PortalRing.Root.LocalScale.X, 3);

        f.Battle.RunSeconds(4.2f);
        // The start's wait is over by now, so a short update has to find the ring at rest, with
        // its scale back at exactly 1.
        page.Update(0.1f);
        Assert.False(page.PortalRing.IsFlaring);
        Assert.Equal(1f, page.PortalRing.Root.LocalScale.X);
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class MainPageWidgetTests
{
    /// <summary>
    /// 3725 s is 1 h, 2 min and 5 s. The hours appear only when there are any, so 65 s reads 01:05.
    /// </summary>
    [Theory]
    [InlineData(3725, "1:02:05")]
    [InlineData(65, "01:05")]
    public void A_running_boost_shows_its_countdown_and_hides_its_glow(int seconds, string text)
    {
        using var f = new MenuFixture();
        var page = f.Menu.StartMainPanel;
        f.Player.SetStateTimer(nameof(UIAdsAwardPanel.AdsNameType.High_Morale), MenuFixture.Now + seconds);
        // An update of 0 s refreshes the widgets without moving time, so the countdown still shows
        // the full value.
        page.Update(0f);
        Assert.True(page.shiqi_angyangT.RectTransform.ActiveSelf);
        Assert.Equal(text, page.shiqi_angyangT.Text);
        Assert.False(page.shiqi_angyangGlow.ActiveSelf);
        // The other boost is not running and shows the opposite: no countdown, but its glow.
        Assert.False(page.jinbizhufuTimerT.RectTransform.ActiveSelf);
        Assert.True(page.jinbizhufuGlow.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, "0/4", true, false)] // collecting
    [InlineData(4, 0, "4/4", true, true)] // ready: glow and badge
    [InlineData(0, 3600, null, false, false)] // cool-down: the time left instead of the progress
    public void The_win_count_chest_shows_its_state_from_the_profile(int wins, int cooldown, string? progress, bool barShown, bool ready)
    {
        using var f = new MenuFixture();
        var chest = f.Menu.StartMainPanel.BattleCountAwardPanel;
        f.Player.AwardBattleWinCount.Value = wins;
        if (cooldown > 0)
        {
            f.Player.SetStateTimer(WinCountChest.CooldownTimer, MenuFixture.Now + cooldown);
        }

        // The profile was changed after Init, so the chest has to read it again before its state
        // can be checked.
        chest.Reload();
        Assert.Equal(barShown, chest.slider.RectTransform.ActiveSelf);
        if (progress is not null)
        {
            Assert.Equal(progress, chest.sliderValueT.Text);
            // Four wins fill the chest, so the bar stands at a quarter for each win: 0 when empty,
            // 1 when ready.
            Assert.Equal(wins / 4f, chest.slider.Value);
        }

        Assert.Equal(ready, chest.chestVFX.ActiveSelf);
        Assert.Equal(ready ? 1 : 0, chest.Badge.count);
        Assert.Equal(cooldown > 0, chest.cooldownTimerT.RectTransform.ActiveSelf);
        if (cooldown > 0)
        {
            Assert.Equal("1:00:00", chest.cooldownTimerT.Text);
        }
    }

    [Fact]
    public void A_ready_chest_is_collected_only_for_a_watched_ad_and_then_cools_down()
    {
        using var f = new MenuFixture();
        using var sent = new SentEvents();
        var chest = f.Menu.StartMainPanel.BattleCountAwardPanel;
        f.Player.AwardBattleWinCount.Value = 4;
        chest.Reload();
        var provider = new TestAdvertProvider { Seconds = 1f };
        RewardedAds.Provider = provider;
        try
        {
            chest.button.OnClick.Invoke();
            var advert = f.Ui.PopupPanelOverlayRoot.Children.Last().GetComponent<TestAdvertPanel>()!;
            // The advert is left before any time was played, so the chest must stay ready and no
            // event may be sent.
            advert.OnExitBtnClick();
            Assert.Equal(WinCountChest.State.Ready, WinCountChest.StateOf(f.Player));
            Assert.Equal(0, sent.Count("WinChestPopup"));

            chest.button.OnClick.Invoke();
            advert = f.Ui.PopupPanelOverlayRoot.Children.Last().GetComponent<TestAdvertPanel>()!;
            // A full second is the whole advert here. Its end starts the cool-down, sets the wins
            // back to 0 and sends the event, all without another press.
            advert.Advance(1f);
            Assert.Equal(WinCountChest.State.Cooldown, WinCountChest.StateOf(f.Player));
            Assert.Equal(0, f.Player.AwardBattleWinCount.Value);
            Assert.Equal(1, sent.Count("WinChestPopup RV"));
            Assert.False(chest.chestVFX.ActiveSelf);
            Assert.Equal(0, chest.Badge.count);

            // A tap during the cool-down says how long is left.
            chest.button.OnClick.Invoke();
            var box = f.Ui.PopupPanelOverlayRoot.Children.Last().GetComponent<PublicPopupPanel>()!;
            Assert.Equal(Warhost.Config.LanguageConfig.It.Get(BattleCountAwardPanel.CooldownTitleTextId), box.TitleT.Text);
        }
        finally
        {
            RewardedAds.Provider = null;
        }
    }

    [Fact]
    public void The_level_award_badge_counts_what_can_be_claimed_and_a_claim_takes_one_off()
    {
        using var f = new MenuFixture();
        var page = f.Menu.StartMainPanel;
        var track = page.LevelAwardPanel.Track;
        // Levels run from 1 to the highest reached, and each basic row in that range can still be
        // claimable. The badge must show the same number as a count made directly from the track.
        var reached = f.Player.GetAllMaxLevel();
        Assert.True(reached >= 2);
        var claimable = Enumerable.Range(1, reached).Count(l => track.StateOf(l, LevelAwardTrack.DataType.basic) == LevelAwardTrack.RowState.Claimable);
        Assert.Equal(claimable, page.LevelAwardBadge.count);

        page.OpenLevelAwardPanelBtn.OnClick.Invoke();
        Assert.True(page.LevelAwardPanel.IsShown);
        // The top bar takes no input while the award panel is open; closing the panel gives it
        // back further down.
        Assert.False(f.Menu.StartTopPanel.CG.Interactable);
        var level = Enumerable.Range(1, reached).First(l => track.StateOf(l, LevelAwardTrack.DataType.basic) == LevelAwardTrack.RowState.Claimable);
        page.LevelAwardPanel.Claim(level, LevelAwardTrack.DataType.basic);
        Assert.Equal(claimable - 1, page.LevelAwardBadge.count);
        Assert.Equal(LevelAwardTrack.RowState.Claimed, track.StateOf(level, LevelAwardTrack.DataType.basic));

        // The pass row before the pass: nothing is claimed, the badge stays, a notice explains.
        var open = f.Ui.PopupPanelOverlayRoot.ChildCount;
        // Without the pass, a claim in the additional row leads to the purchase. It returns
        // StartPassPurchase and opens one notice.
        Assert.Equal(LevelAwardTrack.ClaimOutcome.StartPassPurchase, page.LevelAwardPanel.Claim(1, LevelAwardTrack.DataType.additional));
        Assert.Equal(claimable - 1, page.LevelAwardBadge.count);
        Assert.Equal(open + 1, f.Ui.PopupPanelOverlayRoot.ChildCount);

        page.LevelAwardPanel.ExitBtn.OnClick.Invoke();
        Assert.False(page.LevelAwardPanel.IsShown);
        Assert.True(f.Menu.StartTopPanel.CG.Interactable);

        // A level reached in another race counts when the menu shows again.
        f.Player.ProgressOf(2).MaxLevel.Value = reached + 1;
        f.Ui.OpenStartGamePanel();
        // The claim took one off and the new level adds one: with three claimable at first, the
        // badge goes 3, 2 and back to 3.
        Assert.Equal(claimable, page.LevelAwardBadge.count);
    }

    /// <summary>
    /// Keeps the badge handed to Init and counts the calls of Show, so a test can see what the page
    /// passes on without a real mail panel.
    /// </summary>
    private sealed class FakeMail : IMailPanel
    {
        public RedPoint? Badge { get; private set; }

        public int Shown { get; private set; }

        public void Init(RedPoint badge) => Badge = badge;

        public void Show() => Shown++;
    }

    [Fact]
    public void Mail_and_help_show_only_with_something_behind_them_and_help_clears_its_badge_for_good()
    {
        // With no factories set, both buttons stay hidden, although the help badge already stands
        // at 1.
        using (var bare = new MenuFixture())
        {
            var page = bare.Menu.StartMainPanel;
            Assert.False(page.OpenMailPanelBtn.RectTransform.ActiveSelf);
            Assert.False(page.HelpPanelBtn.RectTransform.ActiveSelf);
            Assert.Equal(1, page.HelpBadge.count);
        }

        // MenuFixture would run Init at once, and its callback gets only the profile. The
        // factories have to be set before Init, so the battle is built by hand and disposed in the
        // finally block.
        var battle = new ViewBattleFixture();
        try
        {
            var page = battle.Ui.StartPanel.StartMainPanel;
            var mail = new FakeMail();
            page.MailPanelPrefab = _ => mail;
            // The var pattern matches whatever Build returns and serves only to name the frame
            // inside the expression, so the null branch is never taken.
            page.HelpPanelPrefab = parent => PopupFrame.Build(parent, "Help", new System.Numerics.Vector2(600f, 400f)) is var frame
                ? Popup(frame) : null!;
            battle.Ui.StartPanel.Init();
            Assert.True(page.OpenMailPanelBtn.RectTransform.ActiveSelf);
            Assert.Same(page.MailBadge, mail.Badge);
            page.OpenMailPanelBtn.OnClick.Invoke();
            Assert.Equal(1, mail.Shown);

            Assert.True(page.HelpPanelBtn.RectTransform.ActiveSelf);
            page.HelpPanelBtn.OnClick.Invoke();
            Assert.Equal("Help", battle.Ui.PopupPanelOverlayRoot.Children.Last().Name);
            // Opening the help clears the badge and stores NotIsNewPlayerKey in the preferences.
            Assert.Equal(0, page.HelpBadge.count);
            Assert.True(battle.Host.Preferences.HasKey(StartMainPanel.NotIsNewPlayerKey));
        }
        finally
        {
            battle.Dispose();
        }
    }

    /// <summary>
    /// Creates its node under the parent the page hands over, so the test can check where the panel
    /// sits, and counts the calls of Init and Show.
    /// </summary>
    private sealed class FakeSeason : ISeasonPanel
    {
        public FakeSeason(RectTransform parent) => Root = parent.CreateChild("SeasonPanel");

        public RectTransform Root { get; }

        public int Inits { get; private set; }

        public int Shown { get; private set; }

        public void Init() => Inits++;

        public void Show() => Shown++;
    }

    [Fact]
    public void With_a_season_panel_installed_the_level_award_button_opens_it_under_the_top_bar_instead_of_the_track()
    {
        var battle = new ViewBattleFixture();
        try
        {
            var menu = battle.Ui.StartPanel;
            FakeSeason? season = null;
            // The lambda keeps the panel it creates in the outer variable, because the test has no
            // other hold on it once the menu has built it.
            menu.StartMainPanel.SeasonPanelPrefab = parent => season = new FakeSeason(parent);
            menu.Init();
            Assert.Equal(1, season!.Inits);
            // Siblings with a higher index are drawn later, so the place just before the top bar
            // puts the panel directly beneath it.
            Assert.Equal(menu.StartTopPanel.Root.GetSiblingIndex() - 1, season.Root.GetSiblingIndex());
            menu.StartMainPanel.OpenLevelAwardPanelBtn.OnClick.Invoke();
            Assert.Equal(1, season.Shown);
            Assert.False(menu.StartMainPanel.LevelAwardPanel.IsShown);
        }
        finally
        {
            battle.Dispose();
        }
    }

    private sealed class HelpPages : PopupPanelBase
    {
    }

    /// <summary>
    /// Puts the panel component on the frame's root and hands it the frame's background and exit
    /// buttons, so the built frame can be returned as a PopupPanelBase.
    /// </summary>
    private static PopupPanelBase Popup(PopupFrame frame)
    {
        var panel = frame.Root.AddComponent<HelpPages>();
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        return panel;
    }

    private sealed class CountingController : ILiveOpController
    {
        public int Updates { get; private set; }

        public void UpdateCurrentEvent() => Updates++;
    }

    [Fact]
    public void A_live_event_widget_counts_its_event_down_hides_at_the_end_and_clearing_removes_it_a_moment_later()
    {
        using var f = new MenuFixture();
        var page = f.Menu.StartMainPanel;
        var controller = new CountingController();
        // The page calls its controller once for each update, even when the update covers 0 s.
        page.liveOpController = controller;
        page.Update(0f);
        Assert.Equal(1, controller.Updates);

        // The timer must exist before the widget is made, since the widget shows its time at once.
        // The key is "LiveOp_" and the event's name.
        f.Player.SetStateTimer("LiveOp_GoldRush", MenuFixture.Now + 90);
        var widget = page.InstantiateLiveopUI("GoldRush");
        Assert.Equal("01:30", widget.TimerT.Text);
        Assert.Equal(Warhost.Config.LanguageConfig.It.Get(7921), widget.NameT.Text);
        f.Player.SetStateTimer("LiveOp_GoldRush", MenuFixture.Now - 1);
        // The end passed a second ago, so the next refresh hides the widget but does not remove
        // it.
        widget.UiUpdate(0f);
        Assert.False(widget.RectTransform.ActiveSelf);

        page.ClearLiveopUIs();
        // Clearing only schedules the removal: the widget still exists right after the call and is
        // gone 0.2 s later.
        Assert.False(widget.RectTransform.IsDestroyed);
        f.Battle.RunSeconds(0.2f);
        Assert.True(widget.RectTransform.IsDestroyed);
    }

    [Fact]
    public void The_monthly_card_mark_follows_owning_a_card_and_its_button_rests_a_second_after_a_tap()
    {
        using var f = new MenuFixture();
        var page = f.Menu.StartMainPanel;
        page.MonthCardBtn.OnClick.Invoke();
        // The button is off from the tap until about a second later, which keeps a quick second
        // tap from opening the panel twice.
        Assert.False(page.MonthCardBtn.Interactable);
        f.Battle.RunSeconds(1.1f);
        Assert.True(page.MonthCardBtn.Interactable);

        Assert.False(page.IsVipBtnFlag.Enabled);
        // The expiry is set before the flag, so that the mark, which follows the flag at once
        // without an update, finds a card with a day left.
        f.Player.SetStateTimer(nameof(PlayerData.StateTimerName.GemVipExpireTime), MenuFixture.Now + 86_400);
        f.Player.IsGemVip.Value = true;
        Assert.True(page.IsVipBtnFlag.Enabled);
        f.Player.IsGemVip.Value = false;
        Assert.False(page.IsVipBtnFlag.Enabled);
    }
}
