/*
 * Checks the two steps that turn a reward code into a concrete drop. ParseToDropData reads kind
 * and quality from the digits, and RandomArgs then fills in an item for a card that names none, by
 * the player's race or a random unlocked one. The random source is passed in with a fixed seed, so
 * the draws are the same on each run.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class ShopDataHelperTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public ShopDataHelperTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Digits after the second are ignored, so 123456789 reads like 12, and a lone digit has
    /// quality 0, so 3 and 30 are both plain gold. The type id repeats the quality for chests and
    /// energy; for other kinds it stays 0 at this step.
    /// </summary>
    [Theory]
    [InlineData(11, 5, Kind.EquipShip, 1, 0)]
    [InlineData(23, 2, Kind.SpellShip, 3, 0)]
    [InlineData(30, 500, Kind.Gold, 0, 0)]
    [InlineData(3, 7, Kind.Gold, 0, 0)]
    [InlineData(41, 9, Kind.Gem, 1, 0)]
    [InlineData(52, 1, Kind.EnchantmentShip, 2, 0)]
    [InlineData(61, 4, Kind.SoldierShip, 1, 0)]
    [InlineData(72, 1, Kind.ChestBox, 2, 2)]
    [InlineData(8, 3, Kind.Energy, 0, 0)]
    [InlineData(81, 1, Kind.Energy, 1, 1)]
    [InlineData(95, 1, Kind.None, 5, 0)]
    [InlineData(0, 1, Kind.None, 0, 0)]
    [InlineData(123456789, 2, Kind.EquipShip, 2, 0)]
    public void A_reward_code_gives_its_kind_from_the_first_digit_and_its_quality_from_the_second(int code, int count, Kind kind, int pn,
        int typeId)
    {
        var drop = ShopDataHelper.ParseToDropData(new ShopDataConfig.ShopData { ID = 1, Type = code, Count = count });

        Assert.Equal(new DropData(kind, pn, count, typeId), drop);
    }

    [Fact]
    public void An_open_card_gets_an_item_of_the_current_race_and_of_its_quality()
    {
        _p.PlayerRace.Value = 2;
        var random = new XorShiftRandom(7);

        var equip = ShopDataHelper.RandomArgs(new DropData(Kind.EquipShip, 2, 1, 0), false, _p, random);
        var spell = ShopDataHelper.RandomArgs(new DropData(Kind.SpellShip, 3, 1, 0), false, _p, random);
        // Quality 0 leaves the quality open, so only the race is checked for this one.
        var anySpell = ShopDataHelper.RandomArgs(new DropData(Kind.SpellShip, 0, 1, 0), false, _p, random);

        Assert.Equal((2, 2), (EquipConfig.It.GetData(equip.typeID).Race, EquipConfig.It.GetData(equip.typeID).Quality));
        Assert.Equal((2, 3), (SpellConfig.It.GetData(spell.typeID).ItemData.Race, SpellConfig.It.GetData(spell.typeID).ItemData.Quality));
        Assert.Equal(2, SpellConfig.It.GetData(anySpell.typeID).ItemData.Race);
    }

    /// <summary>
    /// An open soldier or rune card takes its second number as a slot, and the cases fit 20 ids per
    /// race: slot 2 of race 3 is 2 × 20 + 2 = 42. A slot with no matching item gives 0, as soldier
    /// slot 9 of race 1 does. Id 25 stays although the race is 3, because a named item is never
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData(Kind.SoldierShip, 2, 0, 3, 42)]
    [InlineData(Kind.EnchantmentShip, 6, 0, 1, 6)]
    [InlineData(Kind.SoldierShip, 1, 25, 3, 25)]
    [InlineData(Kind.SoldierShip, 1, 0, 2, 21)]
    [InlineData(Kind.EnchantmentShip, 7, 0, 2, 0)]
    [InlineData(Kind.EquipShip, 1, 3, 1, 3)]
    [InlineData(Kind.Gem, 4, 0, 1, 4)]
    [InlineData(Kind.ChestBox, 3, 0, 1, 3)]
    [InlineData(Kind.SoldierShip, 9, 0, 1, 0)]
    public void Soldier_and_rune_cards_take_the_slot_of_the_race_named_items_stay_and_currencies_carry_their_quality(Kind kind, int pn,
        int typeId, int race, int expectedTypeId)
    {
        _p.PlayerRace.Value = race;

        var drop = ShopDataHelper.RandomArgs(new DropData(kind, pn, 5, typeId), false, _p, new XorShiftRandom(3));

        Assert.Equal(new DropData(kind, pn, 5, expectedTypeId), drop);
    }

    [Fact]
    public void A_random_race_is_drawn_among_the_unlocked_ones_only()
    {
        _p.PlayerRace.Value = 1;
        // Race 2 is left out, and the current race is 1, so finding 3 proves that the draw looks
        // beyond the current race.
        _p.UnlockRaces.Value = [1, 3];
        var random = new XorShiftRandom(11);
        var races = new HashSet<int>();

        // Sixty draws give both unlocked races ample room to turn up and a locked one to show
        // itself.
        for (var i = 0; i < 60; i++)
        {
            var drop = ShopDataHelper.RandomArgs(new DropData(Kind.SoldierShip, 0, 1, 0), true, _p, random);
            races.Add(SoldierConfig.It.GetData(drop.typeID).Race);
        }

        Assert.Equal([1, 3], races.Order());
    }

    [Fact]
    public void With_no_unlocked_race_recorded_a_random_race_falls_back_to_the_current_one()
    {
        _p.PlayerRace.Value = 2;
        // An empty list leaves nothing to draw from, so the current race, 2, is used and slot 1
        // gives id 21.
        _p.UnlockRaces.Value = [];

        var drop = ShopDataHelper.RandomArgs(new DropData(Kind.SoldierShip, 1, 1, 0), true, _p, new XorShiftRandom(1));

        Assert.Equal(21, drop.typeID);
    }
}
