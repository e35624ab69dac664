/*
 * Follows special offer panels, their buttons and the elite pack wait through purchases,
 * countdowns and closes, frame by frame. View opens an offer and builds its panel, Frames stands
 * in for the engine's update loop, and the fixture's Pass moves the clock. Follow-up offers are
 * not opened directly: the panel hands a delayed action to the callback, which stores it in _later
 * until RunLater executes it. Panels, buttons and offers share one profile, so a flag written
 * there is seen by all of them at their next check.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class SpecialOfferPanelTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly SpecialOffers _offers;
    /// <summary>
    /// Delayed actions wait here whatever the clock does; passing time does not run them. A test
    /// can therefore check the state between a purchase and its follow-up, or that no follow-up was
    /// scheduled.
    /// </summary>
    private readonly List<(float Delay, Action Action)> _later = [];

    public SpecialOfferPanelTests()
    {
        _p = _f.Load();
        _offers = new SpecialOffers(_p);
    }

    public void Dispose()
    {
        // The game state is static and one test switches it to GameStart, so it is put back to
        // MainMenu for whichever test runs next.
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        _f.Dispose();
    }

    /// <summary>
    /// An offer that is already open is not opened again, which keeps its close time and adds no
    /// second entry to Shown. With isShopItem false the panel acts as the pop-up instead of the
    /// shop cell.
    /// </summary>
    private SpecialOfferPanel View(int id, bool isShopItem = true)
    {
        if (!_offers.IsOpen(id))
        {
            _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(id));
        }

        return new SpecialOfferPanel(_p, _offers, (delay, action) => _later.Add((delay, action)), id, isShopItem);
    }

    /// <summary>
    /// A close needs two updates to finish, which is why many tests run two frames after a purchase
    /// or a close before checking Closed.
    /// </summary>
    private static void Frames(SpecialOfferPanel view, int count)
    {
        for (var i = 0; i < count; i++)
        {
            view.Update();
        }
    }

    private void RunLater()
    {
        // The list is copied and cleared before anything runs, so an action that schedules another
        // one neither disturbs the loop nor loses the new entry, which waits for the next call.
        // With nothing scheduled the method passes silently.
        var due = _later.ToList();
        _later.Clear();
        Assert.All(due, d => Assert.Equal(SpecialOfferPanel.ChainDelay, d.Delay));
        foreach (var (_, action) in due)
        {
            action();
        }
    }

    /// <summary>
    /// The guide is only placed in the scene, never handed to a panel. Closing the starter pack has
    /// to find it there and move its step on.
    /// </summary>
    private GuideControl Guide(int step)
    {
        var guide = _f.Host.Scenes.CreateObject("Guide").AddComponent<GuideControl>();
        guide.CurrentGuideStep = step;
        return guide;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bought_starter_pack_closes_at_once_through_the_normal_close_so_the_waiting_tutorial_step_advances(bool isShopItem)
    {
        var guide = Guide(SpecialOfferPanel.StarterPackGuideStep);
        // The offer is opened and flagged as bought before the panel exists, so the panel starts
        // on an offer that has already been paid for.
        _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(1));
        _p.SetStateValue("SperShopPackBuy1", true);
        var closes = 0;

        var view = View(1, isShopItem);
        view.ClosedEvent += _ => closes++;
        view.Close();
        Frames(view, 5);

        Assert.True(view.Closed);
        Assert.Equal(1, closes);
        Assert.Equal(SpecialOfferPanel.StarterPackGuideStep + 1, guide.CurrentGuideStep);
    }

    [Fact]
    public void Buying_the_starter_pack_cell_marks_it_bought_closes_it_and_opens_the_elite_pack_a_moment_later()
    {
        // Step 12 is not the step that waits for the starter pack, so the close must leave it
        // untouched.
        var guide = Guide(12);
        var view = View(1);
        var eliteWaits = 0;
        view.EliteWaitStarted += () => eliteWaits++;
        // Building the view queued the starter pack itself. Clearing the queue leaves the elite
        // pack as the only entry that can appear later.
        _offers.Shown.Clear();

        view.PurchaseGranted();
        Frames(view, 2);

        Assert.True(_offers.IsBought(1));
        Assert.True(view.Closed);
        Assert.Equal(1, eliteWaits);
        Assert.Equal(12, guide.CurrentGuideStep);
        Assert.Equal([Warhost.Services.AdjustTokens.buy_starter_pack], _f.Analytics.Tokens);
        // The purchase only schedules the elite pack; it opens when the stored action runs.
        Assert.False(_offers.IsOpen(SpecialOfferPanel.EliteStarterPack));
        RunLater();
        Assert.True(_offers.IsOpen(SpecialOfferPanel.EliteStarterPack));
        var shown = Assert.Single(_offers.Shown);
        Assert.Equal((40, true), (shown.Offer.ID, shown.PopsUp));
    }

    [Fact]
    public void Buying_the_elite_pack_never_runs_the_starter_pack_cell_whose_product_begins_its_id()
    {
        var store = new TestStore();
        using var listener = new IAPListener(store, _p, new RecordingCrediter(_p));
        var starter = View(1);
        var elite = View(SpecialOfferPanel.EliteStarterPack);
        using var starterButton = new StoreProductPurchase(store, listener, starter.Product);
        using var eliteButton = new StoreProductPurchase(store, listener, elite.Product);
        starterButton.CallBackSuccess.Add(starter.PurchaseGranted);
        eliteButton.CallBackSuccess.Add(elite.PurchaseGranted);

        // The completed product reaches both buttons' purchases through the shared listener. Since
        // starter_pack is a prefix of starter_pack_elite, matching by the start of the id would
        // run the starter's callback as well, so the ids have to match in full.
        store.Complete("starter_pack_elite", 9.99m);
        Frames(starter, 2);
        Frames(elite, 2);

        Assert.Equal(("starter_pack", "starter_pack_elite"), (starter.Product, elite.Product));
        Assert.True(_offers.IsBought(SpecialOfferPanel.EliteStarterPack));
        Assert.False(_offers.IsBought(1));
        Assert.False(starter.Closing || starter.Closed);
        Assert.True(elite.Closed);
    }

    [Fact]
    public void A_pop_up_purchase_marks_a_buy_once_offer_bought_and_closes_leaving_the_chains_to_the_shop_cell()
    {
        var view = View(1, isShopItem: false);

        view.PurchaseGranted();
        Frames(view, 2);

        Assert.True(view.Closed);
        Assert.True(_offers.IsBought(1));
        // The same purchase through the shop cell schedules the elite pack; the pop-up schedules
        // nothing, so the follow-up cannot be started by both.
        Assert.Empty(_later);
    }

    [Fact]
    public void The_war_chest_hands_over_to_the_timed_one_which_hands_back_when_its_time_runs_out()
    {
        // The shipped war chest has four rewards, so it shows in the pack view, which runs the chain.
        Assert.Equal(OfferView.FourItems, SpecialOffers.ViewFor(SpecialOfferConfig.It.GetData(SpecialOfferPanel.WarChest)));
        WarChestChain();
    }

    [Fact]
    public void The_three_item_view_only_marks_a_buy_once_offer_bought_and_starts_no_chain()
    {
        var view = View(5);

        view.PurchaseGranted();
        Frames(view, 2);

        Assert.Equal(OfferView.ThreeItemsWithChest, view.View);
        Assert.Equal(0, view.TagTextId);
        Assert.True(_offers.IsBought(5));
        Assert.True(view.Closed);
        Assert.Empty(_later);
    }

    /// <summary>
    /// Walks the whole loop: buying the war chest schedules offer 41, and 41 running out schedules
    /// the war chest again. Each hand-over needs RunLater to take effect.
    /// </summary>
    private void WarChestChain()
    {
        var chest = View(SpecialOfferPanel.WarChest);
        chest.PurchaseGranted();
        Frames(chest, 2);
        RunLater();

        Assert.True(chest.Closed);
        Assert.True(_offers.IsOpen(41));
        // While the timed offer is open, a new war chest panel closes by itself within two frames,
        // so the two are not on sale together.
        var blocked = View(SpecialOfferPanel.WarChest);
        Frames(blocked, 2);
        Assert.True(blocked.Closed);

        var timed = View(41);
        Assert.Equal(889, timed.TagTextId);
        // One second before the six hours are up the panel still shows 00:01 and stays; at zero
        // remaining the next update closes it and the offer.
        _f.Pass(TimeSpan.FromHours(6) - TimeSpan.FromSeconds(1));
        timed.Update();
        Assert.Equal("00:01", timed.TimerText);
        Assert.False(timed.Closing);

        _f.Pass(TimeSpan.FromSeconds(1));
        timed.Update();
        Assert.True(timed.Closing);
        Assert.False(_offers.IsOpen(41));
        // The open flag left from the first round is cleared, so the check after RunLater proves
        // that the hand-over opened the war chest again.
        _p.SetStateValue("SperShopPackOpen4", false);
        RunLater();
        Assert.True(_offers.IsOpen(SpecialOfferPanel.WarChest));
        Assert.False(View(SpecialOfferPanel.WarChest).Closing);
    }

    [Fact]
    public void Each_purchase_of_the_timed_war_chest_restarts_its_countdown_and_keeps_it_open()
    {
        var timed = View(41);
        _f.Pass(TimeSpan.FromHours(2));
        timed.PurchaseGranted();
        var first = timed.GiftCloseTime;
        // The first purchase at hour 2 moves the close to hour 8. At hour 7 the offer is past its
        // initial six hours but still open, and the second purchase moves the close to hour 13.
        _f.Pass(TimeSpan.FromHours(5));
        timed.PurchaseGranted();
        timed.Update();

        // Now has moved five hours on since the first purchase, so those hours are taken off to
        // get back to the moment it was made.
        Assert.Equal(ProfileFixture.Now - 5 * 3600 + 6 * 3600, first);
        Assert.Equal(ProfileFixture.Now + 6 * 3600, timed.GiftCloseTime);
        Assert.Equal(timed.GiftCloseTime, _p.GetStateTimer("SperShopPackTipBtnShowTime41", 0));
        Assert.False(timed.Closing);
    }

    [Fact]
    public void A_timed_offer_past_its_close_time_goes_on_its_first_frame_cell_and_button_alike()
    {
        var cell = View(5);
        var button = new SpecialOfferButton(_p, _offers, 5);
        // Offer 5 runs for 24 hours. Both objects were built while it was open and get their first
        // update an hour too late.
        _f.Pass(TimeSpan.FromHours(25));

        cell.Update();
        button.Update();

        Assert.True(cell.Closing);
        Assert.True(button.Removed);
    }

    [Fact]
    public void A_button_counts_down_goes_when_its_offer_is_bought_and_a_deal_pack_shows_its_first_reward()
    {
        _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(5));
        var button = new SpecialOfferButton(_p, _offers, 5);
        // Offer 15 was never opened and has no close time, so its button must survive the updates
        // that remove the others.
        var untimed = new SpecialOfferButton(_p, _offers, 15);
        _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(6));
        var lastSecond = new SpecialOfferButton(_p, _offers, 6);
        _f.Pass(TimeSpan.FromHours(1));

        button.Update();
        Assert.Equal(("23:00:00", false), (button.TimerText, button.Removed));
        _p.SetStateValue("SperShopPackBuy5", true);
        button.Update();
        untimed.Update();

        Assert.True(button.Removed);
        Assert.False(untimed.Removed);
        Assert.Equal("icon_level_pack", button.Sprite);
        Assert.NotEqual("icon_deal", untimed.Sprite);

        // A button goes in the very second its offer closes.
        _f.Pass(TimeSpan.FromHours(23));
        lastSecond.Update();
        Assert.True(lastSecond.Removed);
    }

    /// <summary>
    /// A discount of 0 gives null, meaning no badge, and German shows the English wording.
    /// </summary>
    [Theory]
    [InlineData(30, SystemLanguage.ChineseSimplified, "-30%折")]
    [InlineData(30, SystemLanguage.English, "-30% OFF")]
    [InlineData(50, SystemLanguage.German, "-50% OFF")]
    [InlineData(0, SystemLanguage.English, null)]
    public void The_discount_badge_reads_in_the_language(int off, SystemLanguage language, string? expected) =>
        Assert.Equal(expected, SpecialOfferPanel.DiscountFor(off, language));

    [Fact]
    public void Only_the_timed_war_chest_hands_back_only_the_starter_pack_moves_the_tutorial_on_and_a_pop_up_closes_on_any_purchase()
    {
        var guide = Guide(SpecialOfferPanel.StarterPackGuideStep);
        // The flag is written straight to the profile, so offer 41 counts as open without having
        // been queued or given a countdown by an opening call.
        _p.SetStateValue("SperShopPackOpen41", true);

        // An untimed pack stays open with no countdown; its close leaves the tutorial where it is.
        var untimed = View(2);
        Frames(untimed, 3);
        Assert.Equal((false, (string?)null), (untimed.Closing, untimed.TimerText));
        untimed.Close();
        Frames(untimed, 2);
        Assert.Equal((true, SpecialOfferPanel.StarterPackGuideStep), (untimed.Closed, guide.CurrentGuideStep));

        // The starter pack running out, even while the timed war chest is open, starts no hand-over.
        var starter = View(1);
        _f.Pass(TimeSpan.FromHours(49));
        starter.Update();
        Assert.True(starter.Closing);
        Assert.Empty(_later);

        // The timed war chest can be bought again, and its pop-up still closes on a purchase.
        var popUp = View(SpecialOfferPanel.TimedWarChest, isShopItem: false);
        popUp.PurchaseGranted();
        Assert.True(popUp.Closing);
    }

    [Fact]
    public void Closing_twice_while_a_close_is_pending_closes_once()
    {
        var guide = Guide(SpecialOfferPanel.StarterPackGuideStep);
        var view = View(1);
        var closes = 0;
        view.ClosedEvent += _ => closes++;

        view.Close();
        // The first frame leaves the close pending. The second Close call falls between the two
        // frames and does not restart the wait, so the next update still finishes it.
        view.Update();
        Assert.False(view.Closed);
        view.Close();
        view.Update();
        Assert.True(view.Closed);
        Frames(view, 4);
        // Closing a panel that is already closed must not raise the event or advance the guide a
        // second time.
        view.Close();
        Frames(view, 4);

        Assert.Equal(1, closes);
        Assert.Equal(SpecialOfferPanel.StarterPackGuideStep + 1, guide.CurrentGuideStep);
    }

    [Fact]
    public void The_elite_pack_pops_up_after_two_more_battles_and_five_in_all_once_back_on_the_main_tab_outside_the_tutorial()
    {
        // Three battles exist before the wait is created. One more makes four, which meets neither
        // condition; the second makes five in all and two since the start, which meets both.
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_battle_end_count, 3);
        var guide = Guide(SpecialOfferPanel.StarterPackGuideStep + 1);
        var onMainTab = false;
        var wait = new EliteStarterPackWait(() => onMainTab);
        var popped = new List<int>();

        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Update returns the id of the offer to pop up, or a value not above zero when
                // there is none. Every hit is recorded, so a repeat in later frames would show up
                // as a second entry.
                if (wait.Update() is var id and > 0)
                {
                    popped.Add(id);
                }
            }
        }

        GameConst.SaveTotalsADD(GameConst.TotalsName.total_battle_end_count, 1);
        Run(10);
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_battle_end_count, 1);
        // From here the obstacles are removed one at a time: first the tutorial step, then the
        // battle state, then the wrong tab. Nothing may pop up until the last one is gone.
        ResourceManager.SetGameState(ResourceManager.GameState.GameStart);
        Run(10);
        Assert.False(wait.Done);
        guide.CurrentGuideStep = 99;
        Run(10);
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        Run(10);
        Assert.Empty(popped);
        onMainTab = true;
        Run(10);

        Assert.Equal([SpecialOfferPanel.EliteStarterPack], popped);
        Assert.True(wait.Done);
    }
}
