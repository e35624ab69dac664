/*
 * Drives the tutorial controller through its numbered steps on the fixture's simulated time and
 * checks what it saves, shows and asks of the menus. The constructor swaps in recording screens
 * and logs started steps, so a test reads its outcome from the current step, the saved step, the
 * log and the recorded calls. Many tests jump to a step with At, act as the player would, then run
 * the fixture until a delay has passed. The order of acting, running and reading therefore decides
 * what is seen. The second class checks the tip bubble on its own, without the controller.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Guide;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Shop;
using Warhost.Shop;

namespace Warhost.Game.Tests.Battle.Guide;

/// <summary>The tutorial controller's rules: resume, advance, the hold on the game, checkpoints, the frame and the advancers.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class GuideControlTests : IDisposable
{
    private readonly BattleFixture _f = new(level: 1);
    private readonly RecordingGuideScreens _screens = new();
    /// <summary>
    /// Step numbers in the order StepStarted reported them; At empties it, so after At it holds
    /// only the steps the test itself caused.
    /// </summary>
    private readonly List<int> _started = [];

    public GuideControlTests()
    {
        // Must be in place before a step starts, because the steps look up their controls and send
        // their clicks through Screens.
        Guide.Screens = _screens;
        Guide.StepStarted += _started.Add;
    }

    private GuideControl Guide => _f.Guide;

    public void Dispose()
    {
        // Init switches the battle mode to Guide for the early steps, and the mode hangs on the
        // static default world, so it is put back here or the next test would start in tutorial
        // mode.
        BattleWorld.Default.Mode.gameType = BattleMode.GameType.Normal;
        _f.Dispose();
    }

    /// <summary>Starts <paramref name="step"/> as a resume would, past the tutorial battle's start-up.</summary>
    private void At(int step)
    {
        // StartGuideStep runs the step's own start-up, such as its checkpoint, frame or mask; the
        // log is cleared afterwards so that this start is not counted as an advance.
        Guide.CurrentGuideStep = step;
        Guide.StartGuideStep(step);
        _started.Clear();
    }

    /// <summary>
    /// Runs out what is left of the step's timer plus a small margin; a timer already below zero
    /// counts as zero, so the run is never shorter than 0.05 seconds.
    /// </summary>
    private void WaitOut() => _f.RunSeconds(Math.Max(Guide.funcTimer, 0f) + 0.05f);

    /// <summary>
    /// Steps 0 to 10 resume inside the tutorial battle and leave the save alone. From 12 on the
    /// resumed step may write a later checkpoint: 12 saves 16 and 21 saves 27. A max level of 3
    /// lifts a saved 16 or 27 to 28, while 29 is already past that point and stays.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, true)]
    [InlineData(5, 1, 5, 5, true)]
    [InlineData(10, 1, 10, 10, true)]
    [InlineData(12, 1, 12, 16, false)]
    [InlineData(16, 1, 16, 16, false)]
    [InlineData(21, 2, 21, 27, false)]
    [InlineData(16, 3, 28, 28, false)]
    [InlineData(27, 3, 28, 28, false)]
    [InlineData(29, 3, 29, 35, false)]
    [InlineData(35, 10, 35, 35, false)]
    public void Init_resumes_at_the_saved_checkpoint_after_a_second_with_the_level_overrides(
        int saved, int maxLevel, int runs, int savedAfter, bool battle)
    {
        _f.Player.GuideCurrentStep.Value = saved;
        _f.Player.ProgressOf(1).MaxLevel.Value = maxLevel;

        Guide.Init();
        // The resume waits one second: nothing may have started at 0.9 seconds, and the step must
        // have started by 1.1.
        _f.RunSeconds(0.9f);
        var early = _started.ToList();
        _f.RunSeconds(0.2f);

        Assert.Empty(early);
        // Only the first start is compared, so the check does not depend on whether the resumed
        // step leads on to another one.
        Assert.Equal(runs, _started[0]);
        Assert.Equal(savedAfter, _f.Player.GuideCurrentStep.Value);
        Assert.Equal(battle, Guide.TutorialBattlePending);
        Assert.Equal(battle ? BattleMode.GameType.Guide : BattleMode.GameType.Normal, BattleMode.CurrentType);
    }

    /// <summary>
    /// Saved steps 42 and 99 are past the end and start nothing. With max level 11, an unfinished
    /// save jumps to 42 inside Init itself, without the one-second wait; level 10 is not enough, as
    /// the resume at step 35 in the test above shows.
    /// </summary>
    [Theory]
    [InlineData(42, 1, false)]
    [InlineData(99, 1, false)]
    [InlineData(16, 11, true)]
    [InlineData(0, 11, true)]
    public void Init_starts_nothing_once_the_tutorial_is_over_and_a_player_past_level_10_finishes_it(int saved, int maxLevel, bool finishesNow)
    {
        _f.Player.GuideCurrentStep.Value = saved;
        _f.Player.ProgressOf(1).MaxLevel.Value = maxLevel;

        Guide.Init();
        var atOnce = _started.ToList();
        _f.RunSeconds(1.5f);

        Assert.Equal(finishesNow ? [42] : [], atOnce);
        // Compares the log after 1.5 seconds with the one taken right after Init, which proves
        // that no delayed resume was left running.
        Assert.Equal(atOnce, _started);
        Assert.Equal(finishesNow ? 42 : saved, Guide.CurrentGuideStep);
        Assert.Equal(finishesNow ? 42 : saved, _f.Player.GuideCurrentStep.Value);
        Assert.False(Guide.InGuide());
        Assert.False(Guide.TutorialBattlePending);
    }

    [Fact]
    public void The_video_capture_turns_the_saved_step_off_and_no_lesson_runs()
    {
        _f.Player.GuideCurrentStep.Value = 12;
        // With ReadSaveData off, Init keeps the step set by hand: the saved 12 would otherwise
        // have been resumed within the 1.5 seconds run below.
        Guide.ReadSaveData = false;
        Guide.CurrentGuideStep = 99;

        Guide.Init();
        _f.RunSeconds(1.5f);

        Assert.Empty(_started);
        Assert.Equal(99, Guide.CurrentGuideStep);
    }

    [Fact]
    public void The_pending_tutorial_battle_starts_once_with_fast_matching()
    {
        _f.Player.GuideCurrentStep.Value = 0;
        Guide.Init();

        Guide.StartTutorialBattle();
        // The second call must find the battle no longer pending; if it did not, the list of calls
        // would hold two matches.
        Guide.StartTutorialBattle();

        Assert.Equal(["tutorial match"], _screens.Calls);
        Assert.Equal(ResourceManager.GameType.battleRoyale, ResourceManager.GameTypeInUse);
    }

    [Fact]
    public void NextStep_without_delay_starts_the_next_step_inside_the_call()
    {
        At(24);

        Guide.NextStep(0f);

        Assert.Equal(25, Guide.CurrentGuideStep);
        Assert.Equal([25], _started);
        Assert.False(Guide.IsInInterval);
        Assert.False(Guide.IsBlocking);
    }

    /// <summary>
    /// The timeline is 0.6 seconds of delay, read at 0.5 and again at 0.7. Had the second NextStep
    /// been accepted, its zero delay would have moved the step to 25 at once and the midway reading
    /// would not be 24.
    /// </summary>
    [Fact]
    public void NextStep_with_a_delay_blocks_every_touch_until_the_next_step_and_a_second_advance_meanwhile_is_ignored()
    {
        At(24);
        var blocks = new List<bool>();
        Guide.BlockChanged += blocks.Add;

        Guide.NextStep(0.6f);
        Guide.NextStep(0f);
        _f.RunSeconds(0.5f);
        var midway = (Guide.CurrentGuideStep, Guide.IsBlocking, Guide.IsInInterval);
        // A tap during the blocked interval; it must neither shorten the wait nor add a further
        // advance, so the log still holds only 25.
        Guide.OnMaskClick();
        _f.RunSeconds(0.2f);

        Assert.Equal((24, true, true), midway);
        Assert.Equal(25, Guide.CurrentGuideStep);
        Assert.Equal([25], _started);
        Assert.Equal([true, false], blocks);
        // The next step may show a tip of its own, so only a visible bubble carrying text 772 is
        // ruled out.
        Assert.False(Guide.KingTips.Visible && Guide.KingTips.Text == Warhost.Config.LanguageConfig.It.Get(772));
    }

    /// <summary>
    /// Steps 28 and 35 are the pauses where the player is free to fight ordinary battles until the
    /// level is reached; their neighbours 27, 29, 34 and 36 still hold the game. From 42 on the
    /// tutorial is over.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(11, true)]
    [InlineData(27, true)]
    [InlineData(28, false)]
    [InlineData(29, true)]
    [InlineData(34, true)]
    [InlineData(35, false)]
    [InlineData(36, true)]
    [InlineData(41, true)]
    [InlineData(42, false)]
    [InlineData(99, false)]
    public void InGuide_holds_the_game_except_at_the_two_level_checkpoints_and_after_the_end(int step, bool inGuide)
    {
        Guide.CurrentGuideStep = step;

        Assert.Equal(inGuide, Guide.InGuide());
    }

    [Fact]
    public void Each_menu_step_writes_its_checkpoint_as_it_starts_and_the_others_leave_the_saved_step()
    {
        var written = new Dictionary<int, int>();
        for (var step = 12; step <= 42; step++)
        {
            // Minus one marks the save as untouched, so a step that writes its own number, such as
            // 28, can still be told from one that writes nothing.
            _f.Player.GuideCurrentStep.Value = -1;
            // Drops the delayed work of the previous step, which could otherwise carry on into the
            // step under test.
            Guide.StopAllRoutines();
            At(step);
            if (_f.Player.GuideCurrentStep.Value != -1)
            {
                written[step] = _f.Player.GuideCurrentStep.Value;
            }
        }

        // The saved number is where a later start resumes, not always the running step: step 12
        // writes 16, so leaving during 13 brings the player back at 16.
        Assert.Equal(new Dictionary<int, int> { [12] = 16, [18] = 21, [21] = 27, [28] = 28, [29] = 35, [35] = 35, [36] = 42, [42] = 42 }, written);
    }

    /// <summary>
    /// Size is the target plus both offsets plus 40 on each axis: width 60 + 5 + 25 + 40 = 130. The
    /// shift is right minus left and up minus bottom, here 25 - 5 = 20. The scale touches only the
    /// shift: 10 - 20 = -10 becomes -5 at scale 0.5, while the size stays 140 by 120.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 0, 10, 0, 20, 1f, 140f, 120f, 0f, -10f)]
    [InlineData(100f, 50f, 0, 10, 0, 20, 0.5f, 140f, 120f, 0f, -5f)]
    [InlineData(80f, 80f, 50, 10, 50, 10, 2f, 220f, 140f, 0f, 0f)]
    [InlineData(60f, 40f, 5, 0, 25, 0, 1f, 130f, 80f, 20f, 0f)]
    public void The_highlight_frame_grows_by_its_offsets_and_margin_and_shifts_by_their_difference_at_the_root_scale(
        float w, float h, int left, int up, int right, int bottom, float scale, float sizeX, float sizeY, float offX, float offY)
    {
        var (size, offset) = GuideHighlight.Place(new Vector2(w, h), left, up, right, bottom, new Vector3(scale, scale, 1f));

        Assert.Equal(new Vector2(sizeX, sizeY), size);
        Assert.Equal(new Vector3(offX, offY, 0f), offset);
    }

    [Fact]
    public void A_frame_without_a_target_has_no_size()
    {
        var frame = new GuideHighlight();
        // The offsets are not zero here, so a zero result shows that a missing target overrides
        // both the offsets and the margin.
        frame.SetTarget(null, 50, 10, 50, 10);

        Assert.Equal((Vector2.Zero, Vector3.Zero), frame.Place(new Vector2(100f, 100f), Vector3.One));
    }

    /// <summary>
    /// Each row gives the event, the step it belongs to and the delay before the advance. Returning
    /// from battle appears twice because the same call serves two different steps.
    /// </summary>
    public static TheoryData<string, int, float> Advancers => new()
    {
        { "chest", GuideControl.ChestOpeningStep, 0.6f },
        { "offer", GuideControl.FirstOfferStep, 0f },
        { "tip", GuideControl.UpgradeFinishTipStep, 0f },
        { "equip", GuideControl.SoldierEquipStep, 0.6f },
        { "battle", GuideControl.AfterFirstBattleStep, 0f },
        { "battle", GuideControl.AfterSecondBattleStep, 0f },
    };

    [Theory]
    [MemberData(nameof(Advancers))]
    public void Each_outside_advancer_moves_on_only_its_own_step_after_its_delay(string advancer, int step, float delay)
    {
        // Turns the row's tag into the matching controller call. The battle rows pass level 1,
        // which is enough because these two steps do not wait for a level.
        void Call()
        {
            switch (advancer)
            {
                case "chest":
                    Guide.OnChestOpeningClosed();
                    break;
                case "offer":
                    Guide.OnFirstOfferClosed();
                    break;
                case "tip":
                    Guide.OnUpgradeFinishTipCommitted();
                    break;
                case "equip":
                    Guide.OnSoldierEquipPopupClosed();
                    break;
                default:
                    Guide.OnReturnedToMainMenu(1);
                    break;
            }
        }

        // Sets the number without starting the step, so no start-up of a neighbouring step takes
        // part in the test.
        Guide.CurrentGuideStep = step - 1;
        Call();
        Guide.CurrentGuideStep = step + 1;
        Call();
        var elsewhere = Guide.CurrentGuideStep;

        // Clears pending routines so that the advance measured below comes only from the call made
        // on the matching step.
        Guide.StopAllRoutines();
        Guide.CurrentGuideStep = step;
        Call();
        var atOnce = Guide.CurrentGuideStep;
        _f.RunSeconds(delay + 0.05f);

        Assert.Equal(step + 1, elsewhere);
        // A zero delay advances inside the call, while 0.6 must leave the step unchanged until the
        // time has been run.
        Assert.Equal(delay > 0f ? step : step + 1, atOnce);
        Assert.Equal(step + 1, Guide.CurrentGuideStep);
    }

    [Theory]
    [InlineData(GuideControl.FirstLevelCheckpoint, GuideControl.RuneLessonLevelArg)]
    [InlineData(GuideControl.SecondLevelCheckpoint, GuideControl.EquipLessonLevelArg)]
    public void A_level_checkpoint_goes_on_after_a_battle_only_once_the_race_level_reaches_its_lesson(int step, int arg)
    {
        // The threshold is looked up from the configuration, so the test follows a change in the
        // tables; the range check below only makes sure that a plausible level was found.
        var level = GuideControl.LessonLevel(arg);
        At(step);

        // One level short must leave the checkpoint waiting, and the same event at exactly the
        // lesson's level then moves on at once, so the comparison includes the level itself.
        Guide.OnReturnedToMainMenu(level - 1);
        var below = Guide.CurrentGuideStep;
        Guide.OnReturnedToMainMenu(level);

        Assert.True(level is > 1 and < 100, $"the lesson level {level} comes from the tables");
        Assert.Equal(step, below);
        Assert.Equal(step + 1, Guide.CurrentGuideStep);
    }

    [Fact]
    public void The_return_to_the_main_menu_after_the_tutorial_battle_starts_the_menu_lessons()
    {
        Guide.CurrentGuideStep = GuideControl.AfterFirstBattleStep;
        _f.StartBattle();

        // Goes through the battle manager instead of calling the controller, so it also covers the
        // link between the two. Step 12 then starts and writes its checkpoint 16.
        _f.Manager.GoToMainMenu();

        Assert.Equal(12, Guide.CurrentGuideStep);
        Assert.Equal(16, _f.Player.GuideCurrentStep.Value);
    }

    [Theory]
    [InlineData(0, 2f)]
    [InlineData(14, 1f)]
    [InlineData(24, 1f)]
    [InlineData(31, 2f)]
    public void A_tap_on_the_mask_while_the_step_waits_on_its_timer_does_nothing_and_a_later_tap_goes_on(int step, float timer)
    {
        At(step);
        Assert.True(Guide.Mask.Shown);
        Assert.Equal(timer, Guide.funcTimer, 3);

        _f.RunSeconds(timer / 2f);
        // Halfway through the timer the tap is sent both to the controller and through the mask's
        // own click; neither may advance the step or hide the mask.
        Guide.OnMaskClick();
        Guide.Mask.Click();
        var early = (Guide.CurrentGuideStep, Guide.Mask.Shown);
        WaitOut();
        // Read before the next tap, to show that the end of the timer only allows the tap and does
        // not advance by itself.
        var afterWait = Guide.CurrentGuideStep;
        Guide.OnMaskClick();
        _f.RunSeconds(0.05f);

        Assert.Equal((step, true), early);
        Assert.Equal(step, afterWait);
        Assert.Equal(step + 1, Guide.CurrentGuideStep);
        // The following step may put up a mask of its own, so a shown mask is wrong only if the
        // step has not moved.
        Assert.False(Guide.Mask.Shown && Guide.CurrentGuideStep == step);
    }

    /// <summary>
    /// From 26 the call starts step 27, the offer. With the pack marked as bought that step passes
    /// straight on to the checkpoint at 28, all inside the one NextStep, and no popup is shown.
    /// </summary>
    [Fact]
    public void A_starter_pack_bought_before_lets_the_offer_step_go_on_at_once()
    {
        var offers = new SpecialOffers(_f.Player);
        _f.Player.SetStateValue(SpecialOffers.Key(SpecialOffers.BuyPackKey, GuideControl.FirstOfferId), true);
        _screens.Offers = offers;

        At(26);
        Guide.NextStep(0f);

        Assert.Equal(GuideControl.FirstLevelCheckpoint, Guide.CurrentGuideStep);
        Assert.False(Guide.InGuide());
        Assert.Empty(offers.Shown);
    }

    [Fact]
    public void A_starter_pack_not_bought_opens_at_the_offer_step_and_its_close_goes_on()
    {
        var offers = new SpecialOffers(_f.Player);
        _screens.Offers = offers;

        At(26);
        Guide.NextStep(0f);
        // Single fails unless the step opened one offer exactly; closing it is then what moves the
        // tutorial from 27 to 28.
        var shown = offers.Shown.Single();
        Guide.OnFirstOfferClosed();

        Assert.Equal(GuideControl.FirstOfferId, shown.Offer.ID);
        Assert.True(offers.IsOpen(GuideControl.FirstOfferId));
        Assert.Equal(GuideControl.FirstLevelCheckpoint, Guide.CurrentGuideStep);
    }

    /// <summary>
    /// Two taps belong to step 13: the first opens the card and moves the frame to the upgrade
    /// button without changing the step, and the second ends the step. The 0.65-second runs cover
    /// the 0.6-second delay after a step's last tap.
    /// </summary>
    [Fact]
    public void The_soldier_lesson_taps_the_tab_then_the_card_then_its_upgrade_button()
    {
        At(12);
        Assert.Equal(GuideTargets.SoldierTab, Guide.Frame.Target);

        Guide.OnFrameClick();
        _f.RunSeconds(0.65f);
        Assert.Equal(13, Guide.CurrentGuideStep);
        Assert.Equal(GuideTargets.FirstSoldierCard, Guide.Frame.Target);
        Assert.True(Guide.Frame.HandBelow);

        Guide.OnFrameClick();
        Assert.Equal(GuideTargets.FirstSoldierUpgrade, Guide.Frame.Target);
        Guide.OnFrameClick();
        _f.RunSeconds(0.65f);

        Assert.Equal(["tab soldier", "click " + GuideTargets.FirstSoldierCard, "click " + GuideTargets.FirstSoldierUpgrade], _screens.Calls);
        Assert.Equal(14, Guide.CurrentGuideStep);
        // Step 14 has no control to tap, so the hand and its lower position left over from step 13
        // must be gone.
        Assert.False(Guide.Frame.HandBelow);
        Assert.False(Guide.Frame.HandShown);
        Assert.False(Guide.Frame.Interactable);
    }

    [Fact]
    public void A_step_whose_control_is_missing_shows_no_frame_and_waits()
    {
        // Has to be listed before the step starts, because the frame is placed at that moment.
        _screens.Missing.Add(GuideTargets.StartButton);

        At(16);
        Guide.OnFrameClick();
        _f.RunSeconds(1f);

        Assert.False(Guide.Frame.Shown);
        Assert.False(Guide.KingTips.Visible);
        Assert.Equal(16, Guide.CurrentGuideStep);
        // The tap on the hidden frame must stop in the controller; the recording screens would
        // have logged even a click on a missing control.
        Assert.Empty(_screens.Calls);
    }

    [Fact]
    public void The_free_chest_step_claims_the_fixed_chest_from_the_shop_cell()
    {
        var opener = new RecordingOpener();
        var catalog = new ShopCatalog();
        var cell = catalog.shopItems.Single(c => c.shopItemData.ID == GuideControl.FreeChestCellId);
        // The timer reads the current step through the callback each time it asks, so it sees the
        // tutorial move from 18 to 19 before the claim.
        _screens.Chests[GuideControl.FreeChestCellId] = new FreeChestTimer(cell, _f.Player, opener, () => Guide.CurrentGuideStep);

        At(18);
        Guide.OnFrameClick();
        _f.RunSeconds(0.65f);
        Assert.Equal(19, Guide.CurrentGuideStep);
        Guide.OnFrameClick();
        _f.RunSeconds(0.65f);

        var (_, contents) = Assert.Single(opener.Opened);
        // Checks for the very same list object, so the lesson's chest cannot be a random draw that
        // happens to match.
        Assert.Same(GuideControl.FixedChest, contents);
        Assert.Equal(20, Guide.CurrentGuideStep);
        // The claim started the chest's timer; the lesson does not make it free again.
        Assert.False(_screens.Chests[GuideControl.FreeChestCellId].CanAward);
        Assert.True(_screens.Chests[GuideControl.FreeChestCellId].SecondsLeft > 0);
        Assert.Equal(
            [(ShopConfig.CurrencyType.SpellShip, 2, 7), (ShopConfig.CurrencyType.SoldierShip, 3, 1), (ShopConfig.CurrencyType.Gold, 25, 0)],
            GuideControl.FixedChest.Select(d => (d.currencyType, d.count, d.typeID)));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1000, false)]
    public void Soldier_1_is_topped_up_to_the_cards_of_its_next_upgrade_and_never_beyond(int chips, bool toppedUp)
    {
        var key = "1";
        var soldiers = _f.Player.OwnedSoldiers;
        var entry = soldiers.Value[key];
        entry.chipCount = chips;
        // Assigns a new dictionary with the changed entry, so the change goes through the setter
        // of Value.
        soldiers.Value = new Dictionary<string, SpellConfig.LocalItemSaveData>(soldiers.Value) { [key] = entry };
        var need = SoldierUpgradeConfig.It.GetData(entry.level)!.NeedShips[0];

        At(12);

        // The top-up sets the count to the need and does not add to it: 0 cards become the need,
        // while 1000 stay 1000.
        Assert.Equal(toppedUp ? need : chips, soldiers.Value[key].chipCount);
    }
}

/// <summary>The tip bubble's place and countdown line.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class GuideTipsTests : IDisposable
{
    private readonly BattleFixture _f = new(level: 1);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rounding goes up, so 2.2 seconds show 3 and 0.01 still shows 1; the separate zero text
    /// appears only at zero or below.
    /// </summary>
    [Theory]
    [InlineData(2.2f, "3")]
    [InlineData(0.01f, "1")]
    [InlineData(0f, null)]
    [InlineData(-1f, null)]
    public void The_countdown_shows_the_seconds_rounded_up_and_the_zero_text_at_zero_or_below(float timer, string? seconds)
    {
        var tips = new GuideTips();

        tips.SetTimerT(timer);

        var expected = seconds is null
            ? Warhost.Config.LanguageConfig.It.Get(GuideTips.TimerZeroTextId)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, Warhost.Config.LanguageConfig.It.Get(GuideTips.TimerTextId), seconds);
        Assert.Equal(expected, tips.TimerText);
    }

    [Theory]
    [InlineData(GuideTips.Pos.top, 0f, 600f)]
    [InlineData(GuideTips.Pos.center, 0f, 0f)]
    [InlineData(GuideTips.Pos.bottom, 0f, -500f)]
    public void A_tip_shows_at_its_place_with_its_countdown_hidden_and_a_new_show_replaces_the_text(GuideTips.Pos pos, float x, float y)
    {
        var tips = new GuideTips();
        // A first tip in the centre gives the second one an old text and place to replace.
        tips.Show("first", GuideTips.Pos.center, true);
        var version = tips.Version;

        tips.Show("second", pos, true);

        Assert.True(tips.Visible);
        Assert.False(tips.TimerShown);
        Assert.Equal("second", tips.Text);
        Assert.Equal(new Vector2(x, y), tips.AnchoredPosition);
        // Version grows by one with each Show, which lets a reader tell a new tip from the old one
        // even when the text is equal.
        Assert.Equal(version + 1, tips.Version);
        tips.Close();
        Assert.False(tips.Visible);
    }
}
