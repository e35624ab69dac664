/*
 * Drives the king page inside a main menu through its sub-tabs, cells and pop-ups, and checks both
 * what it shows and what it does to the player's data. The constructor starts listening to sounds
 * and analytics, then opens the king tab and lets the slide finish, so tests begin on a settled
 * page. Many tests then change levels, chips, gold or race on the player and expect the page to
 * follow by itself. Sounds, analytics, language, config tables and the purchase hook are static,
 * so whatever a test changes there is set back in Dispose or a finally block.
 */
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Services;
using Warhost.Shop;
using Warhost.TestSupport;
using Warhost.Ui;
using Warhost.Ui.King;
using Warhost.Ui.Offers;
using Warhost.Ui.Widgets;

namespace Warhost.Game.Tests.Ui;

/// <summary>The king page built in the main menu over a headless battle's profile, driven through its buttons.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class KingPageTests : IDisposable
{
    private readonly MenuFixture _f = new();
    private readonly List<GameSFXType> _sounds = [];
    private readonly RecordingAnalyticsSink _events = new();

    public KingPageTests()
    {
        MenuSounds.Requested += _sounds.Add;
        _events.Attach();
        // A static switch, turned off again in Dispose so that it does not reach other tests.
        DeltaDNAMgr.DeltaDNAStarted = true;
        _f.Menu.OpenPanel(StartPanel.StartPanelType.king);
        _f.Slide();
    }

    private StartKingPanel Page => _f.Menu.StartKingPanel;

    private PlayerData Player => _f.Player;

    public void Dispose()
    {
        // A method group on the same list gives an equal delegate, so this removes the handler
        // added in the constructor.
        MenuSounds.Requested -= _sounds.Add;
        _events.Dispose();
        DeltaDNAMgr.DeltaDNAStarted = false;
        // The fixture goes last, after the static listeners that were added around it are gone.
        _f.Dispose();
    }

    [Fact]
    public void The_page_opens_on_the_spells_with_the_spell_box_and_takes_the_king_tabs_place()
    {
        // The page itself has to stand at the king's index in the menu's panel array.
        Assert.Same(Page, _f.Menu.PanelsCG[(int)StartPanel.StartPanelType.king]);
        Assert.Equal(KingSubTab.Spells, Page.Selected);
        Assert.True(Page.SpellListPanel.ActiveSelf);
        Assert.True(Page.SpellBoxContent.ActiveSelf);
        // The expected text uses the same power rule as the game, so this checks that the line is
        // wired up, not the formula.
        Assert.Equal(LanguageConfig.It.Get(KingPage.PowerLabelTextId) + ConvertTools.NumToString(KingPage.KingPower(Player), false), Page.KingPowerT.Text);
    }

    [Theory]
    [InlineData(KingSubTab.Equipment)]
    [InlineData(KingSubTab.Runes)]
    public void A_closed_sub_tab_shows_no_panel_and_its_press_shows_the_unlock_level_for_a_moment(KingSubTab tab)
    {
        // The level is nullable; both tabs in the rows have one, and a tab without one would throw
        // here.
        var unlock = KingPage.UnlockLevel(tab)!.Value;
        // All three races stay one level short, because a single race at the level is enough to
        // open the tab.
        SetLevels(unlock - 1, unlock - 1, unlock - 1);

        Press(tab);
        // The toggle is switched on as well as pressed: neither way may open a locked panel.
        Page.ToggleBtns[(int)tab].toggle!.IsOn = true;
        Assert.All(Page.TogglePanels, p => Assert.False(p.ActiveSelf));
        Assert.False(Page.SpellBoxContent.ActiveSelf);
        Assert.True(Page.ToggleBtns[(int)tab].lockImg!.RectTransform.ActiveSelf);
        Assert.True(Page.LockedTip.ActiveSelf);
        Assert.Equal(LanguageConfig.It.Get(229) + " " + LanguageConfig.It.Get(41) + unlock, Page.LockedTipT.Text);
        Assert.Equal(KingPage.AnimatorTrigger(tab), Page.GearView.Triggers[^1]);

        // Stops 0.1 seconds before the tip's time is over, then steps 0.1 past it.
        Page.Update(KingPage.LockedTipSeconds - 0.1f);
        Assert.True(Page.LockedTip.ActiveSelf);
        Page.Update(0.2f);
        Assert.False(Page.LockedTip.ActiveSelf);

        // Reaching the level with another race opens it, and the press then shows nothing.
        Player.ProgressOf(2).MaxLevel.Value = unlock;
        Player.ProgressOf(2).Level.Value = unlock;
        // The toggle was left on above, so the panel appears as soon as the level allows it,
        // without another press.
        Assert.True(Page.TogglePanels[(int)tab].ActiveSelf);
        Assert.False(Page.ToggleBtns[(int)tab].lockImg!.RectTransform.ActiveSelf);
        Press(tab);
        Assert.False(Page.LockedTip.ActiveSelf);
    }

    [Fact]
    public void A_press_on_the_spells_puts_the_tip_away()
    {
        // Level 1 keeps the runes locked, so pressing them brings up the tip that the spells then
        // have to clear.
        SetLevels(1, 1, 1);
        Press(KingSubTab.Runes);
        Assert.True(Page.LockedTip.ActiveSelf);
        Press(KingSubTab.Spells);
        Assert.False(Page.LockedTip.ActiveSelf);
    }

    [Fact]
    public void A_sub_tab_badge_counts_chips_only_for_the_current_race_and_adds_to_the_king_tab()
    {
        // Starts with no pieces and no runes, so that the two badges show only what this test
        // hands out.
        Player.OwnedEquipment.Value = [];
        Player.OwnedEnchantments.Value = [];
        var tabBadge = _f.Menu.mainMenuItems[StartPanel.StartPanelType.king].redPoint;
        // Other things may already count on the king tab, so the test compares with this starting
        // value.
        var before = tabBadge.count;

        // Race 2's rune with enough chips: no badge while race 1 is shown; gold does not matter.
        Player.GoldCount.Value = 0;
        // The arguments are the item's id, the change in level and the change in chips.
        Player.ChangeEnchantmentData(21, 0, 5);
        Assert.False(Page.Badge(KingSubTab.Runes).IsShow);
        Player.ChangeEnchantmentData(1, 0, 1);
        Assert.True(Page.Badge(KingSubTab.Runes).IsShow);
        // A sub-tab's badge adds one to the king tab.
        Assert.Equal(before + 1, tabBadge.count);

        Player.ChangeEquipDataCount(1, 0, 1);
        Assert.True(Page.Badge(KingSubTab.Equipment).IsShow);
        Assert.Equal(before + 2, tabBadge.count);

        // Selecting a sub-tab puts its badge away; spending the chips takes it off for good.
        Page.ToggleBtns[(int)KingSubTab.Equipment].toggle!.IsOn = true;
        Assert.False(Page.Badge(KingSubTab.Equipment).IsShow);
        Player.ChangeEnchantmentData(1, 0, -1);
        Assert.False(Page.Badge(KingSubTab.Runes).IsShow);
        // The sword's chip is still there, but selecting its sub-tab has already taken that badge
        // out of the count.
        Assert.Equal(before, tabBadge.count);
    }

    [Fact]
    public void An_equipment_upgrade_spends_chips_and_gold_and_moves_its_gear_slot_up_a_tier_at_levels_1_and_5()
    {
        // Opens the equipment sub-tab for race 1, as its panel stays closed below this level.
        SetLevels(KingPage.EquipmentUnlockLevel, 1, 1);
        Player.OwnedEquipment.Value = [];
        Page.ToggleBtns[(int)KingSubTab.Equipment].toggle!.IsOn = true;
        var sword = Page.KingEquipListPanel.startEquipItems.Single(c => c.equip.ID == 1);
        // The list holds cells for other races too; only the current race's three are active.
        Assert.Equal(3, Page.KingEquipListPanel.startEquipItems.Count(c => c.Root.ActiveSelf));
        // Not owned yet reads as level 0, with none of the one chip that the first upgrade needs.
        Assert.Equal((0, "0/1"), (sword.level, sword.CountSlider.ValueT.Text));

        Player.ChangeEquipDataCount(1, 0, 1);
        // One gold short of the first price of 500. The refused upgrade must leave level, gold and
        // gear tier as they were.
        Player.GoldCount.Value = 499;
        Assert.Equal(UpgradeOutcome.GoldShort, sword.Upgrade());
        Assert.Equal((0, 499L, 0), (sword.level, Player.GoldCount.Value, Page.GearView.swordLevel));

        Player.GoldCount.Value = 100_000;
        var tiers = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // Needs are indexed by the current level, so entry 0 pays for the step from 0 to 1.
            // Handing over exactly that many each time leaves the one earlier chip unspent.
            Player.ChangeEquipDataCount(1, 0, sword.equip.LevelNeeds[sword.level]);
            Assert.Equal(UpgradeOutcome.Upgraded, sword.Upgrade());
            tiers.Add(Page.GearView.swordLevel);
        }

        // Levels 1 to 4 show tier 1 and level 5 shows tier 2.
        Assert.Equal([1, 1, 1, 1, 2], tiers);
        Assert.Equal((5, 1), (sword.level, sword.Item.Chips)); // the chip given before the first upgrade is left
        // The refused attempt took nothing, so the first five prices account for all the gold
        // spent.
        Assert.Equal(100_000L - sword.equip.LevelNeedGems.Take(5).Sum(), Player.GoldCount.Value);
        Assert.Equal(LanguageConfig.It.Get(41) + "5", sword.LevelT.Text);
        // One trigger for each successful upgrade; the refused one adds none.
        Assert.Equal(5, Page.GearView.Triggers.Count(t => t == "Levelup"));
        Assert.Equal((0, 0), (Page.GearView.armorLevel, Page.GearView.gauntletLevel));
        var records = _events.Records.ToList();
        var spent = records.FindIndex(e => e.Name == "game_economy" && e.Values("transaction_type", "context", "currency_type", "currency_amount") == "spent upgrade_item gold 500");
        // The spending has to be recorded before the upgrade. A missing item_upgrade gives -1,
        // which fails the comparison as well.
        Assert.True(spent >= 0 && spent < records.FindIndex(e => e.Name == "item_upgrade"));

        // An upgrade made through the rules from another screen moves the king's armour and the power line too.
        var power = Page.KingPowerT.Text;
        Player.ChangeEquipDataCount(2, 0, 1);
        // Goes around the page's cells on purpose, so the page can learn of it only through the
        // player's data.
        Assert.Equal(UpgradeOutcome.Upgraded, new EquipmentItem(Player, EquipConfig.It.GetData(2)).Upgrade());
        Assert.Equal(1, Page.GearView.armorLevel);
        Assert.Equal(Page.GearView.Tiers, Page.GearView.Figure!.Gear);
        Assert.NotEqual(power, Page.KingPowerT.Text);
    }

    [Fact]
    public void A_race_change_shows_the_new_races_king_and_cards_and_keeps_its_tiers_only_once_it_owns_a_piece()
    {
        SetLevels(KingPage.EquipmentUnlockLevel, 1, 1);
        Player.UnlockRaces.Value = [1, 2];
        Player.OwnedEquipment.Value = [];
        // Piece 22 is raised to level 5 without chips. It fills the armour slot, so race 2 must
        // show tier 2 there and 0 in the other slots.
        Player.ChangeEquipDataCount(22, 5, 0);
        // Read before the change, to show that a race change rebuilds the king exactly once.
        var rebuilds = Page.GearView.Rebuilds;

        Player.PlayerRace.Value = 2;
        Assert.Equal((2, rebuilds + 1), (Page.GearView.Race, Page.GearView.Rebuilds));
        Assert.Equal(new GearTierSet(0, 2, 0), Page.GearView.Tiers);
        // Order counts here as well: the active cells must come in id order.
        Assert.Equal([21, 22, 23], Page.KingEquipListPanel.startEquipItems.Where(c => c.Root.ActiveSelf).Select(c => c.equip.ID));
        Assert.All(Page.KingSpellPanel.AllItems.Where(c => c.Root.ActiveSelf), c => Assert.Equal(2, c.Item.Row.ItemData.Race));

        // Race 3 owns nothing: its king keeps the model's own tiers.
        Player.UnlockRaces.Value = [1, 2, 3];
        Player.PlayerRace.Value = 3;
        Assert.Equal(new GearTierSet(0, 0, 0), Page.GearView.Tiers);
    }

    [Fact]
    public void A_spell_is_used_into_the_first_empty_slot_and_then_swapped_into_a_picked_slot_which_the_battle_reads()
    {
        // As the tutorial leaves it: spell 7 alone in the first slot (an all-empty choice shows the starting loadout).
        Player.GetCurrentRaceUseSpells().Value = [7, 0, 0];
        foreach (var id in new[] { 7, 1, 2, 4 })
        {
            // Brings each spell to level 1 whatever the profile held: from level 0 the change is
            // +1, from level 3 it is -2.
            Player.ChangeSpellData(id, 1 - OwnedItem.Read(Player.OwnedSpells.Value, id).Level, 0);
        }

        var spells = Page.KingSpellPanel;
        // Brings the slots in line with the choice set above before the first use.
        spells.UpdateEuipedSpells();
        // The empty slots fill from the left: [7, 0, 0] becomes [7, 1, 0] and then [7, 1, 2].
        foreach (var id in new[] { 1, 2 })
        {
            Use(id);
        }

        Assert.Equal([7, 1, 2], Player.GetCurrentRaceUseSpells().Value);
        Assert.Equal([7, 1, 2], spells.EquippedSpellItems.Select(s => s.spellId));
        Assert.Equal(2, _sounds.Count(s => s == GameSFXType.sfx_spell_equip));
        Assert.True(spells.AllItems.Single(c => c.spellId == 7).equiped_Tips.ActiveSelf);

        // A spell in a slot offers a disabled "use".
        Cell(7).button.OnClick.Invoke();
        Assert.False(spells.ItemUseBtn.button!.Interactable);
        Assert.Equal(LanguageConfig.It.Get(SpellItem.InUseTextId), spells.ItemUseBtn.text!.Text);

        // All filled: "use" waits for a slot; the mask cancels, a slot tap places it.
        Use(4);
        Assert.True(spells.EquipingSpellMaskBtn.ActiveSelf);
        spells.EquipingSpellMaskBtn.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal([7, 1, 2], Player.GetCurrentRaceUseSpells().Value);
        Use(4);
        // Index 1 is the middle slot, so spell 4 takes the place of spell 1 and the other two
        // stay.
        spells.EquippedSpellItems[1].button.OnClick.Invoke();
        Assert.False(spells.EquipingSpellMaskBtn.ActiveSelf);
        Assert.Equal([7, 4, 2], Player.GetCurrentRaceUseSpells().Value);

        // A slot tap without the mask changes nothing.
        spells.EquippedSpellItems[0].button.OnClick.Invoke();
        Assert.Equal([7, 4, 2], Player.GetCurrentRaceUseSpells().Value);
        Assert.NotEmpty(_events.Game("combat_skill_chosen"));
        // The battle's item bar takes its spells from this call, so it has to give the same ids in
        // the same order.
        Assert.Equal([7, 4, 2], ItemBarLoadout.ForRace(1, Player.GetCurrentRaceUseSpells().Value));
    }

    [Fact]
    public void The_spells_upgrade_button_opens_the_detail_whose_upgrade_spends_and_levels_or_sends_to_the_shop()
    {
        Player.OwnedSpells.Value = [];
        // Level 1 with 5 chips and 300 gold is exactly what one upgrade costs, so level 2 with no
        // chips and no gold is expected afterwards.
        Player.ChangeSpellData(7, 1, 5);
        Player.GoldCount.Value = 300;
        var spells = Page.KingSpellPanel;
        Cell(7).button.OnClick.Invoke();
        Assert.True(spells.ControlBtnsTransform.ActiveSelf);
        Assert.True(spells.ItemUpgradeBtn.RectTransform.ActiveSelf);
        // With enough chips the upgrade button is offered instead of this one.
        Assert.False(spells.ItemPropBtn.RectTransform.ActiveSelf);
        Assert.Equal("300", spells.ItemUpgradeBtn.text!.Text);

        spells.ItemUpgradeBtn.button!.OnClick.Invoke();
        Assert.False(spells.ControlBtnsTransform.ActiveSelf);
        var popup = TopPopup<SpellPropPanel>();
        popup.UpgradeBTN.button!.OnClick.Invoke();
        Assert.Equal((2, 0, 0L), (Cell(7).level, OwnedItem.Read(Player.OwnedSpells.Value, 7).Chips, Player.GoldCount.Value));
        Assert.Contains(GameSFXType.sfx_spell_upgrade, _sounds);
        Assert.Equal("Levelup", Page.GearView.Triggers[^1]);
        // The pop-up stays open after the upgrade, and its button now asks for chips because none
        // are left.
        Assert.Equal(LanguageConfig.It.Get(SpellItem.NeedChipsTextId), popup.UpgradeBTN.text!.Text);

        // Short of chips now: the shop's chests, and the pop-up closes.
        popup.UpgradeBTN.button!.OnClick.Invoke();
        Assert.Equal(ShopConfig.ShopType.Chest, popup.WentToShop);
        Assert.True(popup.RectTransform.IsDestroyed);
        // The menu has to move to the shop page too, not just close the pop-up.
        Assert.Equal((int)StartPanel.StartPanelType.shop, _f.Menu.CurrentIndex);
    }

    [Fact]
    public void Entering_matching_hides_the_king_at_once_and_the_menu_fades_it_in_over_a_second()
    {
        // The alpha sits on the group around the king's stage, so the rest of the page is not part
        // of this check.
        var group = Page.GearView.Stage.GetComponent<CanvasGroup>()!;
        ResourceManager.SetGameState(ResourceManager.GameState.Matching);
        Assert.Equal(0f, group.Alpha);
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        Page.Update(0.5f);
        // Half of the one second fade gives 0.5, compared to three decimals; the next update goes
        // past the end, and the alpha must stop at exactly 1.
        Assert.Equal(0.5f, group.Alpha, 3);
        Page.Update(0.6f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_rune_change_refreshes_only_that_runes_cell_and_shows_its_value_now_and_next()
    {
        SetLevels(KingPage.EnchantmentUnlockLevel, 1, 1);
        Player.OwnedEnchantments.Value = [];
        var runes = Page.KingEnchantmentPanel;
        var first = runes.AllItems.Single(c => c.enchantmentId == 1);
        var second = runes.AllItems.Single(c => c.enchantmentId == 2);
        Assert.False(first.IsOwned);
        // A rune not yet owned shows its level 1 value as the next one, behind the arrow.
        Assert.EndsWith(">  " + RuneItem.ValueTypeToString(first.Item.Row.PropID, first.Item.Row.ValueType, RuneItem.ValueAt(first.Item.Row, 1)),
            first.ValueT.Text);

        Player.ChangeEnchantmentData(1, 1, 0);
        // Taken after the first rune is owned and before it gets a chip. If the same object is
        // still there afterwards, the second cell was not refreshed.
        var secondShown = second.Item;
        Player.ChangeEnchantmentData(1, 0, 1);
        Assert.True(first.IsOwned);
        Assert.Same(secondShown, second.Item);
        // An owned rune's picture is drawn with the default material, not a grey one.
        Assert.Equal(UiMaterial.Default, first.IconImage.Material);
    }

    /// <summary>
    /// Chooses which pop-up the price test opens. It is public because a public test method takes
    /// it as a parameter.
    /// </summary>
    public enum PricedItem
    {
        Equipment,
        Rune,
        Spell,
    }

    [Theory]
    [InlineData(PricedItem.Equipment)]
    [InlineData(PricedItem.Rune)]
    [InlineData(PricedItem.Spell)]
    public void Every_item_pop_up_writes_its_price_in_plain_digits_and_one_red_while_gold_is_short(PricedItem kind)
    {
        // German groups thousands with a point: no price may pick that up, and none has a red of its own.
        var before = LanguageConfig.CurrentLanguage;
        // Kept aside so that the finally block can store these rows in the shared tables again.
        var (equip, rune, spell) = (EquipConfig.It.GetData(1), EnchantmentDataConfig.It.GetData(1), SpellConfig.It.GetData(7));
        try
        {
            // Set before any price is written; with German grouping 1250 would come out as 1.250.
            LanguageConfig.UserSetLanguage(SystemLanguage.German);
            var (e, r, s) = (equip, rune, spell);
            // Every level gets the same price, so the expected text does not depend on the item's
            // level. A new collection is assigned, and the old one is not written to.
            e.LevelNeedGems = [.. e.LevelNeedGems.Select(_ => 1250)];
            r.UpgradeGemCounts = [.. r.UpgradeGemCounts.Select(_ => 1250)];
            s.UpgradeGemCounts = [.. s.UpgradeGemCounts.Select(_ => 1250)];
            // The changed rows have to be in the tables before the pop-ups open, since those show
            // the price.
            EquipConfig.It.SetData(1, e);
            EnchantmentDataConfig.It.SetData(1, r);
            SpellConfig.It.SetData(7, s);
            Player.ChangeEquipDataCount(1, 1, 50);
            Player.ChangeEnchantmentData(1, 1, 50);
            Player.ChangeSpellData(7, 1, 50);
            // One gold short of 1250, while 50 chips are in hand, so that gold is what is missing.
            Player.GoldCount.Value = 1249;

            CurrencyButton button;
            switch (kind)
            {
                case PricedItem.Equipment:
                    Page.KingEquipListPanel.ClickItem(Page.KingEquipListPanel.startEquipItems.Single(c => c.equip.ID == 1));
                    button = TopPopup<EquipmentPropPanel>().UpgradeBtn;
                    break;
                case PricedItem.Rune:
                    Page.KingEnchantmentPanel.ClickEnchantmentItem(Page.KingEnchantmentPanel.AllItems.Single(c => c.enchantmentId == 1));
                    button = TopPopup<EnchantmentItemPropPanel>().UpgradeBtn;
                    break;
                default:
                    Cell(7).button.OnClick.Invoke();
                    // A spell shows its price on the page's own button too, before the pop-up
                    // opens.
                    Assert.Equal("1250", Page.KingSpellPanel.ItemUpgradeBtn.text!.Text);
                    // This call hands back the pop-up it opens, so there is no need to look it up
                    // as in the other cases.
                    button = Page.KingSpellPanel.OpenItemPropPanel(Cell(7)).UpgradeBTN;
                    break;
            }

            Assert.Equal(("1250", ItemDetailPanel.ShortPriceColour), (button.text!.Text, button.text.Color));
        }
        finally
        {
            EquipConfig.It.SetData(1, equip);
            EnchantmentDataConfig.It.SetData(1, rune);
            SpellConfig.It.SetData(7, spell);
            LanguageConfig.UserSetLanguage(before);
        }
    }

    [Fact]
    public void A_language_switch_rewrites_the_power_line_and_the_cells_levels()
    {
        var before = LanguageConfig.CurrentLanguage;
        try
        {
            LanguageConfig.UserSetLanguage(SystemLanguage.Thai);
            // Read after the switch, so this is the word in the new language.
            var level = LanguageConfig.It.Get(KingPage.LevelWordTextId);
            Assert.StartsWith(LanguageConfig.It.Get(KingPage.PowerLabelTextId), Page.KingPowerT.Text);
            // These cells were built before the switch, so their text has to be rewritten in
            // place.
            Assert.StartsWith(level, Cell(7).LevelT.Text);
            Assert.StartsWith(level, Page.KingEnchantmentPanel.AllItems.First(c => c.Root.ActiveSelf).LevelT.Text);
            Assert.StartsWith(level, Page.KingEquipListPanel.startEquipItems.First(c => c.Root.ActiveSelf).LevelT.Text);
        }
        finally
        {
            LanguageConfig.UserSetLanguage(before);
        }
    }

    [Fact]
    public void The_faction_purchase_opens_again_on_enough_gems_only_in_the_main_menu_while_the_faction_is_locked()
    {
        // The faction on offer is the one whose purchase was opened last; this test offers the fire faction.
        _ = new FactionPurchase(Player);
        var opened = new List<RacePurchaseOffer>();
        // The hook is static. The test puts a list in its place to record the offers, and the
        // finally block sets it back.
        var open = StartKingPanel.OpenFactionPurchase;
        StartKingPanel.OpenFactionPurchase = opened.Add;
        // Kept in a variable so that the same delegate is added and later removed.
        EventHandler handler = StartKingPanel.PopUpThisAgainWhenGemsEnough;
        Player.UnlockRaces.Value = [1];
        Player.GemCount.AddObserver(handler);
        try
        {
            // Each assignment changes the amount, and one condition is tested at a time: one gem
            // short, then enough gems but while matching, then enough in the main menu, which
            // opens the offer once.
            Player.GemCount.Value = FactionPurchase.Cost - 1;
            ResourceManager.SetGameState(ResourceManager.GameState.Matching);
            Player.GemCount.Value = FactionPurchase.Cost;
            Assert.Empty(opened);
            ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
            Player.GemCount.Value = FactionPurchase.Cost + 1;
            Assert.Equal([RacePurchaseOffer.Fire], opened);
            Player.UnlockRaces.Value = [1, FactionPurchase.FactionIndex];
            Player.GemCount.Value = FactionPurchase.Cost + 2;
            // Still just the one offer: the faction is unlocked now, so more gems must not open
            // another.
            Assert.Single(opened);
        }
        finally
        {
            Player.GemCount.RemoveObserver(handler);
            StartKingPanel.OpenFactionPurchase = open;
        }
    }

    /// <summary>
    /// Fails at once if the spell has no cell or more than one.
    /// </summary>
    private SpellItemUI Cell(int id) => Page.KingSpellPanel.AllItems.Single(c => c.spellId == id);

    /// <summary>
    /// The tap on the cell has to come first, because it picks the spell that the use button acts
    /// on.
    /// </summary>
    private void Use(int id)
    {
        Cell(id).button.OnClick.Invoke();
        Page.KingSpellPanel.ItemUseBtn.button!.OnClick.Invoke();
    }

    /// <summary>
    /// Only the press itself; it does not switch the toggle, so tests that need the tab selected
    /// set IsOn themselves.
    /// </summary>
    private void Press(KingSubTab tab) => Page.SubTabPress(tab);

    /// <summary>
    /// Sets the highest level of all three races, but the current level of race 1 alone, the race
    /// that the tests start with.
    /// </summary>
    private void SetLevels(int race1, int race2, int race3)
    {
        (Player.ProgressOf(1).MaxLevel.Value, Player.ProgressOf(2).MaxLevel.Value, Player.ProgressOf(3).MaxLevel.Value) = (race1, race2, race3);
        Player.ProgressOf(1).Level.Value = race1;
    }

    /// <summary>
    /// Takes the last child of the overlay root as the newest pop-up, so call it right after
    /// opening one. If another kind is on top the result is null, and the test fails at its first
    /// use.
    /// </summary>
    private T TopPopup<T>()
        where T : class
    {
        var root = _f.Ui.PopupPanelOverlayRoot;
        return root.GetChild(root.ChildCount - 1).GetComponent<T>()!;
    }
}
