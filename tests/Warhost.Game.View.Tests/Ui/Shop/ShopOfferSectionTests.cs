/*
 * Builds the main menu over a RewardViewFixture and checks the shop page as offers open, expire
 * and are bought, and as callers jump to a section. Tests prepare the store and the profile first,
 * call Build, and then use Steps to let the page catch up, because purchases and the passing of
 * time show only after some frames. Cells are read from the live page and compared with the rules
 * in SpecialOffers. Time is moved through the profile's clock, not by waiting.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Shop;
using Warhost.Game.Tests.Ui.Rewards;
using Warhost.Player;
using Warhost.Shop;
using Warhost.TestSupport;
using Warhost.Ui;
using Warhost.Ui.Offers;
using Warhost.Ui.Shop;
using ShopType = Warhost.Config.Tables.ShopConfig.ShopType;

namespace Warhost.Game.Tests.Ui.Shop;

/// <summary>The shop page with the offer views in it: offer cells, today's deal pack, the monthly cards, the jumps.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ShopOfferSectionTests : IDisposable
{
    private const int LevelPack = 5; // timed (24 h), buy-once, three rewards
    private const int GemBundle = 2; // untimed, buy-once, the one-pack view

    private readonly RewardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private StartPanel Menu => _f.Manager.StartPanel;

    private StartShopPanel Shop => Menu.StartShopPanel;

    private SpecialOffers Offers => _f.Manager.OfferScreens.Offers!;

    /// <summary>Builds the main menu in UTC (local midnight is then UTC midnight), <paramref name="before"/> run first.</summary>
    private void Build(Action<PlayerData>? before = null)
    {
        // The zone and the profile changes must be in place before Init, which builds the page
        // from them.
        _f.Profile.Clock.Zone = TimeZoneInfo.Utc;
        before?.Invoke(_f.Player);
        Menu.Screen.SetShown(true);
        Menu.Init();
        Steps(1);
    }

    /// <summary>
    /// One step is three updates in a fixed order: the UI with the reward screens, then the engine
    /// host, then the menu. A change may need several steps to reach the page, hence the counts of
    /// up to 4.
    /// </summary>
    private void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _f.Frame(null, false);
            _f.Profile.Host.RunFrames(1);
            Menu.Update(RewardViewFixture.Step);
        }
    }

    // The offer cells; the race unlock cells share the section.
    private List<int> CellIds() =>
        [.. Shop.SpecialOfferContent.Content.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<SpecialOfferPopupPanel>()).OfType<SpecialOfferPopupPanel>().Select(c => c.Rules!.Offer.ID)];

    [Fact]
    public void The_offer_section_holds_a_cell_per_open_offer_from_the_start_or_opened_later_and_loses_it_when_time_is_up_or_it_is_bought()
    {
        // The fake store is installed before the page is built, and purchases are later completed
        // on it by product name.
        var store = new TestStore();
        _f.Manager.RewardScreens.UseStore(store);

        // An offer opened in an earlier run is rebuilt with the page, as a cell and without a pop-up.
        Build(p =>
        {
            // An open offer is a flag plus an end time, both under keys that include the pack id.
            // The end lies 3,600 s ahead, so the 1.5 hours passed further down are beyond it.
            p.SetStateValue(SpecialOffers.Key(SpecialOffers.OpenPackKey, LevelPack), true);
            p.SetStateTimer(SpecialOffers.Key(SpecialOffers.PackButtonShowTimeKey, LevelPack), ResourceManager.getCurrentTime() + 3600);
        });
        Steps(1);
        Assert.Equal([LevelPack], CellIds());
        Assert.True(Shop.SpecialOfferContent.Shown);
        Assert.DoesNotContain(_f.Manager.PopupPanelOverlayRoot.Children, c => !c.IsDestroyed && c.GetComponent<SpecialOfferPopupPanel>() is not null);
        Assert.True(Shop.OfferCells[LevelPack].IsShopItem);

        // Opened now: one cell, placed by its row's order before the level pack; opening it again adds none.
        Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(GemBundle));
        Steps(1);
        Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(GemBundle));
        Steps(1);
        Assert.Equal([GemBundle, LevelPack], CellIds());
        // Measured while both cells are present, to compare with the position after one has gone.
        var chestsY = Shop.ChestBoxContent.Root.AnchoredPosition.Y;

        // The level pack's hour runs out: its cell leaves and the list closes up.
        _f.Profile.Pass(TimeSpan.FromHours(1.5));
        Steps(4);
        Assert.Equal([GemBundle], CellIds());
        // Y grows upwards, so a larger value means the chest section has moved up into the freed
        // space.
        Assert.True(Shop.ChestBoxContent.Root.AnchoredPosition.Y > chestsY);

        // Bought through its cell: it leaves, and with no cell left the section hides.
        store.Complete(SpecialOfferConfig.It.GetData(GemBundle).IapName!, 1.99m);
        Steps(4);
        Assert.True(Offers.IsBought(GemBundle));
        Assert.Empty(CellIds());
        // The lookup by offer id must drop the cell along with the view, or it would keep pointing
        // at a closed offer.
        Assert.Empty(Shop.OfferCells);
        Assert.False(Shop.SpecialOfferContent.Shown);
    }

    [Fact]
    public void Today_s_deal_pack_shows_in_the_offer_section_with_the_deal_title_and_changes_at_local_midnight_while_the_page_is_open()
    {
        // Level 5 on one progress entry is enough to open the deal pack; the test below holds
        // three entries at 4.
        Build(p => p.ProgressOf(2).MaxLevel.Value = 5);
        Steps(1);
        var today = DailyDealPacks.GetFallbackPackId();
        Assert.Equal([today], CellIds());
        var cell = Shop.OfferCells[today];
        Assert.Equal(LanguageConfig.It.Get(SpecialOfferPopupPanel.DealTitleText), cell.TitleT.Text);

        // Just past the next midnight: yesterday's pack closes and the new day's opens, while the page stays open.
        var now = ResourceManager.getCurrentTime();
        // Passes the time left until midnight plus 5 s. At 22:00:00 that is 7,200 + 5 = 7,205 s.
        _f.Profile.Pass(TimeSpan.FromSeconds(DailyDealPacks.NextMidnight() - now + 5));
        Steps(4);
        var tomorrow = DailyDealPacks.GetFallbackPackId();
        // Guards the last check: with the same pack on both days, the new cell could not be told
        // from the old one.
        Assert.NotEqual(today, tomorrow);
        Assert.False(Offers.IsOpen(today));
        Assert.Equal([tomorrow], CellIds());
    }

    [Fact]
    public void Below_level_five_no_deal_pack_opens_and_the_offer_section_stays_hidden()
    {
        // 4 is the highest level that must not open a deal pack, and it is set on the three
        // entries so that none of them reaches 5.
        Build(p => (p.ProgressOf(1).MaxLevel.Value, p.ProgressOf(2).MaxLevel.Value, p.ProgressOf(3).MaxLevel.Value) = (4, 4, 4));
        Steps(1);
        Assert.Empty(CellIds());
        Assert.False(Shop.SpecialOfferContent.Shown);
        // The second argument of Range is a count, so this covers ids 15 to 38.
        Assert.DoesNotContain(Enumerable.Range(15, 24), Offers.IsOpen);
    }

    [Fact]
    public void The_monthly_cards_section_sells_both_cards_and_the_gold_bonus_until_owned_and_a_real_money_purchase_turns_the_gem_packs_round()
    {
        var store = new TestStore();
        _f.Manager.RewardScreens.UseStore(store);
        Build();
        Assert.True(Shop.MonthlyCardContent.Shown);
        Assert.Equal([FixedOfferKind.AllGoldAdd, FixedOfferKind.GoldMonthCard, FixedOfferKind.GemMonthCard],
            Shop.MonthlyCardContent.Content.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<MonthlyCardShopItem>()!.Kind));

        // Both helpers are delegates that read the page afresh at each call, since the order
        // changes during the test.
        var tiers = () => Shop.JewelContent.Content.Children.Select(c => c.GetComponent<ShopItem>()!.GemTier).ToList();
        // Finds the top-left cell by its laid-out position, not its child order. The row weighs
        // 10,000 times the column: a cell at (300, 0) scores 300 and one at (0, -200) scores
        // 2,000,000, so the upper row wins.
        var firstCell = () => Shop.JewelContent.Content.Children.MinBy(c => (-c.AnchoredPosition.Y * 10000f) + c.AnchoredPosition.X)!;
        Assert.Equal([1, 2, 3, 4, 5, 6], tiers());

        // The first grant turns the list round once, and it is laid out that way: the biggest pack first.
        store.Complete("gems_1", 0.99m);
        Steps(2);
        Assert.Equal([6, 5, 4, 3, 2, 1], tiers());
        Assert.Equal(6, firstCell().GetComponent<ShopItem>()!.GemTier);

        // A second purchase must not turn the list again, or the tiers below would be back at 1 to
        // 6.
        store.Complete("2_Reward_Gold_Forever", 9.99m);
        Steps(4);
        Assert.True(Shop.GoldBonusOffer!.RectTransform.IsDestroyed);
        // Destroyed cells are filtered out before counting, which leaves the two monthly cards and
        // keeps the section shown.
        Assert.Equal(2, Shop.MonthlyCardContent.Content.Children.Count(c => !c.IsDestroyed));
        Assert.True(Shop.MonthlyCardContent.Shown);
        Assert.Equal([6, 5, 4, 3, 2, 1], tiers());
    }

    /// <summary>
    /// Pairs a caller with the section it must reach. The text selects the switch branch in the
    /// test, and one that matches no case runs the upgrade branch, as the last row does.
    /// </summary>
    public static TheoryData<string, ShopType> Jumps => new()
    {
        { "offer pop-up", ShopType.Gem },
        { "detail pop-up", ShopType.Chest },
        { "monthly-card button", ShopType.MonthlyCard },
        { "top bar", ShopType.Gold },
        { "upgrade on a page", ShopType.Gold },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void Every_way_to_the_shop_turns_the_tab_on_shows_the_section_announces_it_and_keeps_the_recorded_origin(string caller, ShopType section)
    {
        Build();
        var announced = new List<ShopType>();
        // Kept in a variable so that the same delegate is removed at the end. The event is static,
        // so the removal sits in a finally and also happens when an assert fails.
        Action<ShopType> listen = announced.Add;
        ShopJump.SectionRequested += listen;
        try
        {
            var origin = GameConst.UI_Location.troop;
            switch (caller)
            {
                case "offer pop-up" or "detail pop-up":
                    // Popups record the visit before they jump, and the check below proves that
                    // the jump keeps this origin. In the other branches the menu records it.
                    Warhost.Battle.ResourceManager.Player.ShopVisit.Start(origin, section);
                    ShopJump.ToShop(section);
                    break;
                case "monthly-card button":
                    origin = GameConst.UI_Location.Shortcut;
                    Menu.StartMainPanel.OpenVipBtnClick();
                    break;
                case "top bar":
                    origin = GameConst.UI_Location.Shortcut;
                    Menu.StartTopPanel.AddGoldBtn.OnClick.Invoke();
                    break;
                default:
                    Menu.ToShopPanel(Warhost.Progression.UpgradeOutcome.GoldShort, origin);
                    break;
            }

            // One update as long as the whole slide finishes it at once; the step after it lets
            // the page settle before positions are read.
            Menu.Update(StartPanel.SlideSeconds);
            Steps(1);
            Assert.Equal((int)StartPanel.StartPanelType.shop, Menu.CurrentIndex);
            Assert.Equal((origin, section), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
            // Comparing the whole list also proves that the section was announced only once.
            Assert.Equal([section], announced);
            Assert.Equal(section, ShopJump.LastSection);
            var header = section switch
            {
                ShopType.Gem => Shop.JewelContent,
                ShopType.Gold => Shop.GoldContent,
                ShopType.MonthlyCard => Shop.MonthlyCardContent,
                _ => Shop.ChestBoxContent,
            };
            Assert.True(InView(header.TitleT.RectTransform), $"{caller}: the {section} header is off the list");
        }
        finally
        {
            ShopJump.SectionRequested -= listen;
        }
    }

    /// <summary>
    /// True when the node lies inside the list's viewport vertically; the horizontal position is
    /// not looked at. The layout is rebuilt first so that the corners are current. Half a unit of
    /// rounding is allowed: with a view from 0 to 600, a top edge at 600.4 passes and one at 601
    /// fails.
    /// </summary>
    private bool InView(Warhost.Engine.Ui.RectTransform node)
    {
        _f.Ui.RebuildLayout();
        Span<System.Numerics.Vector2> view = stackalloc System.Numerics.Vector2[4];
        Span<System.Numerics.Vector2> box = stackalloc System.Numerics.Vector2[4];
        Shop.Viewport.GetWorldCorners(view);
        node.GetWorldCorners(box);
        // Takes the extreme of the four corners, so the result does not depend on the order in
        // which they are filled in.
        float Min(Span<System.Numerics.Vector2> c) => MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float Max(Span<System.Numerics.Vector2> c) => MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Min(box) >= Min(view) - 0.5f && Max(box) <= Max(view) + 0.5f;
    }
}
