/*
 * Checks how AwardCrediting.GetAward turns a drop into profile changes and economy events. Most
 * tests go through Credit, which builds one DropData and passes a fixed context and detail, and
 * then compare the loaded PlayerData with its state before and the analytics with the expected
 * lines. Chests take a further step through the static ChestOpener, replaced here by a recorder
 * that Dispose removes. The last test covers DropDataShowId, which picks the item a cell shows and
 * credits nothing.
 */
using Warhost.Config.Tables;
using Warhost.Game.Tests.Config;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class AwardCreditingTests : IDisposable
{
    /// <summary>
    /// Expected at the end of the economy lines, except for energy, whose line ends with the
    /// context name LevelAward instead.
    /// </summary>
    private const string Detail = "LevelAward_7";
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly RecordingChestOpener _opener = new();

    public AwardCreditingTests()
    {
        _p = _f.Load();
        AwardCrediting.ChestOpener = _opener;
        // A static flag, set here so that the economy events are booked whatever an earlier test
        // left in it.
        DeltaDNAMgr.DeltaDNAStarted = true;
    }

    public void Dispose()
    {
        AwardCrediting.ChestOpener = null;
        _f.Dispose();
    }

    /// <summary>
    /// The 0 is the slot number, so the item is named by typeID alone; tests that need a slot build
    /// the DropData themselves.
    /// </summary>
    private static void Credit(Kind kind, int count, int typeID, DeltaDNAMgr.transaction_type transaction = DeltaDNAMgr.transaction_type.earned) =>
        AwardCrediting.GetAward(new DropData(kind, 0, count, typeID), DeltaDNAMgr.context.LevelAward, Detail, transaction);

    /// <summary>
    /// The maps are keyed by the id as invariant text, and an item not owned counts as 0 chips, so
    /// a first credit can be compared like any other.
    /// </summary>
    private static int Chips(Dictionary<string, SpellConfig.LocalItemSaveData> map, int id) => map.TryGetValue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), out var e) ? e.chipCount : 0;

    /// <summary>
    /// One line of text to compare before and after. Card collections and timers enter with their
    /// number of entries, which shows an entry added for a kind that should have been ignored.
    /// </summary>
    private string Snapshot() => string.Join(" ", _p.GemCount.Value, _p.GoldCount.Value, _p.EnergyPointCount.Value, _p.PortalPassTicketCount.Value,
        string.Join(",", _p.ChestBoxCounts.Value), _p.OwnedEquipment.Value.Count, _p.OwnedSpells.Value.Count, _p.OwnedSoldiers.Value.Count,
        _p.OwnedEnchantments.Value.Count, _p.StateTimers.Value.Count);

    /// <summary>
    /// Reads the value a kind is credited to. It throws for the rest, so a new row in the test
    /// below needs its kind added here first.
    /// </summary>
    private long Balance(Kind kind, int typeID) => kind switch
    {
        Kind.Gem => _p.GemCount.Value,
        Kind.Gold => _p.GoldCount.Value,
        Kind.Energy => _p.EnergyPointCount.Value,
        Kind.EquipShip => Chips(_p.OwnedEquipment.Value, typeID),
        Kind.SpellShip => Chips(_p.OwnedSpells.Value, typeID),
        Kind.SoldierShip => Chips(_p.OwnedSoldiers.Value, typeID),
        Kind.EnchantmentShip => Chips(_p.OwnedEnchantments.Value, typeID),
        Kind.PortalPassTicket => _p.PortalPassTicketCount.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    // Each kind to its profile value, with the economy event it books (null: none). Negative amounts remove stock
    // and book gold and gems as spent; energy below 1 is credited without an event.
    [Theory]
    [InlineData(Kind.Gem, 40, 0, "game_economy earned LevelAward gem 40 " + Detail)]
    [InlineData(Kind.Gem, 1, 0, "game_economy earned LevelAward gem 1 " + Detail)]
    [InlineData(Kind.Gem, 0, 0, "game_economy spent LevelAward gem 0 " + Detail)]
    [InlineData(Kind.Gem, -5, 0, "game_economy spent LevelAward gem -5 " + Detail)]
    [InlineData(Kind.Gold, 500, 0, "game_economy earned LevelAward gold 500 " + Detail)]
    [InlineData(Kind.Gold, 1, 0, "game_economy earned LevelAward gold 1 " + Detail)]
    [InlineData(Kind.Gold, -2, 0, "game_economy spent LevelAward gold -2 " + Detail)]
    [InlineData(Kind.Energy, 3, 0, "game_economy earned LevelAward energy 3 LevelAward")]
    [InlineData(Kind.Energy, 1, 0, "game_economy earned LevelAward energy 1 LevelAward")]
    [InlineData(Kind.Energy, -1, 0, null)]
    [InlineData(Kind.EquipShip, 2, 4, "game_economy earned LevelAward item 2 " + Detail)]
    [InlineData(Kind.SpellShip, 3, 5, "game_economy earned LevelAward spell 3 " + Detail)]
    [InlineData(Kind.SoldierShip, 6, 22, null)]
    [InlineData(Kind.EnchantmentShip, 1, 3, "game_economy earned LevelAward rune 1 " + Detail)]
    [InlineData(Kind.PortalPassTicket, 2, 0, null)]
    public void Each_kind_is_credited_to_its_profile_value_and_booked(Kind kind, int count, int typeID, string? economy)
    {
        // The loaded profile is not empty, for example 25 gems and 3 gold, so the check is on the
        // change: 40 gems lead to 65 and -5 to 20.
        var before = Balance(kind, typeID);

        Credit(kind, count, typeID);

        Assert.Equal(before + count, Balance(kind, typeID));
        var booked = _f.Analytics.Economy().ToList();
        // Compares the whole list, so a second event for the same credit fails as much as a
        // missing one.
        Assert.Equal(economy is null ? [] : [economy], booked);
    }

    /// <summary>
    /// The app event differs from the economy event here: a credit of 0 gems still books an economy
    /// line but sends no app event.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(12, 1)]
    [InlineData(-3, 1)]
    public void Gems_send_the_app_event_only_for_a_change(int count, int appEvents)
    {
        Credit(Kind.Gem, count, 0);

        Assert.Equal(appEvents, _f.Analytics.GemEvents().Count());
    }

    /// <summary>
    /// Energy with type 2 is neither points nor unlimited energy, and 77 is no member of the enum;
    /// both must fall through without an exception.
    /// </summary>
    [Theory]
    [InlineData(Kind.None, 0)]
    [InlineData(Kind.Money, 0)]
    [InlineData(Kind.EnchantmentPoint, 0)]
    [InlineData(Kind.Ads, 0)]
    [InlineData(Kind.friendGift, 0)]
    [InlineData(Kind.Energy, 2)]
    [InlineData((Kind)77, 0)]
    public void Kinds_without_a_profile_value_credit_and_book_nothing(Kind kind, int typeID)
    {
        var before = Snapshot();

        Credit(kind, 9, typeID);

        Assert.Equal(before, Snapshot());
        Assert.Empty(_f.Analytics.All);
    }

    [Fact]
    public void Energy_points_are_credited_over_the_cap()
    {
        // Starts at the cap, so a credit that clamped to it would show as no change.
        _p.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax;

        Credit(Kind.Energy, 3, AwardCrediting.EnergyPointsId);

        Assert.Equal(Warhost.Battle.ResourceManager.Player.Energy.EnergyMax + 3, _p.EnergyPointCount.Value);
    }

    /// <summary>
    /// The type id of a chest is its quality from 1 to 5, stored at index quality - 1: quality 2
    /// with count 3 gives 0, 3, 0, 0, 0. However many are stored, one is opened, and with no drop
    /// list passed along.
    /// </summary>
    [Theory]
    [InlineData(2, 3, new[] { 0, 3, 0, 0, 0 })]
    [InlineData(1, 1, new[] { 1, 0, 0, 0, 0 })]
    [InlineData(5, 1, new[] { 0, 0, 0, 0, 1 })]
    public void A_chest_reward_stores_its_count_and_opens_one_chest_of_its_quality(int quality, int count, int[] counters)
    {
        Credit(Kind.ChestBox, count, quality);

        Assert.Equal(counters, _p.ChestBoxCounts.Value);
        Assert.Equal([(quality, (IReadOnlyList<DropData>?)null)], _opener.Opened);
        Assert.Empty(_f.Analytics.All);
    }

    [Fact]
    public void A_chest_count_below_1_opens_nothing_and_without_an_opener_the_chest_stays_stored()
    {
        // The quality is valid here, so it is the count of 0 that keeps the opener from being
        // called.
        Credit(Kind.ChestBox, 0, 3);
        Assert.Empty(_opener.Opened);

        AwardCrediting.ChestOpener = null;
        using var log = new LogCapture(AwardCrediting.LogCategory);
        Credit(Kind.ChestBox, 1, 3);

        // The chest is stored before the opener is asked, so a missing opener costs the player
        // nothing but leaves a log line.
        Assert.Equal([0, 0, 1, 0, 0], _p.ChestBoxCounts.Value);
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// 0 and 6 lie just outside the range 1 to 5; used as an index, quality - 1 would run out of
    /// the five counters.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_chest_outside_the_five_qualities_is_refused_with_a_log_line(int quality)
    {
        using var log = new LogCapture(AwardCrediting.LogCategory);

        Credit(Kind.ChestBox, 1, quality);

        Assert.Equal([0, 0, 0, 0, 0], _p.ChestBoxCounts.Value);
        Assert.Empty(_opener.Opened);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData(Kind.EquipShip)]
    [InlineData(Kind.SpellShip)]
    [InlineData(Kind.SoldierShip)]
    [InlineData(Kind.EnchantmentShip)]
    public void A_card_that_names_no_item_is_refused_instead_of_going_to_item_0(Kind kind)
    {
        using var log = new LogCapture(AwardCrediting.LogCategory);

        // Names slot 3 but item 0. A slot depends on the player's race and is no item id, so
        // crediting must not fall back to id 0.
        AwardCrediting.GetAward(new DropData(kind, 3, 5, 0), DeltaDNAMgr.context.LevelAward, Detail, DeltaDNAMgr.transaction_type.earned);

        Assert.Equal(0, Balance(kind, 0));
        Assert.Single(log.Lines);
        Assert.Empty(_f.Analytics.All);
    }

    [Fact]
    public void Unlimited_energy_tops_up_to_the_cap_never_lowers_it_and_extends_what_runs()
    {
        var now = ProfileFixture.Now;
        // 25 is not below the cap, so topping up must leave it alone; the 4 set further down is
        // below and is raised to the cap.
        _p.EnergyPointCount.Value = 25;

        Credit(Kind.Energy, 2, AwardCrediting.UnlimitedEnergyId);

        Assert.Equal(25, _p.EnergyPointCount.Value);
        // The count is in hours: 2 x 3600 = 7200 seconds.
        Assert.Equal(now + 7200, _p.StateTimers.Value[AwardCrediting.UnlimitedEnergyTimer]);

        // A second grant while the first runs adds to it instead of cutting it short.
        _p.EnergyPointCount.Value = 4;
        Credit(Kind.Energy, 1, AwardCrediting.UnlimitedEnergyId);

        Assert.Equal(Warhost.Battle.ResourceManager.Player.Energy.EnergyMax, _p.EnergyPointCount.Value);
        // 7200 seconds from the first grant plus 3600 from the second.
        Assert.Equal(now + 10800, _p.StateTimers.Value[AwardCrediting.UnlimitedEnergyTimer]);

        // After it has run out, a grant starts from now.
        _f.Pass(TimeSpan.FromHours(4));
        Credit(Kind.Energy, 1, AwardCrediting.UnlimitedEnergyId);

        // Four hours are 14400 seconds, past the end at 10800, so the clock is read anew and the
        // old end time plays no part.
        Assert.Equal(ProfileFixture.Now + 3600, _p.StateTimers.Value[AwardCrediting.UnlimitedEnergyTimer]);
        Assert.Empty(_f.Analytics.All);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Unlimited_energy_of_no_hours_changes_nothing(int hours)
    {
        // Without a check on the hours the energy would still be topped up to the cap, which the
        // snapshot would show.
        var before = Snapshot();

        Credit(Kind.Energy, hours, AwardCrediting.UnlimitedEnergyId);

        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_list_is_credited_in_order_with_the_callers_transaction()
    {
        DropData[] offer = [new(Kind.Gem, 0, 30, 0), new(Kind.Gold, 0, 700, 0), new(Kind.Gem, 0, 5, 0)];

        AwardCrediting.GetAward(offer, DeltaDNAMgr.context.iap_packs, "pack_3", DeltaDNAMgr.transaction_type.purchase);

        // 25 gems from the loaded profile plus 30 and 5. The two gem drops are credited and booked
        // separately, not merged into one event.
        Assert.Equal(25 + 35, _p.GemCount.Value);
        Assert.Equal(3 + 700, _p.GoldCount.Value);
        Assert.Equal(
            ["game_economy purchase iap_packs gem 30 pack_3", "game_economy purchase iap_packs gold 700 pack_3", "game_economy purchase iap_packs gem 5 pack_3"],
            _f.Analytics.Economy());
    }

    /// <summary>
    /// Slot 3 of race 2 is item 23 and slot 1 of race 3 is item 41. An item id in the drop wins
    /// over the slot, as with 24. Without either the result is 0, and kinds other than troops and
    /// runes ignore the slot.
    /// </summary>
    [Theory]
    [InlineData(Kind.SoldierShip, 3, 0, 2, 23)]
    [InlineData(Kind.EnchantmentShip, 2, 0, 3, 42)]
    [InlineData(Kind.SoldierShip, 0, 0, 2, 0)]
    [InlineData(Kind.SoldierShip, 1, 0, 3, 41)]
    [InlineData(Kind.SoldierShip, 3, 24, 2, 24)]
    [InlineData(Kind.EquipShip, 2, 0, 2, 0)]
    [InlineData(Kind.ChestBox, 0, 4, 1, 4)]
    public void A_cell_shows_a_troop_or_rune_slot_as_that_slot_of_the_players_race(Kind kind, int pn, int typeID, int race, int shown)
    {
        _p.PlayerRace.Value = race;

        Assert.Equal(shown, AwardCrediting.DropDataShowId(new DropData(kind, pn, 1, typeID)));
    }
}
