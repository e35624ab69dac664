/*
 * Tests the main menu's paging, drag gestures, profile colours, battle start, matching screen, top
 * bar and monthly card award over a headless battle. Each test builds a MenuFixture, which sets
 * the battle up, lets the test edit the profile and only then runs Menu.Init. After that the tests
 * press buttons or call handlers and move time by hand: Slide for the page strip,
 * Battle.RunSeconds or RunFrames for waits that the engine drives, and Update for a single panel.
 * The profile, game state, ad provider and team colours sit behind statics, so a test that swaps
 * the provider or the colour puts it back in a finally block.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Game.Tests.Battle;
using Warhost.Player;
using Warhost.Services;
using Warhost.TestSupport;
using Warhost.Ui;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Game.Tests.Ui;

/// <summary>The main menu built over a headless battle's profile: a 1080-wide page, 180-wide tab cells.</summary>
internal sealed class MenuFixture : IDisposable
{
    /// <param name="beforeInit">Changes the loaded profile before the menu is built (what a restart finds saved).</param>
    public MenuFixture(Action<PlayerData>? beforeInit = null)
    {
        // The battle comes first because it supplies the Ui, and the callback must run before
        // Init, which reads the profile while it builds the menu.
        Battle = new ViewBattleFixture();
        beforeInit?.Invoke(ResourceManager.Player);
        Menu.Init();
    }

    public ViewBattleFixture Battle { get; }

    public UIManager Ui => Battle.Ui;

    public StartPanel Menu => Battle.Ui.StartPanel;

    public PlayerData Player => ResourceManager.Player;

    /// <summary>
    /// Profile timers are stored as end times in seconds on this clock, so Now + 90 means ninety
    /// seconds left and Now - 1 means already over.
    /// </summary>
    public static int Now => ResourceManager.getCurrentTime();

    /// <summary>
    /// One update of the full SlideSeconds carries a slide to its end, so the resting position can
    /// be checked straight afterwards.
    /// </summary>
    public void Slide() => Menu.Update(StartPanel.SlideSeconds);

    /// <summary>Which pages take touches, "1" for shown: one character per tab.</summary>
    public string Shown() => string.Concat(Menu.PanelsCG.Select(p => p.CG.Alpha == 1f ? "1" : "0"));

    public void Dispose() => Battle.Dispose();
}

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests need that because they
/// share static state such as ResourceManager and GlobalBlockUI.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class MainMenuPagingTests
{
    [Fact]
    public void The_menu_opens_on_the_main_page_and_a_tab_slides_strip_and_highlight_there_with_only_that_page_left_shown()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        Assert.Equal((int)Type.main, menu.CurrentIndex);
        Assert.True(menu.mainMenuItems[Type.main].toggle.IsOn);
        Assert.Equal((1080f, 180f), (menu.screenWidth, menu.MainMenuCeilWidth));
        // Positions follow from the page index: the strip stands at -1080 times the index and the
        // highlight at 180 times it, so page 2 gives -2160 and 360.
        Assert.Equal((-2160f, 360f), (menu.StripX, menu.MaskX));
        Assert.Equal("00100", f.Shown());

        menu.OpenPanel(Type.ranklist);
        Assert.Equal(4, menu.CurrentIndex);
        // While the slide runs, the page left, the page passed on the way and the target are all
        // shown. The passed pages are hidden only when the slide ends.
        Assert.Equal("00111", f.Shown());
        Assert.True(menu.IsSliding);
        f.Slide();
        Assert.Equal((-4320f, 720f), (menu.StripX, menu.MaskX));
        Assert.Equal("00001", f.Shown());
        Assert.Equal(1, menu.PanelsCG[4].OpenCount);
        Assert.Equal(1, menu.PanelsCG[2].CloseCount);

        // Past the last page the strip stays on it; the tab already on re-centres without opening or closing.
        menu.NextContent();
        // The index is already 4, the last page, so this slide has to end where it began, at 4 *
        // -1080 = -4320.
        f.Slide();
        Assert.Equal((4, -4320f), (menu.CurrentIndex, menu.StripX));
        Assert.Equal((1, 1), (menu.PanelsCG[4].OpenCount, menu.PanelsCG[2].CloseCount));
        menu.PreContent();
        menu.PreContent();
        // Two steps back before any update take the index from 4 to 2, and a single slide then
        // covers both pages.
        f.Slide();
        Assert.Equal((2, -2160f, 360f), (menu.CurrentIndex, menu.StripX, menu.MaskX));
    }

    /// <summary>
    /// Half a page is 540. From page 2 at -2160 the border to page 3 lies at -2700: one step of
    /// -300 stops at -2460 and falls back, while two reach -2760 and go on. The other way, +600
    /// reaches -1560, past the border at -1620, so page 1 wins.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { -300 }, 2, -2160f)] // under half a page: back to the page
    [InlineData(2, new[] { -300, -300 }, 3, -3240f)] // past half a page: the next one
    [InlineData(2, new[] { 600 }, 1, -1080f)] // the other way: the previous one
    [InlineData(0, new[] { 900 }, 0, 0f)] // before the first page the strip stops at its end
    [InlineData(4, new[] { -2000 }, 4, -4320f)] // after the last page too
    public void A_slow_drag_settles_on_the_nearest_page_and_never_leaves_the_strip(int start, int[] offsets, int page, float stripX)
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        menu.OpenPanel((Type)start);
        f.Slide();
        foreach (var offset in offsets)
        {
            // The second argument moves the strip and the first carries the opposite sign. The
            // ranges are checked after each step, because the strip and the highlight must stay
            // within their ends during the drag and not only after it settles.
            menu.MoveContentOffset(-offset, offset);
            Assert.InRange(menu.StripX, -4320f, 0f);
            Assert.InRange(menu.MaskX, 0f, 720f);
        }

        menu.MoveContentOffsetFinish();
        f.Slide();
        Assert.Equal((page, stripX), (menu.CurrentIndex, menu.StripX));
        Assert.Equal(180f * page, menu.MaskX);
    }

    [Fact]
    public void The_highlight_moves_a_quarter_of_the_drag_the_other_way_in_whole_pixels()
    {
        using var f = new MenuFixture();
        // The strip takes the whole -103, from -2160 to -2263. A quarter of 103 is 25.75, cut to
        // 25 and not rounded, so the highlight goes from 360 to 385.
        f.Menu.MoveContentOffset(1f, -103);
        Assert.Equal(-2263f, f.Menu.StripX);
        Assert.Equal(360f + 25f, f.Menu.MaskX);
        Assert.Equal("00111", f.Shown());
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class MainMenuGestureTests
{
    [Fact]
    public void A_purely_sideways_move_starts_the_drag_and_blocks_touches_until_release()
    {
        using var f = new MenuFixture();
        var drag = new MainMenuGesture(f.Menu);
        drag.Began();
        // The arguments are the total x and y, the x of this step, the start and current x, and
        // the seconds passed. Going from 500 to 490 is -10 both in total and for the step.
        drag.Executing(-10f, 0f, -10f, 500f, 490f, 1f / 30f);
        Assert.True(drag.DoPan);
        Assert.True(GlobalBlockUI.IsBlocking);
        drag.Executing(-400f, 0f, -390f, 500f, 100f, 1f);
        // The step that starts the drag does not move the strip. Only the second step's 390 px
        // count, times 1.2, which makes 468; the whole 400 would have made 480.
        Assert.Equal(-2160f - 468f, f.Menu.StripX);
        drag.Ended(-400f, 1280f);
        Assert.False(GlobalBlockUI.IsBlocking);
        // 468 is less than the 540 of half a page, and 400 px in about a second is too slow for a
        // fling, so the strip slides back to page 2.
        f.Slide();
        Assert.Equal(2, f.Menu.CurrentIndex);
    }

    [Theory]
    [InlineData(-100f, 0.05f, 3)] // a quick fling left: the next page, though the strip moved little
    [InlineData(100f, 0.05f, 1)] // right: the previous one
    [InlineData(-70f, 0.05f, 2)] // too short for a fling
    [InlineData(-100f, 1f, 2)] // too slow
    public void A_release_flings_only_when_long_and_fast_enough(float distanceX, float seconds, int page)
    {
        using var f = new MenuFixture();
        var drag = new MainMenuGesture(f.Menu);
        drag.Began();
        // This step only starts the drag and adds no time, so the speed comes from the next one:
        // 100 px in 0.05 s is 2,000 px a second, in 1 s just 100.
        drag.Executing(distanceX / 10f, 0f, distanceX / 10f, 0f, distanceX / 10f, 0f);
        drag.Executing(distanceX, 0f, distanceX * 0.9f, 0f, distanceX, seconds);
        // By now the strip has moved 90 * 1.2 = 108 at the most, far from the 540 that would
        // settle it on another page, so a changed page can come only from the fling.
        drag.Ended(distanceX, 1280f);
        f.Slide();
        Assert.Equal(page, f.Menu.CurrentIndex);
    }

    [Fact]
    public void A_release_with_no_drag_time_or_after_a_long_vertical_move_turns_no_page()
    {
        using var f = new MenuFixture();
        var drag = new MainMenuGesture(f.Menu);

        // Released before any drag time passed: no speed, so no fling.
        drag.Began();
        // The 150 px of vertical travel keeps this move from counting as sideways, so no drag
        // starts despite the 200 px across.
        drag.Executing(-200f, -150f, -200f, 0f, -200f, 0f);
        Assert.False(drag.DoPan);
        drag.Ended(-200f, 1280f);
        Assert.Equal(2, f.Menu.CurrentIndex);

        // Once 144 px went any way undecided, the touch belongs to the page.
        drag.Began();
        drag.Executing(-20f, -150f, -20f, 0f, -20f, 0.1f);
        // The step before already went 150 px vertically without a decision, past the limit of
        // 144, so even 280 px sideways can no longer start a drag during this touch.
        drag.Executing(-300f, -150f, -280f, 0f, -300f, 0.1f);
        Assert.False(drag.DoPan);
        Assert.False(drag.InPan);
    }

    [Fact]
    public void A_mouse_drag_through_the_pointer_feed_turns_the_page_but_not_from_the_top_bar_or_a_popup()
    {
        using var f = new MenuFixture();
        var ui = new Warhost.Engine.Ui.UiSystem();
        f.Ui.Attach(ui);
        var drag = new MainMenuGesture(f.Menu) { Raycast = ui.Raycast, ScreenWidth = () => 1280f };
        var input = new Warhost.Engine.Input.PointerInput();
        // Plays eleven frames: the pointer goes from 900 to 500 in steps of 40, pressed for the
        // first ten frames and released in the last. At 30 frames a second, 40 px a frame makes
        // the 1,200 px a second.
        void Drag(float y)
        {
            // A quick fling leftwards, 1,200 px a second along one row of the screen, then let go.
            for (var i = 0; i <= 10; i++)
            {
                input.BeginFrame(new System.Numerics.Vector2(1280f, 720f));
                input.SetMouse(new System.Numerics.Vector2(900f - (i * 40f), y), i < 10);
                input.EndFrame();
                // The UI gets each frame's input before the gesture does, and both get the same
                // frame time, so the speed measured by the gesture fits the frames played.
                ui.Update(input, 1f / 30f);
                drag.Feed(input, 1f / 30f);
            }
        }

        // The menu screen's marker hands its rectangle over on its first update; the top bar exempted itself.
        ui.Update(input, 0f);
        Assert.Same(f.Menu.Screen.RectTransform, drag.PassThroughRoot);
        // Heights count from the bottom of the 720 px screen: 700 lies on the top bar, while 360
        // in the later drags is the middle of the page.
        Drag(700f);
        f.Slide();
        Assert.Equal(2, f.Menu.CurrentIndex);

        // A pop-up over the menu keeps its touches: the page under it stays.
        var popup = f.Ui.CreatePopup(Warhost.Ui.Settings.ProfilePopupPanel.Template);
        Drag(360f);
        f.Slide();
        Assert.Equal(2, f.Menu.CurrentIndex);
        popup.Close();

        // The same fling along the same row turns the page once the pop-up is closed, which shows
        // that the pop-up was what held it back before.
        Drag(360f);
        f.Slide();
        Assert.Equal(3, f.Menu.CurrentIndex);
        Assert.False(GlobalBlockUI.IsBlocking);
    }

    [Fact]
    public void A_drag_turns_the_page_buttons_off_and_clears_the_selection_and_they_come_back_a_frame_after_it_ends()
    {
        using var f = new MenuFixture();
        var ui = new Warhost.Engine.Ui.UiSystem();
        f.Ui.Attach(ui);
        var start = f.Menu.StartMainPanel.StartBtn;
        var race = f.Menu.StartMainPanel.RaceBtn;
        Assert.NotNull(start.RectTransform.GetComponent<DisableButtonOnPan_MainMenu>());
        // The soldier card carries the component somewhere below its root, hence the search
        // through the children, while the start button has it on its own node.
        Assert.NotNull(f.Menu.StartSoldierPanel.soldierUIs[0].RectTransform.GetComponentInChildren<DisableButtonOnPan_MainMenu>());
        ui.SetSelected(start.RectTransform);
        var drag = new MainMenuGesture(f.Menu);

        drag.Began();
        drag.Executing(-10f, 0f, -10f, 500f, 490f, 1f / 30f);
        Assert.True(drag.DoPan);
        Assert.Null(ui.SelectedNode);
        Assert.False(start.Enabled);
        var clicks = 0;
        start.OnClick.AddListener(() => clicks++);
        // A disabled button has to drop the click before it looks at the event data, which is null
        // here.
        start.OnPointerClick(null!);
        Assert.Equal(0, clicks);

        // The race button is hidden when the drag ends: it comes back when it shows again, not at some later drag.
        race.RectTransform.SetActive(false);
        drag.Ended(-10f, 1280f);
        // Ended leaves the button off and the next frame turns it on, so a click delivered in the
        // same frame as the release still finds it disabled.
        Assert.False(start.Enabled);
        f.Battle.RunFrames(1);
        Assert.True(start.Enabled);
        f.Battle.RunFrames(2);
        Assert.False(race.Enabled);
        race.RectTransform.SetActive(true);
        Assert.True(race.Enabled);

        // A drag that starts again within the frame keeps the buttons off.
        drag.Began();
        drag.Executing(-10f, 0f, -10f, 500f, 490f, 1f / 30f);
        drag.Ended(-10f, 1280f);
        drag.Began();
        drag.Executing(-10f, 0f, -10f, 500f, 490f, 1f / 30f);
        // Two frames are more than the one a finished drag needs to bring the buttons back, so the
        // first drag's pending return would show here if the second drag had not cancelled it.
        f.Battle.RunFrames(2);
        Assert.False(start.Enabled);
        drag.Ended(-10f, 1280f);
        f.Battle.RunFrames(1);
        Assert.True(start.Enabled);
    }

    [Fact]
    public void A_drag_outside_the_menu_does_nothing()
    {
        using var f = new MenuFixture();
        var drag = new MainMenuGesture(f.Menu);
        // In the main menu a purely sideways move of this size starts a drag, so the game state
        // alone makes the difference here.
        ResourceManager.SetGameState(ResourceManager.GameState.GameStart);
        drag.Began();
        drag.Executing(-20f, 0f, -20f, 0f, -20f, 0.1f);
        Assert.False(drag.DoPan);
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class MainMenuProfileTests
{
    /// <summary>
    /// Builds the expected colour from the config entry in the way the menu shows it: the three
    /// colour parts of ColorForUI with full opacity.
    /// </summary>
    private static Warhost.Engine.Ui.Color UiColour(int colorId)
    {
        var c = BattleConfig.It.TeamColors[colorId].ColorForUI;
        return new Warhost.Engine.Ui.Color(c.X, c.Y, c.Z, 1f);
    }

    [Fact]
    public void The_saved_team_colour_paints_the_menu_from_its_start_and_again_after_a_reload_of_the_profile()
    {
        try
        {
            // The colour goes in through the callback so that it is already in the profile when
            // Init paints the menu.
            using var f = new MenuFixture(player => player.ColorPicked.Value = 4);
            Assert.Equal(UiColour(4), f.Menu.StartTopPanel.KingTeamColorImage.Color);
            Assert.Equal(BattleConfig.It.TeamColors[4].ColorFor3D, BattleConfig.GetTeamColor(1));

            // The server copy holds another colour: the reload reads it and the menu follows, with rebuilt cards.
            var card = f.Menu.StartSoldierPanel.soldierUIs[0];
            f.Player.ColorPicked.Value = 7;
            // Clearing the choice in BattleConfig after the profile got 7 leaves it to the reload
            // to carry the colour from the profile into the config and the menu.
            BattleConfig.SetMyTeamColor(0);
            Warhost.Backend.VLMStartup.Instance!.RaiseReloadFinish();
            Assert.Equal(UiColour(7), f.Menu.StartTopPanel.KingTeamColorImage.Color);
            // The reload destroys the cards and fills soldierUIs again, so a card reference kept
            // from before is dead and must be fetched anew.
            Assert.True(card.RectTransform.IsDestroyed);
            Assert.False(f.Menu.StartSoldierPanel.soldierUIs[0].RectTransform.IsDestroyed);

            // Colour 0 is no choice: the configured order stays.
            f.Player.ColorPicked.Value = 0;
            Warhost.Backend.VLMStartup.Instance!.RaiseReloadFinish();
            Assert.Equal(UiColour(7), f.Menu.StartTopPanel.KingTeamColorImage.Color);
        }
        finally
        {
            // The team colour is static and would colour later tests, so the choice is cleared
            // even when an assert fails.
            BattleConfig.SetMyTeamColor(0);
        }
    }

    [Fact]
    public void The_profile_opened_from_the_portrait_goes_on_to_the_race_selection_and_closes()
    {
        using var f = new MenuFixture();
        f.Menu.StartTopPanel.ProfileBtn.OnClick.Invoke();
        // Pop-ups are added as the last child of the overlay root, so Last finds the one just
        // opened.
        var profile = f.Ui.PopupPanelOverlayRoot.Children.Last().GetComponent<Warhost.Ui.Settings.ProfilePopupPanel>()!;
        Assert.NotNull(profile.kingIcon.Sprite);

        profile.HeroSelectBtn.OnClick.Invoke();
        Assert.True(profile.RectTransform.IsDestroyed);
        var selection = f.Ui.PopupPanelOverlayRoot.Children.Last().GetComponent<Warhost.Ui.Portal.HeroSelectPanelController>()!;
        Assert.Equal([3, 2, 1], selection.items.Select(i => i.raceId));
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class BattleStartTests
{
    /// <summary>
    /// The timer's name is the enum member's own name, so renaming a member would also change the
    /// key under which its boost is stored.
    /// </summary>
    private static void RunBoost(PlayerData player, UIAdsAwardPanel.AdsNameType boost) =>
        player.SetStateTimer(boost.ToString(), MenuFixture.Now + 600);

    /// <summary>
    /// Counts over a copy of the children and leaves out destroyed ones, so a pop-up that is
    /// already closed is not taken for an open one.
    /// </summary>
    private static int Popups(UIManager ui, string name) =>
        ui.PopupPanelOverlayRoot.Children.ToArray().Count(c => c.Name == name && !c.IsDestroyed);

    [Theory]
    [InlineData(10, false, 5, true)] // both boosts run: straight on, energy paid
    [InlineData(5, false, 0, true)] // exactly the cost: paid down to 0
    [InlineData(0, true, 0, false)] // unlimited energy: nothing taken, nothing shown as taken
    public void A_start_with_both_boosts_takes_the_energy_and_opens_matching_after_four_blocked_seconds(
        int energy, bool unlimited, int energyAfter, bool costShown)
    {
        using var f = new MenuFixture();
        var page = f.Menu.StartMainPanel;
        // Both boosts must be running, otherwise the start button opens the pre-battle pop-up and
        // no energy is taken yet.
        RunBoost(f.Player, UIAdsAwardPanel.AdsNameType.Golden_Blessing);
        RunBoost(f.Player, UIAdsAwardPanel.AdsNameType.High_Morale);
        f.Player.EnergyPointCount.Value = energy;
        if (unlimited)
        {
            f.Player.SetStateTimer(FreeEnergy.UnlimitedEnergyTimer, MenuFixture.Now + 90);
        }

        var shown = 0;
        page.EnergyCostShown += _ => shown++;
        page.StartBtn.OnClick.Invoke();
        Assert.Equal(0, Popups(f.Ui, "StartGamePopupPanel"));
        Assert.Equal(energyAfter, f.Player.EnergyPointCount.Value);
        Assert.Equal(costShown ? 1 : 0, shown);
        Assert.Equal(ResourceManager.GameType.battleRoyale, ResourceManager.GameTypeInUse);
        Assert.True(GlobalBlockUI.IsBlocking);

        // A second tap while waiting takes nothing more.
        page.StartBtnClickHelp();
        // In the first case the 5 left would pay for another start, so the unchanged count shows
        // that the running wait turns the second tap away.
        Assert.Equal(energyAfter, f.Player.EnergyPointCount.Value);

        // 3.9 s stays just short of the four-second wait and another 0.2 s goes just past it,
        // which pins the length without depending on the exact frame.
        f.Battle.RunSeconds(3.9f);
        Assert.Equal(ResourceManager.GameState.MainMenu, ResourceManager.CurrentState);
        f.Battle.RunSeconds(0.2f);
        Assert.Equal(ResourceManager.GameState.Matching, ResourceManager.CurrentState);
        Assert.False(GlobalBlockUI.IsBlocking);
        Assert.True(f.Ui.MatchingPanel.Screen.IsShown);
    }

    [Fact]
    public void Without_both_boosts_the_pre_battle_popup_opens_and_only_its_start_button_starts()
    {
        using var f = new MenuFixture();
        var page = f.Menu.StartMainPanel;
        RunBoost(f.Player, UIAdsAwardPanel.AdsNameType.High_Morale);
        f.Player.EnergyPointCount.Value = 10;

        page.OnStartBtnclick();
        var popup = f.Ui.PopupPanelOverlayRoot.Children.Last().GetComponent<StartGamePopupPanel>()!;
        // Only the boost that is not running offers its ad button; the one started above has its
        // button hidden.
        Assert.True(popup.C1.rewardedAdsButton.RectTransform.ActiveSelf);
        Assert.False(popup.C2.rewardedAdsButton.RectTransform.ActiveSelf);
        // A tap on the background closes the pop-up without a start: the energy stays at 10 and
        // touches are not blocked.
        popup.BgMaskButton!.OnClick.Invoke();
        Assert.Equal(10, f.Player.EnergyPointCount.Value);
        Assert.False(GlobalBlockUI.IsBlocking);

        page.OnStartBtnclick();
        // The first pop-up is gone, so the new one has to be looked up again before its button is
        // pressed.
        popup = f.Ui.PopupPanelOverlayRoot.Children.Last().GetComponent<StartGamePopupPanel>()!;
        popup.StartGameBtn.OnClick.Invoke();
        Assert.True(popup.RectTransform.IsDestroyed);
        Assert.Equal(5, f.Player.EnergyPointCount.Value);
        Assert.True(GlobalBlockUI.IsBlocking);
    }

    [Fact]
    public void Short_energy_opens_the_energy_popup_and_starts_nothing_and_the_tutorial_skips_energy_and_wait()
    {
        using var f = new MenuFixture();
        var page = f.Menu.StartMainPanel;
        // A start costs 5, so 4 is the highest count that must still be refused.
        f.Player.EnergyPointCount.Value = 4;
        page.OnStartBtnClick_normal();
        Assert.Equal(1, Popups(f.Ui, "EnergyPopup"));
        Assert.Equal(4, f.Player.EnergyPointCount.Value);
        Assert.Null(page.StartWait);
        Assert.False(GlobalBlockUI.IsBlocking);

        // At this guide step the same call with the same 4 energy goes straight to Matching, with
        // no charge and without creating a StartWait.
        GuideControl.It!.CurrentGuideStep = 3;
        try
        {
            page.OnStartBtnClick_normal();
            Assert.Equal(ResourceManager.GameState.Matching, ResourceManager.CurrentState);
            Assert.Equal(4, f.Player.EnergyPointCount.Value);
            Assert.Null(page.StartWait);
        }
        finally
        {
            // The guide step is reached through a static, so it is put back even if an assert
            // fails; at step 3 other starts would skip energy and wait.
            GuideControl.It!.CurrentGuideStep = 42;
        }
    }

    [Fact]
    public void A_boost_starts_only_after_a_test_advert_watched_to_the_end()
    {
        using var f = new MenuFixture();
        RewardedAds.Provider = new TestAdvertProvider { Seconds = 5f };
        try
        {
            var popup = f.Menu.StartMainPanel.OpenStartPopupPanel();
            popup.C1.rewardedAdsButton.OnClick.Invoke();
            var advert = f.Ui.PopupPanelOverlayRoot.Children.Last().GetComponent<TestAdvertPanel>()!;
            // 2 of the 5 seconds is too little, so leaving now closes the advert and must not
            // start the boost's timer.
            advert.Advance(2f);
            advert.OnExitBtnClick();
            Assert.True(advert.RectTransform.IsDestroyed);
            Assert.True(f.Player.GetStateDurationTime("Golden_Blessing") <= 0);

            popup.C1.rewardedAdsButton.OnClick.Invoke();
            advert = f.Ui.PopupPanelOverlayRoot.Children.Last().GetComponent<TestAdvertPanel>()!;
            Assert.Equal(TestAdvertPanel.Caption, advert.RectTransform.Find("Window/Header/Title")!.GetComponent<Warhost.Engine.Ui.Label>()!.Text);
            // Reaching the full 5 seconds grants the boost without a press on the exit button:
            // 7200 s, shown as 2:00:00 where the ad button was.
            advert.Advance(5f);
            Assert.Equal(7200, f.Player.GetStateDurationTime("Golden_Blessing"));
            Assert.False(popup.C1.rewardedAdsButton.RectTransform.ActiveSelf);
            Assert.Equal("2:00:00", popup.C1.timerT.Text);
        }
        finally
        {
            // The provider is static, and the test below counts on finding none.
            RewardedAds.Provider = null;
        }
    }

    [Fact]
    public void With_no_ad_provider_the_boost_is_never_granted()
    {
        using var f = new MenuFixture();
        var popup = f.Menu.StartMainPanel.OpenStartPopupPanel();
        // The press has to pass without effect: with no provider there is no advert to finish, so
        // the timer must stay at or below zero.
        popup.C2.rewardedAdsButton.OnClick.Invoke();
        Assert.True(f.Player.GetStateDurationTime("High_Morale") <= 0);
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class MatchingAndTopBarTests
{
    [Theory]
    [InlineData(6, false)]
    [InlineData(1, false)]
    [InlineData(6, true)]
    public void Matching_counts_the_players_in_then_counts_down_three_seconds(int players, bool fast)
    {
        using var f = new MenuFixture();
        var matching = f.Ui.MatchingPanel;
        matching.Screen.Show();
        var matched = 0;
        matching.StartMatch(players, fast);
        matching.MatchedAction = () => matched++;
        // A normal search for 6 begins with 1 to 5 players in, so at least one still has to join.
        // A search for 1 begins complete, and a fast one begins with everybody in.
        Assert.InRange(matching.count, fast ? players : 1, fast ? players : Math.Max(1, players - 1));
        var start = matching.count;
        var digits = new List<string>();
        var seconds = 0f;
        // Steps of 0.1 s run until the match fires. The ten-second limit keeps a match that never
        // fires from hanging the test; the count of 1 below then fails.
        while (matched == 0 && seconds < 10f)
        {
            matching.Update(0.1f);
            seconds += 0.1f;
            if (!matching.MatchingComplete)
            {
                Assert.Equal(0, matched);
            }
            else if (digits.LastOrDefault() != matching.timeT.Text)
            {
                // Only a changed text is added, so the list holds the digits in the order shown
                // and not one entry for each step.
                digits.Add(matching.timeT.Text);
            }
        }

        Assert.Equal(1, matched);
        Assert.Equal(players, matching.count);
        Assert.Equal(fast ? ["0"] : new[] { "3", "2", "1", "0" }, digits);
        var joins = players - start;
        // What remains after the countdown is the joining time: 3 s plus the closing step of 0.1 s
        // are taken off, or just that step for a fast match.
        var joinTime = seconds - (fast ? 0.1f : 3.1f);
        // Each join takes between MinJoinSeconds and MaxJoinSeconds. The 0.11 on both sides allows
        // for one 0.1 s step and float rounding, so with no joins the time must be about zero.
        Assert.InRange(joinTime, (joins * MatchingPanel.MinJoinSeconds) - 0.11f, (joins * MatchingPanel.MaxJoinSeconds) + 0.11f);
    }

    [Fact]
    public void The_top_bar_shows_the_refill_countdown_below_the_cap_and_the_unlimited_time_instead()
    {
        using var f = new MenuFixture();
        var bar = f.Menu.StartTopPanel;
        f.Player.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax;
        bar.Update(0f);
        Assert.False(bar.EnergyTimerT.RectTransform.ActiveSelf);
        Assert.Equal($"{Warhost.Battle.ResourceManager.Player.Energy.EnergyMax}/{Warhost.Battle.ResourceManager.Player.Energy.EnergyMax}", bar.EnergyCountText.Text);

        f.Player.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax - 1;
        // One below the cap the refill timer matters, and 65 s has to read 01:05.
        f.Player.SetStateTimer(nameof(PlayerData.StateTimerName.enargyAddTimer), MenuFixture.Now + 65);
        bar.Update(0f);
        Assert.True(bar.EnergyTimerT.RectTransform.ActiveSelf);
        Assert.Equal("01:05", bar.EnergyTimerT.Text);

        f.Player.SetStateTimer(FreeEnergy.UnlimitedEnergyTimer, MenuFixture.Now + 90);
        bar.Update(0f);
        Assert.Equal("\u221E 01:30", bar.EnergyCountText.Text);
        Assert.False(bar.EnergyTimerT.RectTransform.ActiveSelf);
        var popups = f.Ui.PopupPanelOverlayRoot.ChildCount;
        // With unlimited energy running there is nothing to buy, so the plus button must leave the
        // number of pop-ups unchanged.
        bar.AddEnergyBtn.OnClick.Invoke();
        Assert.Equal(popups, f.Ui.PopupPanelOverlayRoot.ChildCount);

        // An end time of 0 is long past, so the counter goes back to the plain count over the cap.
        f.Player.SetStateTimer(FreeEnergy.UnlimitedEnergyTimer, 0);
        bar.Update(0f);
        Assert.Equal($"{Warhost.Battle.ResourceManager.Player.Energy.EnergyMax - 1}/{Warhost.Battle.ResourceManager.Player.Energy.EnergyMax}", bar.EnergyCountText.Text);
    }

    [Fact]
    public void Gold_counts_up_after_its_delay_and_ends_on_the_profile_value_while_a_drop_shows_at_once()
    {
        using var f = new MenuFixture();
        var bar = f.Menu.StartTopPanel;
        f.Player.GoldCount.Value = 100;
        // A change of 0 with no delay brings the label in line with the 100 just written to the
        // profile, which gives the count-up a known start.
        f.Player.ChangeGold(0, 0f);
        Assert.Equal("100", bar.GoldCountText.Text);

        f.Player.ChangeGold(1000, 0.5f);
        // 0.4 s is still inside the 0.5 s delay. The next 0.2 s end 0.1 s after it, when 200 of
        // the 1000 are counted in and the label reads 300.
        bar.Update(0.4f);
        Assert.Equal("100", bar.GoldCountText.Text);
        bar.Update(0.2f);
        Assert.Equal("300", bar.GoldCountText.Text);
        var shown = new List<long>();
        for (var i = 0; i < 12; i++)
        {
            bar.Update(0.1f);
            shown.Add(long.Parse(bar.GoldCountText.Text, System.Globalization.CultureInfo.InvariantCulture));
        }

        // Comparing the values with their sorted copy shows that the label never steps back on its
        // way to 100 + 1000 = 1100.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(1100, shown[^1]);

        f.Player.ChangeGold(-600, 0f);
        // No update runs between the loss and this check, so a drop must reach the label within
        // ChangeGold itself.
        Assert.Equal("500", bar.GoldCountText.Text);
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class MonthlyCardAwardTests
{
    [Fact]
    public void Two_open_award_popups_credit_the_day_once_and_an_expired_card_is_not_offered()
    {
        using var f = new MenuFixture();
        var player = f.Player;
        var page = f.Menu.StartMainPanel;
        var gems = (int)Warhost.Config.Tables.ArgsConfig.It.GetData(MonthlyCardAward.GoldCardGemsArg)!.BasicP;
        Assert.True(gems > 0);
        // The card runs for another day and the last award time is 0, so today's gems are due.
        player.SetStateTimer(nameof(PlayerData.StateTimerName.GoldVipExpireTime), MenuFixture.Now + 86_400);
        player.SetStateTimer(nameof(PlayerData.StateTimerName.LastGetVipAwardTime), 0);
        var before = player.GemCount.Value;

        // Two ways lead to the award pop-up. Both are used before either is confirmed, so both
        // pop-ups open while the gems are still due.
        page.MonthlyCard.OpenVipAwardPanel();
        page.OpenVipBtnClick();
        f.Battle.RunSeconds(1.1f);
        // GetComponent gives null for children that are no PublicPopupPanel, and OfType drops
        // those nulls.
        var boxes = f.Ui.PopupPanelOverlayRoot.Children.ToArray().Select(c => c.GetComponent<Warhost.Ui.Popups.PublicPopupPanel>()).OfType<Warhost.Ui.Popups.PublicPopupPanel>().ToArray();
        Assert.Equal(2, boxes.Length);
        Assert.Equal("x" + gems, boxes[0].DescT.Text);
        boxes[0].Buttons[0].OnClick.Invoke();
        // The second confirmation comes after the day was marked as taken, so the award has to be
        // checked again at the press and not only when the pop-up opens.
        boxes[1].Buttons[0].OnClick.Invoke();
        Assert.Equal(before + gems, player.GemCount.Value);
        Assert.True(player.TodayVipIsAward());

        // The card's end has passed, though the owned flag was never lowered: nothing is due and nothing opens.
        player.SetStateTimer(nameof(PlayerData.StateTimerName.LastGetVipAwardTime), 0);
        // The last award time was just set back to 0, so only the expiry, one second ago, can make
        // the gems due come out as 0.
        player.SetStateTimer(nameof(PlayerData.StateTimerName.GoldVipExpireTime), MenuFixture.Now - 1);
        player.IsGoldVip.Value = true;
        Assert.Equal(0, MonthlyCardAward.GemsDue());
        var open = f.Ui.PopupPanelOverlayRoot.ChildCount;
        page.MonthlyCard.OpenVipAwardPanel();
        f.Battle.RunSeconds(1.1f);
        Assert.Equal(open, f.Ui.PopupPanelOverlayRoot.ChildCount);
    }
}
