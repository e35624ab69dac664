/*
 * Drives the equipment, spell and rune items of the king page over a player profile and checks
 * what they show, what an upgrade costs and what it reports. A test puts levels, chips and gold
 * into the profile, acts through an item or through SpellSlots, then reads the outcome back from
 * the item, the profile, the recorded analytics events and the requested sounds. xUnit builds a
 * new instance for each test case, so the constructor and Dispose frame every case with their own
 * profile and sound list. The shop visit and the sound event are static, which is why the handler
 * is removed again and a visit is checked right after the call that records it.
 */
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Services;

namespace Warhost.Game.Tests.Progression;

/// <summary>The king page's equipment, spells and runes: chip bars, buttons, upgrades and spell slots.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class KingItemTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    /// <summary>
    /// Holds one entry per sound request in the order of the requests, so a test can check the
    /// exact list as well as a count.
    /// </summary>
    private readonly List<GameSFXType> _sounds = [];

    public KingItemTests()
    {
        _p = _f.Load();
        DeltaDNAMgr.DeltaDNAStarted = true;
        MenuSounds.Requested += _sounds.Add;
    }

    public void Dispose()
    {
        // The event is static and would keep this instance's list alive and filling after the
        // test. A new delegate on the same list and method equals the one added, so this removes
        // it.
        MenuSounds.Requested -= _sounds.Add;
        _f.Dispose();
    }

    /// <summary>
    /// Fill is chips over need[level], held at 1: at level 0, 3 chips over 2 would be 1.5 and shows
    /// 1, while at level 1 they give 3 / 5 = 0.6. A level at or past the end of the need list has
    /// no next step, so the bar is full, Enough is false and the caller's text replaces the need.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new[] { 2, 5 }, 1f, true, "3/2")]
    [InlineData(1, 3, new[] { 2, 5 }, 0.6f, false, "3/5")]
    [InlineData(0, 0, new[] { 0, 5 }, 1f, true, "0/0")] // nothing needed: full, never 0 / 0
    [InlineData(2, 4, new[] { 2, 5 }, 1f, false, "4/MAX")]
    [InlineData(0, 4, new int[0], 1f, false, "4/MAX")]
    public void A_chip_bar_fills_by_chips_over_need_and_is_full_at_the_top(int level, int chips, int[] need, float fill, bool enough, string text)
    {
        var bar = ChipBar.ForLevel(level, chips, need);
        Assert.Equal((fill, enough, text), (bar.Fill, bar.Enough, bar.Text("MAX")));
        // The sprites follow Enough and not the fill: the two top-level rows have a full bar but
        // keep the blue sprite and the plain arrow.
        Assert.Equal(enough ? ("fg_gree", "up_arrow_2") : ("fg_blue", "up_arrow"), (bar.FillSprite, bar.ArrowSprite));
    }

    /// <summary>
    /// The first level costs 1 chip and 500 gold. Gold is tried at 499 and then at exactly 500, so
    /// the price itself must be enough, and a refusal must leave the chip in place for the second
    /// try.
    /// </summary>
    [Fact]
    public void An_unowned_piece_shows_level_0_and_no_bonus_and_its_upgrade_pays_chips_and_gold()
    {
        var sword = new EquipmentItem(_p, EquipConfig.It.GetData(1));
        Assert.Equal((0, " +0.0%", "0/1", GearSlot.Sword), (sword.Level, sword.BonusText, sword.Bar.Text("x"), sword.Slot));
        Assert.Equal(1011, sword.Icon!.id);

        // The last two arguments are added to the stored level and chips, they do not replace
        // them: level 0 stays and one chip comes in.
        _p.ChangeEquipDataCount(1, 0, 1);
        _p.GoldCount.Value = 499;
        Assert.Equal(UpgradeOutcome.GoldShort, sword.Upgrade());
        _p.GoldCount.Value = 500;
        Assert.Equal(UpgradeOutcome.Upgraded, sword.Upgrade());

        Assert.Equal((1, 0, 0L), (sword.Level, sword.Chips, _p.GoldCount.Value));
        Assert.Equal(" +5.0%", sword.BonusText);
        // The second argument lists the event's values, joined by spaces, in the order of the keys
        // after it: transaction_type is spent, context is upgrade_item, currency_amount is 500 and
        // so on.
        Assert.True(_f.Analytics.Has("game_economy", "spent upgrade_item gold 500 upgrade_item", "transaction_type", "context", "currency_type", "currency_amount", "context_detail"));
        Assert.Equal("1 gold 500", Assert.Single(_f.Analytics.Game("item_upgrade")).Values("item_level", "currency_type", "currency_amount"));
        // Chips and gold are both 0 now and the answer is ChipsShort. A soldier card with neither
        // answers GoldShort, so the two kinds of item must not be assumed to check in the same
        // order.
        Assert.Equal(UpgradeOutcome.ChipsShort, sword.Upgrade());
        // GoToShop returns the section and also records the visit, which the next assertion reads.
        Assert.Equal(ShopConfig.ShopType.Chest, EquipmentItem.GoToShop(UpgradeOutcome.ChipsShort));
        Assert.Equal(GameConst.UI_Location.item, Warhost.Battle.ResourceManager.Player.ShopVisit.Origin);
    }

    [Fact]
    public void A_piece_grows_its_bonus_per_level_and_stops_at_its_last_level()
    {
        _p.ChangeEquipDataCount(1, 3, 0);
        Assert.Equal(" +5.8%", new EquipmentItem(_p, EquipConfig.It.GetData(1)).BonusText); // 5 % x 1.08^2

        // Adds 17 to the 3 levels from above, which gives 20, the last one. The 100 chips make
        // sure that the level limit is what stops the upgrade, not a lack of chips.
        _p.ChangeEquipDataCount(1, 17, 100);
        var top = new EquipmentItem(_p, EquipConfig.It.GetData(1));
        Assert.True(top.IsLevelMAX);
        Assert.Equal((1f, false, 0), (top.Bar.Fill, top.CanUpgrade, top.Price));
        Assert.Equal(UpgradeOutcome.AtLimit, top.Upgrade());
        Assert.Equal(20, top.Level);
        // Piece 21 is one of race 2's, and the player here is on race 1.
        Assert.False(new EquipmentItem(_p, EquipConfig.It.GetData(21)).Visible);
    }

    /// <summary>
    /// Adds levels to whatever the spell already has. A spell starts at level 0, so one call per
    /// test makes it owned at exactly the given level.
    /// </summary>
    private void Own(int spell, int level) => _p.ChangeSpellData(spell, level, 0);

    /// <summary>
    /// ToEquipSpell returns the index of the slot it filled, or null without any change when no
    /// slot is empty. ChangeEquippedSpell puts a spell into a given slot; if the spell already sits
    /// in another one, the two slots trade contents, so a spell is not left in two slots.
    /// </summary>
    [Fact]
    public void Use_fills_the_first_empty_slot_and_a_chosen_slot_swaps_with_the_spell_s_old_slot()
    {
        Own(7, 1);
        Own(1, 1);
        Own(4, 1);
        Own(2, 1);
        _p.GetCurrentRaceUseSpells().Value = [7, 0, 0]; // as the tutorial leaves it
        Assert.Equal(1, SpellSlots.ToEquipSpell(_p, 1));
        Assert.True(SpellSlots.ChangeEquippedSpell(_p, 4, 2));
        Assert.Equal([7, 1, 4], _p.GetCurrentRaceUseSpells().Value);

        Assert.Null(SpellSlots.ToEquipSpell(_p, 2)); // all filled: the player picks the slot
        Assert.Equal([7, 1, 4], _p.GetCurrentRaceUseSpells().Value);

        // Spell 4 moves from slot 2 to slot 0 and spell 7 takes its old place: [7, 1, 4] becomes
        // [4, 1, 7].
        Assert.True(SpellSlots.ChangeEquippedSpell(_p, 4, 0));
        Assert.Equal([4, 1, 7], _p.GetCurrentRaceUseSpells().Value);
        // Spell 2 was in no slot, so there is nothing to trade and spell 1 simply drops out.
        Assert.True(SpellSlots.ChangeEquippedSpell(_p, 2, 1));
        Assert.Equal([4, 2, 7], _p.GetCurrentRaceUseSpells().Value);
        // Four changes succeeded, one through ToEquipSpell and three through ChangeEquippedSpell.
        // The call that found no empty slot must stay silent.
        Assert.Equal(4, _sounds.Count(s => s == GameSFXType.sfx_spell_equip));

        // The report carries English names in slot order, and the last event must describe the
        // final loadout.
        var names = _p.GetCurrentRaceUseSpells().Value.Select(id => LanguageConfig.It.Get(SpellConfig.It.GetData(id).ItemData.nameID, SystemLanguage.English));
        Assert.Equal(string.Join(' ', names), _f.Analytics.Game("combat_skill_chosen")[^1].Values("combat_skill_1", "combat_skill_2", "combat_skill_3"));
    }

    /// <summary>
    /// A spell that may not be equipped is refused with false and the stored slots stay as they
    /// were, while a slot index outside 0 to 2 throws even for an owned spell. Current differs from
    /// the stored value: stored zeros stay zeros, but with all three empty it answers with the
    /// race's starting loadout, whether or not those spells are owned.
    /// </summary>
    [Fact]
    public void Only_an_owned_spell_of_the_race_goes_into_a_slot_and_empty_slots_report_none()
    {
        Own(1, 1);
        Own(21, 1);
        Assert.False(SpellSlots.ChangeEquippedSpell(_p, 5, 0)); // not owned
        Assert.False(SpellSlots.ChangeEquippedSpell(_p, 21, 0)); // the second race's
        Assert.Equal([0, 0, 0], _p.GetCurrentRaceUseSpells().Value);
        Assert.Throws<ArgumentOutOfRangeException>(() => SpellSlots.ChangeEquippedSpell(_p, 1, 3));
        // nothing chosen yet: the slots hold the race's starting loadout, the one the battle's item bar takes
        Assert.Equal([7, 1, 4], SpellSlots.Current(_p));

        _p.GetCurrentRaceUseSpells().Value = [1, 0, 0];
        // Spell 1 trades places with the empty slot 1, so [1, 0, 0] becomes [0, 1, 0] and the
        // report reads none, name, none.
        SpellSlots.ChangeEquippedSpell(_p, 1, 1);
        var name = LanguageConfig.It.Get(SpellConfig.It.GetData(1).ItemData.nameID, SystemLanguage.English);
        Assert.True(_f.Analytics.Has("combat_skill_chosen", $"none {name} none", "combat_skill_1", "combat_skill_2", "combat_skill_3"));

        _p.PlayerRace.Value = 2; // each race keeps its own three slots
        Assert.Equal([21, 25, 22], SpellSlots.Current(_p));
    }

    [Fact]
    public void A_free_first_level_activates_the_spell_and_the_report_carries_the_new_level()
    {
        // The choice has to be explicit: with all slots empty, Current would give the starting
        // loadout, which holds spell 7, and the spell could count as in use before the test equips
        // it.
        _p.GetCurrentRaceUseSpells().Value = [2, 0, 0]; // a choice without spell 7
        // Level 0 with the two chips that level 1 costs. That level takes no gold, so the button
        // reads Free and no price is shown.
        _p.ChangeSpellData(7, 0, 2);
        var spell = new SpellItem(_p, 7);
        Assert.Equal((SpellAction.Activate, false, SpellUpgradeButton.Free, false), (spell.Action, spell.ActionShowsPrice, spell.PopupButton, spell.UseShown));

        Assert.Equal(UpgradeOutcome.Upgraded, spell.Upgrade());
        Assert.True(spell.IsOwned);
        Assert.Equal((1, 0), (spell.Level, spell.Chips));
        var english = LanguageConfig.It.Get(spell.Row.ItemData.nameID, SystemLanguage.English);
        Assert.True(_f.Analytics.Has("spell_upgrade", $"{english} 1 gold 0", "spell_name", "spell_level", "currency_type", "currency_amount"));
        // Comparing the whole list also proves that the upgrade asked for no other sound.
        Assert.Equal([GameSFXType.sfx_spell_upgrade], _sounds);
        Assert.Equal((SpellAction.Information, true, true, SpellItem.UseTextId), (spell.Action, spell.UseShown, spell.UseEnabled, spell.UseTextIdNow));

        // Slot 0 holds spell 2, so spell 7 goes into slot 1. The same item object then disables
        // Use and switches its text without being rebuilt.
        SpellSlots.ToEquipSpell(_p, 7);
        Assert.Equal((false, SpellItem.InUseTextId), (spell.UseEnabled, spell.UseTextIdNow));
    }

    [Fact]
    public void A_spell_short_of_gold_changes_nothing_and_one_at_the_top_hides_its_upgrade()
    {
        // Level 1 with exactly the 5 chips that level 2 needs, so gold alone decides between the
        // refusal at 299 and the upgrade at 300.
        _p.ChangeSpellData(7, 1, 5);
        _p.GoldCount.Value = 299;
        var spell = new SpellItem(_p, 7);
        Assert.Equal((SpellAction.Upgrade, 300, SpellUpgradeButton.Price, true), (spell.Action, spell.Price, spell.PopupButton, spell.PriceShort));
        Assert.Equal(UpgradeOutcome.GoldShort, spell.Upgrade());
        Assert.Equal((1, 5, 299L), (spell.Level, spell.Chips, _p.GoldCount.Value));
        Assert.Equal(ShopConfig.ShopType.Gold, SpellItem.GoToShop(UpgradeOutcome.GoldShort));
        Assert.Equal(GameConst.UI_Location.spell, Warhost.Battle.ResourceManager.Player.ShopVisit.Origin);

        _p.GoldCount.Value = 300;
        Assert.Equal(UpgradeOutcome.Upgraded, spell.Upgrade());
        Assert.Equal((2, 0, 0L), (spell.Level, spell.Chips, _p.GoldCount.Value));
        Assert.True(_f.Analytics.Has("game_economy", $"spent upgrade_spell gold 300 {LanguageConfig.It.Get(spell.Row.ItemData.nameID)}", "transaction_type", "context", "currency_type", "currency_amount", "context_detail"));
        Assert.Equal(SpellUpgradeButton.NeedChips, spell.PopupButton);

        // The spell is at level 2 with no chips by now, so this makes level 10, its top, with 40
        // chips.
        _p.ChangeSpellData(7, 8, 40);
        var top = new SpellItem(_p, 7);
        Assert.Equal((SpellUpgradeButton.Hidden, 1f), (top.PopupButton, top.Bar.Fill));
        Assert.Equal("40/" + LanguageConfig.It.Get(ChipBar.MaxTextId), top.Bar.Text(LanguageConfig.It.Get(ChipBar.MaxTextId)));
        Assert.StartsWith(LanguageConfig.It.Get(SpellItem.CoolTimeLabelTextId) + ":", top.CoolTimeText);
        // Gold is 0 here, yet the answer is AtLimit and not GoldShort.
        Assert.Equal(UpgradeOutcome.AtLimit, top.Upgrade());
    }

    [Theory]
    [InlineData(UpgradeOutcome.GoldShort, ShopConfig.ShopType.Gold)]
    [InlineData(UpgradeOutcome.ChipsShort, ShopConfig.ShopType.Chest)]
    public void What_is_missing_picks_the_shop_section_and_each_page_records_where_the_visit_started(UpgradeOutcome missing,
        ShopConfig.ShopType section)
    {
        // The four pages share one mapping from the missing resource to the section and differ
        // only in the origin they record.
        var pages = new (Func<UpgradeOutcome, ShopConfig.ShopType> Go, GameConst.UI_Location From)[]
        {
            (SoldierCard.GoToShop, GameConst.UI_Location.troop), (EquipmentItem.GoToShop, GameConst.UI_Location.item),
            (SpellItem.GoToShop, GameConst.UI_Location.spell), (RuneItem.GoToShop, GameConst.UI_Location.rune),
        };
        foreach (var (go, from) in pages)
        {
            // Each call overwrites the visit of the page before, so the record has to be checked
            // inside the loop.
            Assert.Equal(section, go(missing));
            Assert.Equal((from, section), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
        }
    }

    /// <summary>
    /// Level 0 is worth 0, level 1 is worth 0.3, and each further level adds 0.15: level 3 gives
    /// 0.3 + 2 x 0.15 = 0.6, and the next level 0.75. The values are floats, so they are compared
    /// to five decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.3f)]
    [InlineData(1, 0.3f, 0.45f)]
    [InlineData(3, 0.6f, 0.75f)]
    public void A_rune_s_value_is_its_first_argument_at_level_1_plus_a_step_per_level(int level, float now, float next)
    {
        _p.ChangeEnchantmentData(1, level, 0);
        var rune = new RuneItem(_p, 1);
        Assert.Equal(now, rune.CurrentValue, 5);
        Assert.Equal(next, rune.NextValue!.Value, 5);
    }

    /// <summary>
    /// FIX prints the number with two decimals and lets the property decide on the percent sign: 6
    /// has one, 7 has none. PER is a fraction, multiplied by 100 and shown with one decimal, so
    /// 0.055 reads 5.5%. Type 9 matches neither and gives empty text.
    /// </summary>
    [Theory]
    [InlineData(6, BuffConfig.ValueType.FIX, 2.5f, "2.50%")]
    [InlineData(7, BuffConfig.ValueType.FIX, 2.5f, "2.50")]
    [InlineData(0, BuffConfig.ValueType.PER, 0.055f, "5.5%")]
    [InlineData(0, (BuffConfig.ValueType)9, 0.055f, "")]
    public void Rune_values_read_by_their_value_type(int prop, BuffConfig.ValueType type, float value, string text) =>
        Assert.Equal(text, RuneItem.ValueTypeToString(prop, type, value));

    [Fact]
    public void A_rune_upgrade_spends_chips_and_gold_reports_the_new_level_and_stops_at_the_top()
    {
        // The three chips pay for exactly two upgrades, 1 for level 1 and 2 for level 2, so only
        // gold can refuse the second one.
        _p.ChangeEnchantmentData(1, 0, 3);
        var rune = new RuneItem(_p, 1);
        Assert.Equal(UpgradeOutcome.Upgraded, rune.Upgrade()); // level 1 costs 1 chip and no gold
        _p.GoldCount.Value = 399;
        Assert.Equal(UpgradeOutcome.GoldShort, rune.Upgrade());
        Assert.Equal((1, 2), (rune.Level, rune.Chips));
        _p.GoldCount.Value = 400;
        Assert.Equal(UpgradeOutcome.Upgraded, rune.Upgrade());
        Assert.Equal((2, 0, 0L), (rune.Level, rune.Chips, _p.GoldCount.Value));

        var english = LanguageConfig.It.Get(rune.Row.NameID, SystemLanguage.English);
        Assert.True(_f.Analytics.Has("rune_upgrade", $"2 {english} gold 400", "rune_level", "rune_name", "currency_type", "currency_amount"));
        Assert.True(_f.Analytics.Has("game_economy", $"spent upgrade_rune gold 400 {english}", "transaction_type", "context", "currency_type", "currency_amount", "context_detail"));
        // One sound for each of the two upgrades; the refusal at 399 gold adds none.
        Assert.Equal(2, _sounds.Count);

        // The rune stands at level 2, so adding the length less 2 lands on a level equal to the
        // number of chip costs, which is the top.
        _p.ChangeEnchantmentData(1, rune.Row.UpgradeChipCounts.Length - 2, 0);
        // The profile was changed without going through the rune, so it is refreshed before its
        // next value is read.
        rune.Refresh();
        Assert.Null(rune.NextValue);
        Assert.Equal(UpgradeOutcome.AtLimit, rune.Upgrade());
    }
}
