/*
 * Checks chests from the random roll to the credited contents. ChestRoll picks the entries from
 * weights, and ChestOpening takes a stored chest, settles which items it holds, hands them to the
 * crediter and queues a show for the view. The recording crediter keeps the calls for inspection
 * and refers back to the opening, so that a chest found in a chest can be opened in turn. Chest
 * counts are stored from index 0 while qualities passed to the opening start at 1, so quality 2 is
 * index 1.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class ChestOpeningTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly RecordingCrediter _awards;
    private readonly ChestOpening _opening;

    public ChestOpeningTests()
    {
        _p = _f.Load();
        _awards = new RecordingCrediter(_p);
        // The fixed seed makes the rolled contents repeat from run to run.
        _opening = new ChestOpening(_p, _awards, new ShopCatalog(), new XorShiftRandom(42));
        // The two objects need each other: the opening takes the crediter in its constructor, so
        // the link back can only be set afterwards.
        _awards.Opener = _opening;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The draw is scaled by the weight total and used up entry by entry. With 0, 5, 5 a draw of
    /// 0.5 leaves 5, which the second entry just reaches; 0.51 leaves 5.1, then 0.1 for the third.
    /// A draw of exactly 0 is reached even by a weight of 0, and an empty list gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5, 5 }, 0f, 0)]
    [InlineData(new[] { 0, 5, 5 }, 0.0001f, 1)]
    [InlineData(new[] { 0, 5, 5 }, 0.5f, 1)]
    [InlineData(new[] { 0, 5, 5 }, 0.51f, 2)]
    [InlineData(new[] { 0, 5, 5 }, 0.9999999f, 2)]
    [InlineData(new[] { 30, 50, 20 }, 0.29f, 0)]
    [InlineData(new[] { 30, 50, 20 }, 0.5f, 1)]
    [InlineData(new[] { 0, 0 }, 0.7f, 0)]
    [InlineData(new int[0], 0.5f, -1)]
    public void A_weighted_draw_picks_the_first_entry_whose_weight_reaches_what_is_left(int[] weights, float u, int expected) =>
        Assert.Equal(expected, ChestRoll.GetRandomResult(weights, u));

    /// <summary>
    /// Race 2 alone is enough for the extra entry: the first box goes from 3 to 4 with or without
    /// race 1. A list that already has six entries gets no more.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 }, 3)]
    [InlineData(1, new[] { 1, 2 }, 4)]
    [InlineData(1, new[] { 2 }, 4)]
    [InlineData(2, new[] { 1, 2 }, 6)]
    [InlineData(3, new[] { 1, 2 }, 6)]
    public void The_faction_extra_drop_comes_with_race_2_for_chests_of_at_most_five_entries(int quality, int[] unlocked, int entries)
    {
        _p.UnlockRaces.Value = unlocked;
        var roll = new ChestRoll(new XorShiftRandom(5));

        var items = roll.OpenChestBox(ChestBoxConfig.It.GetBox(1, quality)!, _p);

        Assert.Equal(entries, items.Count);
        Assert.All(items, item => Assert.NotEqual(default, item));
    }

    [Fact]
    public void A_drop_list_gives_the_drawn_entry_with_its_own_type_and_count()
    {
        // The weights 0 and 1 steer the draw to the second entry, so type 40 must come with count
        // 7; mixing the columns would show at once.
        var row = new ChestDropDataConfig.ChestDropData { ID = 9, DropTypes = [30, 40], DropCounts = [100, 7], DropWeights = [0, 1] };

        var drop = new ChestRoll(new XorShiftRandom(1)).RandomChestDropData(row);

        Assert.Equal(ShopDataHelper.ParseToDropData(40, 7), drop);
        // Without this the equality above would also hold if both sides were empty drops.
        Assert.NotEqual(default, drop);
    }

    [Theory]
    [InlineData(new[] { 30, 40 }, new[] { 100 })]
    [InlineData(new[] { 30 }, new[] { 100, 7 })]
    public void A_drop_list_whose_columns_do_not_line_up_gives_nothing(int[] types, int[] counts)
    {
        // The weights again point at the second entry, which lacks a count in one case and a type
        // in the other. The result is an empty drop, not an index error.
        var row = new ChestDropDataConfig.ChestDropData { ID = 9, DropTypes = types, DropCounts = counts, DropWeights = [0, 1] };

        Assert.Equal(default, new ChestRoll(new XorShiftRandom(1)).RandomChestDropData(row));
    }

    [Fact]
    public void The_same_seed_rolls_the_same_chest()
    {
        // Two separate generators with one seed must agree entry by entry, which fails if the roll
        // draws on another source of randomness.
        var box = ChestBoxConfig.It.GetBox(1, 4)!;

        var first = new ChestRoll(new XorShiftRandom(9)).OpenChestBox(box, _p);
        var second = new ChestRoll(new XorShiftRandom(9)).OpenChestBox(box, _p);

        Assert.Equal(first, second);
    }

    [Fact]
    public void Opening_takes_one_stored_chest_credits_its_contents_and_queues_them_for_the_view()
    {
        // Stores two chests of quality 2, so that one remaining shows that exactly one was taken.
        _p.ChangeChestBoxCount(1, 2);

        Assert.Equal(ChestOpenOutcome.Opened, _opening.OpenBoxClick(2, null));

        Assert.Equal(1, _p.ChestBoxCounts.Value[1]);
        var call = _awards.Calls.Single();
        Assert.Equal((DeltaDNAMgr.context.open_eqp_chest_return, "OpenBox2", DeltaDNAMgr.transaction_type.earned),
            (call.Context, call.Detail, call.Type));
        var shown = Assert.Single(_opening.Shows);
        // The view must show what was credited, not a second roll.
        Assert.Equal(call.Awards, shown.Items);
        Assert.Equal(1, GameConst.Get_TotalName(GameConst.TotalsName.total_chests_open));
        // An item id of 0 means "still to be drawn", so no card kind may reach the view with it.
        Assert.All(shown.Items.Where(i => i.currencyType is Kind.SoldierShip or Kind.SpellShip or Kind.EquipShip or Kind.EnchantmentShip),
            i => Assert.NotEqual(0, i.typeID));
    }

    [Fact]
    public void Without_a_stored_chest_nothing_is_credited()
    {
        Assert.Equal(ChestOpenOutcome.NoChest, _opening.OpenBoxClick(3, null));

        Assert.Empty(_awards.Calls);
        Assert.Empty(_opening.Shows);
    }

    [Fact]
    public void The_first_card_of_each_kind_is_of_the_race_played_the_next_of_any_unlocked_race()
    {
        _p.UnlockRaces.Value = [1, 3];
        _p.PlayerRace.Value = 3;
        // Both entries leave the id at 0, so the opening has to draw the soldiers itself.
        List<DropData> fixedList = [new(Kind.SoldierShip, 0, 1, 0), new(Kind.SoldierShip, 0, 1, 0)];
        var secondRaces = new HashSet<int>();

        // Thirty openings give the second card room to show both unlocked races. Each one uses up
        // a chest, hence the restocking inside the loop.
        for (var i = 0; i < 30; i++)
        {
            _p.ChangeChestBoxCount(0, 1);
            _opening.OpenBoxClick(1, fixedList);
            var items = _opening.AwardItemDatas;
            Assert.Equal(3, SoldierConfig.It.GetData(items[0].typeID).Race);
            secondRaces.Add(SoldierConfig.It.GetData(items[1].typeID).Race);
        }

        // Exactly races 1 and 3: both turn up, and the locked race 2 does not.
        Assert.Equal([1, 3], secondRaces.Order());
    }

    [Fact]
    public void A_fixed_list_that_names_its_items_is_granted_as_listed()
    {
        // The spell has an id, so it must not be redrawn; gold keeps its 0 because it has no item
        // to choose.
        List<DropData> fixedList = [new(Kind.SpellShip, 1, 3, 7), new(Kind.Gold, 0, 250, 0)];
        _p.ChangeChestBoxCount(0, 1);

        _opening.OpenBoxClick(1, fixedList);

        Assert.Equal(fixedList, _awards.Calls.Single().Awards);
    }

    [Theory]
    [InlineData(false, 1, "+3")]
    [InlineData(true, 2, "<color=#77FF9E>2</color> x 3")]
    public void While_enchanted_chests_run_a_chest_credits_twice(bool enchanted, int credits, string caption)
    {
        // The switches are replaced by fixed answers, so the test depends neither on a running
        // event nor on tutorial progress.
        _opening.EnchantedChestsRunning = () => enchanted;
        _opening.InTutorial = () => false;
        _p.ChangeChestBoxCount(0, 1);

        _opening.OpenBoxClick(1, [new(Kind.Gold, 0, 3, 0)]);

        // The second credit repeats the chest under its own detail name. The view still gets a
        // single show, whose caption carries the factor 2.
        Assert.Equal(new[] { "OpenBox1", "OpenBox1_LiveOpAdd" }[..credits], _awards.Calls.Select(c => c.Detail));
        Assert.Equal(caption, _opening.Shows.Single().AmountCaption(new DropData(Kind.Gold, 0, 3, 0)));
    }

    [Fact]
    public void The_tutorial_credits_a_chest_once_even_while_enchanted_chests_run()
    {
        // Both conditions hold at once here, and the tutorial wins.
        _opening.EnchantedChestsRunning = () => true;
        _opening.InTutorial = () => true;
        _p.ChangeChestBoxCount(0, 1);

        _opening.OpenBoxClick(1, null);

        Assert.Single(_awards.Calls);
    }

    [Fact]
    public void The_second_chest_ever_opened_is_reported_once()
    {
        // Three chests, so the report must stay away at the first, come at the second and not
        // return at the third.
        _p.ChangeChestBoxCount(0, 3);

        for (var i = 0; i < 3; i++)
        {
            _opening.OpenBoxClick(1, null);
        }

        Assert.Single(_f.Analytics.Channel, e => e == "open_second_chest");
    }

    [Fact]
    public void A_chest_inside_a_chest_opens_after_it_and_a_chain_of_chests_stops()
    {
        List<DropData> chestInside = [new(Kind.ChestBox, 1, 1, 1)];
        _awards.NestedFixed = chestInside;
        _p.ChangeChestBoxCount(0, 1);

        // Every chest of this chain holds another chest, which the crediter stores and asks to open.
        Assert.Equal(ChestOpenOutcome.Opened, _opening.OpenBoxClick(1, chestInside));

        // Each opening takes one chest and the crediter stores another, so the chain would never
        // end by itself. At the limit, the chest from the last opening stays stored for the
        // player, which is the 1 checked below.
        Assert.Equal(ChestOpening.MaxChainedOpenings, _opening.Shows.Count);
        Assert.Equal(1, _p.ChestBoxCounts.Value[0]);
    }

    [Fact]
    public void One_more_chest_is_sold_at_its_cell_price_never_for_the_fifth_quality_or_without_a_cell()
    {
        _p.GemCount.Value = 200;

        Assert.True(_opening.CanBuyMore(2));
        Assert.Equal(ChestBuyOutcome.Bought, _opening.BuyBtnClick(2));
        // The cell price is 150 gems. The bought chest is opened at once, so the stored count is
        // back at 0.
        Assert.Equal(50, _p.GemCount.Value);
        Assert.Single(_opening.Shows);
        Assert.Equal(0, _p.ChestBoxCounts.Value[1]);

        // The remaining 50 gems do not cover a second one, and a refused purchase costs nothing.
        Assert.Equal(ChestBuyOutcome.ShortOfGems, _opening.BuyBtnClick(2));
        Assert.Equal(50, _p.GemCount.Value);

        Assert.False(_opening.CanBuyMore(5));
        Assert.Equal(ChestBuyOutcome.NotSold, _opening.BuyBtnClick(5));
        // Without a catalog there is no cell and so no price; the answer is NotSold even though
        // the gems are short too.
        _opening.Catalog = null;
        Assert.Equal(ChestBuyOutcome.NotSold, _opening.BuyBtnClick(2));
        Assert.Equal(50, _p.GemCount.Value);
    }

    [Fact]
    public void No_chest_is_offered_for_sale_during_the_tutorial_or_while_one_is_stored()
    {
        _p.ChangeChestBoxCount(0, 1);
        _opening.InTutorial = () => false;
        // Evaluated before the state changes below, so that each refusal has a single cause: first
        // the stored chest, then the tutorial alone.
        var stored = _opening.CanBuyMore(1);
        _p.ChangeChestBoxCount(0, -1);
        _opening.InTutorial = () => true;

        Assert.False(stored);
        Assert.False(_opening.CanBuyMore(1));
    }
}
