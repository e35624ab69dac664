/*
 * Checks FactionPurchase, which unlocks a race for gems, and the welcome chest that goes with it.
 * The tests set a gem balance, call Buy and compare the outcome with the profile's unlocked races,
 * current race, player level and soldier levels. The chest test calls OnOpenChest directly and
 * reads what was passed to a RecordingOpener.
 */
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class FactionPurchaseTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public FactionPurchaseTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Passes zero for both changes and uses the returned number as the soldier's level. The order
    /// follows SoldierConfig, so lists taken before and after a purchase can be compared pair by
    /// pair.
    /// </summary>
    private int[] SoldierLevels(int race) =>
        [.. SoldierConfig.It.GetAllData().Where(s => s.Race == race).Select(s => _p.ChangeSoldierData(s.ID, 0, 0))];

    [Theory]
    [InlineData(3, 880, 4, 5)]
    [InlineData(2, 800, 3, 4)]
    public void The_exact_price_unlocks_the_race_with_its_head_start_and_makes_it_current(int race, int price, int level, int soldierLevels)
    {
        Warhost.Services.DeltaDNAMgr.DeltaDNAStarted = true;
        var before = SoldierLevels(race);
        _p.GemCount.Value = price;
        var popup = new FactionPurchase(_p, race);

        // Cost is static yet differs by race (880 for race 3, 800 for race 2), so it is read after
        // the popup for this race has been built.
        Assert.Equal(price, FactionPurchase.Cost);
        Assert.Equal(FactionPurchaseOutcome.Unlocked, popup.Buy());

        Assert.Equal(0, _p.GemCount.Value);
        Assert.Contains(race, _p.UnlockRaces.Value);
        Assert.Equal(race, _p.PlayerRace.Value);
        Assert.Equal((level, level), (_p.GetPlayerLevel(race).Value, _p.GetCurrentMaxPlayerLevel(race).Value));
        // Without this check, a race with no soldiers would make the level comparison below pass
        // on two empty lists.
        Assert.NotEmpty(before);
        Assert.Equal(before.Select(l => l + soldierLevels), SoldierLevels(race));
        Assert.Contains(_f.Analytics.Economy(), e => e.Contains("unlock_fire_faction", StringComparison.Ordinal));
    }

    [Fact]
    public void One_gem_short_takes_nothing_and_sends_the_player_for_gems()
    {
        _p.GemCount.Value = 879;

        Assert.Equal(FactionPurchaseOutcome.GemsShort, new FactionPurchase(_p, 3).Buy());

        Assert.Equal(879, _p.GemCount.Value);
        Assert.DoesNotContain(3, _p.UnlockRaces.Value);
        Assert.Equal(1, _p.PlayerRace.Value);
    }

    [Fact]
    public void A_race_already_unlocked_is_refused_before_any_gems_are_taken_and_keeps_its_levels()
    {
        // The first purchase costs 800 and leaves 4200, still enough for a second, so only the
        // unlocked race can cause the refusal.
        _p.GemCount.Value = 5000;
        Assert.Equal(FactionPurchaseOutcome.Unlocked, new FactionPurchase(_p, 2).Buy());
        _p.GetPlayerLevel(2).Value = 12;
        var soldiers = SoldierLevels(2);
        // Moves the current race away from 2, so a refused purchase that still switched race would
        // show up at the end.
        _p.PlayerRace.Value = 1;

        Assert.Equal(FactionPurchaseOutcome.AlreadyUnlocked, new FactionPurchase(_p, 2).Buy());

        Assert.Equal(4200, _p.GemCount.Value);
        Assert.Single(_p.UnlockRaces.Value, r => r == 2);
        Assert.Equal(12, _p.GetPlayerLevel(2).Value);
        Assert.Equal(soldiers, SoldierLevels(2));
        Assert.Equal(1, _p.PlayerRace.Value);
    }

    [Fact]
    public void The_welcome_chest_stores_a_chest_readies_the_first_spell_and_opens_with_the_six_fixed_cards()
    {
        var opener = new RecordingOpener();
        _p.ChangeSpellData(22, 0, 3);
        // Chest counts are indexed from zero by quality, so index 2 holds the quality 3 chests
        // that this call opens.
        var chests = _p.ChestBoxCounts.Value[2];

        FactionPurchase.OnOpenChest(_p, opener, 2);

        var (quality, drops) = Assert.Single(opener.Opened);
        Assert.Equal(3, quality);
        Assert.Equal(6, drops!.Count);
        Assert.Equal(new DropData(ShopConfig.CurrencyType.SpellShip, 0, 4, 22), drops[0]);
        Assert.Equal(chests + 1, _p.ChestBoxCounts.Value[2]);
        var spell = _p.OwnedSpells.Value["22"];
        Assert.Equal((1, 1), (spell.level, spell.chipCount));
        Assert.Equal([22, 0, 0], _p.ProgressOf(2).Spells.Value);
    }
}
