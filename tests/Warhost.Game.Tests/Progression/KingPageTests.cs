/*
 * Checks the rules behind the king page: when its tabs open, which item earns a badge, what power
 * the king shows, when a faction is offered again and which gear tiers the 3D king wears. Each
 * test writes levels, chips, gems or owned races into a profile and asks the static methods of
 * KingPage, or of GearTiers, which take that profile as an argument. Several tests ask again after
 * every write, so the order of their steps matters: a later answer builds on all the writes before
 * it.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Progression;

namespace Warhost.Game.Tests.Progression;

[Collection(EngineHostCollection.Name)]
public sealed class KingPageTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public KingPageTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runes open at 8 and equipment at 12, so 7 opens neither and 11 opens only runes. A tab that
    /// is open has no tip, its LockedTip is null.
    /// </summary>
    [Fact]
    public void Equipment_and_runes_open_from_their_levels_reached_in_any_race_and_tell_the_level_when_closed()
    {
        Assert.Equal((8, 12), (KingPage.EnchantmentUnlockLevel, KingPage.EquipmentUnlockLevel));
        _p.ProgressOf(1).MaxLevel.Value = 7;
        Assert.False(KingPage.IsOpen(_p, KingSubTab.Runes));
        _p.ProgressOf(1).MaxLevel.Value = 11;
        Assert.False(KingPage.IsOpen(_p, KingSubTab.Equipment));
        Assert.True(KingPage.IsOpen(_p, KingSubTab.Runes));
        Assert.True(KingPage.IsOpen(_p, KingSubTab.Spells));
        var texts = LanguageConfig.It;
        Assert.Equal(texts.Get(229) + " " + texts.Get(41) + "12", KingPage.LockedTip(_p, KingSubTab.Equipment));
        Assert.Null(KingPage.LockedTip(_p, KingSubTab.Runes));
        Assert.Null(KingPage.LockedTip(_p, KingSubTab.Spells));

        // Race 1 is still at 11 and still the player's race, so it is race 3's level alone that
        // opens the tab.
        _p.ProgressOf(3).MaxLevel.Value = 12;
        Assert.True(KingPage.IsOpen(_p, KingSubTab.Equipment));
        Assert.Null(KingPage.LockedTip(_p, KingSubTab.Equipment));
        // Enum.GetValues returns the tabs by their numeric value, so reordering KingSubTab changes
        // which trigger is expected for which tab.
        Assert.Equal(["ToWeapon", "ToMagic", "ToCrown"], Enum.GetValues<KingSubTab>().Select(KingPage.AnimatorTrigger));
    }

    /// <summary>
    /// BadgeItem returns the id of an item, or null when none qualifies. Gold stays 0 throughout,
    /// so each badge found here depends on chips alone.
    /// </summary>
    [Fact]
    public void A_badge_shows_for_the_race_s_first_item_whose_chips_cover_its_next_level_whatever_the_gold()
    {
        _p.GoldCount.Value = 0;
        Assert.Null(KingPage.BadgeItem(_p, KingSubTab.Spells));

        // These two chips would be enough for level 1, but the player is on race 1, so spell 21
        // counts only after the switch to race 2 below.
        _p.ChangeSpellData(21, 0, 2); // the second race's spell
        _p.ChangeSpellData(7, 0, 1); // one chip short of level 1 (2)
        Assert.Null(KingPage.BadgeItem(_p, KingSubTab.Spells));
        _p.ChangeSpellData(1, 0, 2);
        Assert.Equal(1, KingPage.BadgeItem(_p, KingSubTab.Spells));

        _p.PlayerRace.Value = 2;
        Assert.Equal(21, KingPage.BadgeItem(_p, KingSubTab.Spells));

        _p.ChangeEquipDataCount(21, 20, 100); // at its maximum level: nothing left to raise
        Assert.Null(KingPage.BadgeItem(_p, KingSubTab.Equipment));
        // Adds one level and two chips to race 2's rune 22, and those two chips cover its second
        // level.
        _p.ChangeEnchantmentData(22, 1, 2);
        Assert.Equal(22, KingPage.BadgeItem(_p, KingSubTab.Runes));
    }

    [Fact]
    public void The_king_s_power_is_the_race_s_king_at_its_highest_level()
    {
        _p.ProgressOf(2).MaxLevel.Value = 9;
        // The current level is set apart from the highest one, so a power worked out from level 4
        // instead of 9 would fail.
        _p.ProgressOf(2).Level.Value = 4;
        _p.PlayerRace.Value = 2;
        Assert.Equal(33, KingPage.KingId(_p));
        Assert.Equal(SoldierUIItem.PowerCompute(_p, 33, 9), KingPage.KingPower(_p));
        Assert.Equal(LanguageConfig.It.Get(993) + ConvertTools.NumToString(KingPage.KingPower(_p), false), KingPage.KingPowerText(_p));
    }

    /// <summary>
    /// All conditions must hold at once: the first two rows meet them and each later row breaks
    /// just one. The price of 100 comes in as an argument and having exactly that many gems is
    /// enough; 99 is not.
    /// </summary>
    [Theory]
    [InlineData(2, 100, false, ResourceManager.GameState.MainMenu, RacePurchaseOffer.Fire)]
    [InlineData(3, 100, false, ResourceManager.GameState.MainMenu, RacePurchaseOffer.Elven)]
    [InlineData(2, 99, false, ResourceManager.GameState.MainMenu, RacePurchaseOffer.None)]
    [InlineData(2, 100, true, ResourceManager.GameState.MainMenu, RacePurchaseOffer.None)]
    [InlineData(2, 100, false, ResourceManager.GameState.GameStart, RacePurchaseOffer.None)]
    public void The_faction_offer_returns_only_in_the_menu_with_the_gems_while_the_faction_is_locked(int faction, int gems, bool bought,
        ResourceManager.GameState state, RacePurchaseOffer offer)
    {
        _p.GemCount.Value = gems;
        if (bought)
        {
            // The list is replaced as a whole, so race 1 has to be named again to stay owned.
            _p.UnlockRaces.Value = [1, faction];
        }

        Assert.Equal(offer, KingPage.FactionReOffer(_p, faction, 100, state));
    }

    /// <summary>
    /// Tier 0 is for a piece not owned, and a negative level counts as that too. Levels 1 to 4 give
    /// tier 1, and from 5 on it is tier 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(20, 2)]
    public void A_gear_level_shows_its_tier(int level, int tier) => Assert.Equal(tier, GearTiers.GetGeoLevelByUILevel(level));

    [Fact]
    public void The_3D_king_shows_gear_tiers_by_the_page_s_unlock_rule()
    {
        // For race 2 piece 21 at level 5 gives tier 2, piece 22 is not owned and gives 0, and
        // piece 23 at level 1 gives 1: the set (2, 0, 1) expected below. Until equipment opens the
        // answer is null, whatever is owned.
        _p.ChangeEquipDataCount(21, 5, 0);
        _p.ChangeEquipDataCount(23, 1, 0);
        _p.ProgressOf(1).MaxLevel.Value = 11;
        Assert.Null(GearTiers.ForRace(_p, 2));

        // Equipment is open once any race reached the level, even with race 1 below it.
        _p.ProgressOf(2).MaxLevel.Value = 12;
        Assert.Equal(new GearTierSet(2, 0, 1), GearTiers.ForRace(_p, 2));
        Assert.Null(GearTiers.ForRace(_p, 1)); // owns none of its pieces: the model keeps its own tiers
        _p.ChangeEquipDataCount(42, 2, 0);
        Assert.Equal(new GearTierSet(0, 1, 0), GearTiers.ForRace(_p, 3));
        Assert.Equal((41, 42, 43), GearTiers.EquipIds(3));
    }
}
