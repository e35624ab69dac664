/*
 * Checks the soldier page by pressing its cards and buttons with a simulated mouse: single and
 * held upgrades, the level cap, jumps to the shop, race changes and badges. SoldierPageFixture
 * attaches a UiSystem to the menu, opens the wanted page and offers Tap and Hold, which are both
 * made of Frame calls. Each Frame feeds the mouse to the UI and then updates the menu, so presses
 * take effect before the page refreshes. A test sets levels, cards and gold first, then acts, then
 * compares the profile with what the card shows.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Input;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Services;
using Warhost.Ui;
using Warhost.Ui.SoldierPage;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Game.Tests.Ui;

/// <summary>The main menu on a page (the soldier page unless told), on a 1280 x 720 screen, with the mouse pressing the real buttons.</summary>
internal sealed class SoldierPageFixture : IDisposable
{
    private readonly PointerInput _input = new();
    private readonly MenuFixture _menu = new();

    /// <summary>
    /// Raises the player's level to 100 so the soldier cap stays out of the way; the cap tests
    /// lower it themselves. The idle frame at the end starts the mouse off the screen with its
    /// button up.
    /// </summary>
    public SoldierPageFixture(Type page = Type.soldier)
    {
        DeltaDNAMgr.DeltaDNAStarted = true;
        Ui = new UiSystem();
        _menu.Ui.Attach(Ui);
        Player.ProgressOf(1).MaxLevel.Value = 100;
        _menu.Menu.OpenPanel(page);
        _menu.Slide();
        Frame(null, false);
    }

    public UiSystem Ui { get; }

    public UIManager Shell => _menu.Ui;

    public StartPanel Menu => _menu.Menu;

    public StartSoldierPanel Page => _menu.Menu.StartSoldierPanel;

    public PlayerData Player => _menu.Player;

    /// <summary>
    /// Slots count from 1, as in SetSoldier, while the page's list counts from 0.
    /// </summary>
    public SoldierCardView Card(int slot) => Page.soldierUIs[slot - 1];

    /// <summary>Sets a soldier of the current race to a level with some cards.</summary>
    public void SetSoldier(int slot, int level, int chips)
    {
        // The slot is turned into the current race's soldier ID: with race 2 the cards hold IDs 21
        // to 25.
        var id = PlayerData.ExchangeIdByRace(slot, Player.PlayerRace.Value);
        var now = new SoldierCard(Player, id);
        // ChangeSoldierData takes differences, not targets. Going from level 1 with no cards to
        // level 3 with 20 cards passes +2 and +20.
        Player.ChangeSoldierData(id, level - now.Level, chips - now.Chips);
    }

    /// <summary>
    /// One step of the game loop. A null point puts the mouse at (-100, -100), outside the screen,
    /// so it rests on no button.
    /// </summary>
    public void Frame(Vector2? point, bool down, float seconds = 1f / 30f)
    {
        _input.BeginFrame(new Vector2(1280f, 720f));
        _input.SetMouse(point ?? new Vector2(-100f, -100f), down);
        _input.EndFrame();
        Ui.Update(_input, seconds);
        Menu.Update(seconds);
    }

    public Vector2 Centre(RectTransform node)
    {
        // Rebuilt first because a change since the last frame may have moved the node, and the
        // press would then miss it.
        Ui.RebuildLayout();
        return node.TransformPoint(node.Rect.Center);
    }

    /// <summary>
    /// Three frames: hover, press, release. The centre is taken once, so press and release land on
    /// the same spot even if the node moves in between.
    /// </summary>
    public void Tap(RectTransform node)
    {
        var centre = Centre(node);
        Frame(centre, false);
        Frame(centre, true);
        Frame(centre, false);
    }

    /// <summary>Holds the mouse down on the node for that long, in frames of a thirtieth of a second, then lets go.</summary>
    public void Hold(RectTransform node, float seconds)
    {
        var centre = Centre(node);
        Frame(centre, false);
        // Presses for about 30 frames a second, so 6 seconds give about 180. With zero seconds the
        // button is never pressed.
        for (var t = 0f; t < seconds; t += 1f / 30f)
        {
            Frame(centre, true);
        }

        Frame(centre, false);
    }

    public void Dispose() => _menu.Dispose();
}

[Collection(EngineHostCollection.Name)]
public sealed class SoldierPageTests
{
    /// <summary>
    /// The gold needed to leave the given level: Price(3) pays for the step from 3 to 4. Ships
    /// gives the cards for the same step.
    /// </summary>
    private static long Price(int level) => SoldierUpgradeConfig.It.GetData(level).NeedGolds[0];

    private static int Ships(int level) => SoldierUpgradeConfig.It.GetData(level).NeedShips[0];

    /// <summary>The level label in the current language.</summary>
    private static string Lv(int level) => Warhost.Config.LanguageConfig.It.Get(SoldierCardView.LevelPrefixText) + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_tap_on_the_card_then_on_its_button_spends_cards_and_gold_levels_once_and_the_tab_badge_follows()
    {
        using var f = new SoldierPageFixture();
        f.SetSoldier(1, 3, Ships(3));
        // Exactly enough cards and 10 gold to spare, so one upgrade must leave level 4, 0 cards
        // and 10 gold.
        f.Player.GoldCount.Value = Price(3) + 10;
        var card = f.Card(1);
        Assert.Equal(Lv(3), card.SoldierLevelT.Text);
        Assert.True(card.CanUpgradeRedPoint.IsShow);
        Assert.True(f.Page.MenuItemRedPoint!.IsShow);

        f.Tap(card.RectTransform);
        Assert.True(card.ControlRowShown);
        Assert.Equal(SoldierControlRow.Upgrade, card.Card.ControlRow);
        Assert.Equal(Price(3).ToString(System.Globalization.CultureInfo.InvariantCulture), card.UpgradeBtn.text!.Text);

        f.Tap(card.UpgradeBtn.RectTransform);
        Assert.Equal((4, 0, 10L), (f.Player.GetSoldierLevel(1), card.Card.Chips, f.Player.GoldCount.Value));
        Assert.Equal(Lv(4), card.SoldierLevelT.Text);
        Assert.Equal(card.Card.PowerText, card.PowerT.Text);
        Assert.Equal((int)Type.soldier, f.Menu.CurrentIndex);

        // Nothing more is affordable: the card's badge and the tab's go out, the row turns to the chest link.
        Assert.False(card.CanUpgradeRedPoint.IsShow);
        Assert.False(f.Page.MenuItemRedPoint!.IsShow);
        Assert.True(card.ToOpenChestPanel.ActiveSelf);
        Assert.False(card.UpgradeBtn.button!.Interactable);

        // A second tap on the card folds the row away.
        f.Tap(card.RectTransform);
        Assert.False(card.ControlRowShown);
    }

    [Theory]
    [InlineData(true)] // gold for three level-ups
    [InlineData(false)] // the cap of the player's level after two
    public void Holding_the_button_levels_again_and_again_and_stops_exactly_when_gold_or_cap_runs_out_without_a_shop_jump(bool goldLimited)
    {
        using var f = new SoldierPageFixture();
        // Far more cards than the hold can use, so only gold or the cap can stop it.
        f.SetSoldier(1, 3, 10_000);
        if (goldLimited)
        {
            // One gold short of a fourth step: levels 3, 4 and 5 are paid for, the soldier stops
            // at 6, and Price(6) - 1 remains.
            f.Player.GoldCount.Value = Price(3) + Price(4) + Price(5) + Price(6) - 1;
        }
        else
        {
            f.Player.ProgressOf(1).MaxLevel.Value = 1; // soldiers capped at 5
            f.Player.GoldCount.Value = 1_000_000;
        }

        var card = f.Card(1);
        f.Tap(card.RectTransform);
        // Goes on pressing well after the limit is reached, which gives a wrong extra level or a
        // jump to the shop time to happen.
        f.Hold(card.UpgradeBtn.RectTransform, 6f);

        var level = goldLimited ? 6 : 5;
        Assert.Equal(level, f.Player.GetSoldierLevel(1));
        Assert.Equal(goldLimited ? Price(6) - 1 : 1_000_000 - Price(3) - Price(4), f.Player.GoldCount.Value);
        // A tap without enough gold opens the shop, but a hold that runs out of it must stay on
        // this page.
        Assert.Equal((int)Type.soldier, f.Menu.CurrentIndex);
        Assert.False(card.Hold.Holding);
        Assert.Equal(goldLimited ? Lv(6) : Warhost.Config.LanguageConfig.It.Get(ChipBar.MaxTextId), card.SoldierLevelT.Text);
    }

    [Theory]
    [InlineData(false, GameConst.UI_Location.troop, ShopConfig.ShopType.Gold)]
    [InlineData(true, GameConst.UI_Location.troop, ShopConfig.ShopType.Chest)]
    public void A_missing_resource_leads_to_its_shop_section_and_changes_nothing(bool chipsShort, GameConst.UI_Location from, ShopConfig.ShopType section)
    {
        using var f = new SoldierPageFixture();
        // Each case lacks just one thing: no cards with plenty of gold, or enough cards with one
        // gold too few.
        f.SetSoldier(2, 3, chipsShort ? 0 : Ships(3));
        f.Player.GoldCount.Value = chipsShort ? 1_000_000 : Price(3) - 1;
        var card = f.Card(2);
        f.Tap(card.RectTransform);
        Assert.Equal(chipsShort ? SoldierControlRow.CardsShort : SoldierControlRow.GoldShort, card.Card.ControlRow);
        Assert.Equal(chipsShort ? Color.White : SoldierCardView.RedCaption, card.UpgradeBtn.text!.Color);
        Assert.Equal(!chipsShort, card.UpgradeBtn.button!.Interactable);

        // Short of gold the button itself still answers and opens the gold section; short of cards only the link does.
        f.Tap(chipsShort ? card.ToOpenChestPanel : card.UpgradeBtn.RectTransform);
        Assert.Equal((int)Type.shop, f.Menu.CurrentIndex);
        Assert.Equal((from, section), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
        Assert.Equal((3, chipsShort ? 1_000_000 : Price(3) - 1), (f.Player.GetSoldierLevel(2), f.Player.GoldCount.Value));
        // Leaving for the shop also folds the control row.
        Assert.False(card.ControlRowShown);
    }

    [Fact]
    public void A_soldier_at_the_cap_keeps_its_row_shut_and_shows_the_player_level_it_waits_for()
    {
        using var f = new SoldierPageFixture();
        f.Player.ProgressOf(1).MaxLevel.Value = 2; // soldiers capped at 5; level 3 lets them reach 8
        f.SetSoldier(3, 5, 50);
        var card = f.Card(3);
        Assert.Equal(Warhost.Config.LanguageConfig.It.Get(ChipBar.MaxTextId), card.SoldierLevelT.Text);
        Assert.Equal(SoldierCardView.DimmedButton, card.UpgradeBtn.BTNImage!.Color);

        f.Tap(card.RectTransform);
        Assert.False(card.ControlRowShown);
        // A range, not exactly 1, because the tip may already have begun to fade during the frames
        // of the tap.
        Assert.InRange(f.Page.SoldierCantUpTip.CanvasGroup.Alpha, 0.99f, 1f);
        Assert.Equal("3", f.Page.SoldierCantUpTip.SoldierCantUpTipLevelT.Text);
        // A single long frame covers the whole fade, so the tip must be fully gone after it.
        f.Frame(null, false, SoldierCantUpTip.FadeSeconds);
        Assert.Equal(0f, f.Page.SoldierCantUpTip.CanvasGroup.Alpha);
    }

    [Fact]
    public void A_race_change_rebuilds_the_cards_for_the_new_race_and_the_old_cards_leave_the_tab_badge()
    {
        using var f = new SoldierPageFixture();
        f.SetSoldier(1, 3, 1_000);
        f.Player.GoldCount.Value = 1_000_000;
        var old = f.Card(1);
        Assert.True(f.Page.MenuItemRedPoint!.IsShow);

        // Race 2 is unlocked before it is selected; SelectRace reports through its result whether
        // the change was made.
        f.Player.UnlockRaces.Value = [1, 2];
        Assert.True(RaceCard.SelectRace(f.Player, 2));
        Assert.True(old.RectTransform.IsDestroyed);
        Assert.Equal([21, 22, 23, 24, 25], f.Page.soldierUIs.Select(c => c.SoldierId));
        // The badge must count the new cards alone. An old card still joined to it would make the
        // number too high.
        Assert.Equal(f.Page.soldierUIs.Count(c => c.Card.CanUpgrade), f.Page.MenuItemRedPoint!.count);

        // The old cards hear nothing any more: levelling race 1's soldier touches only the profile.
        f.Player.ChangeSoldierData(1, 1, 0);
        // The profile now has this soldier at level 4, while the destroyed card stays at the 3 it
        // last saw.
        Assert.Equal(3, old.Card.Level);
    }

    [Fact]
    public void Power_changed_on_another_page_shows_when_the_tab_opens_again()
    {
        using var f = new SoldierPageFixture();
        var card = f.Card(1);
        var before = card.PowerT.Text;
        f.Menu.OpenPanel(Type.king);
        f.Player.ChangeEquipDataCount(1, 5, 0); // a sword: more attack for every soldier of race 1
        // No frame runs between opening the page and the check, so opening it must refresh the
        // power text by itself.
        f.Menu.OpenPanel(Type.soldier);
        Assert.NotEqual(before, card.PowerT.Text);
        Assert.Equal(ConvertTools.NumToString(SoldierUIItem.PowerCompute(f.Player, 1, card.Card.Level), false), card.PowerT.Text);
    }

    [Fact]
    public void Only_the_players_own_press_on_the_shop_tab_counts_as_entering_from_the_tab_bar()
    {
        using var f = new SoldierPageFixture();
        // A real press, not OpenPanel, since only the player's own press may record the tab bar as
        // the origin.
        f.Tap(f.Menu.mainMenuItems[Type.shop].RT);
        Assert.Equal((int)Type.shop, f.Menu.CurrentIndex);
        Assert.Equal(GameConst.UI_Location.shop_navigator, Warhost.Battle.ResourceManager.Player.ShopVisit.Origin);

        // The top bar's gold button keeps the origin it recorded when it turns the shop tab on.
        f.Menu.OpenPanel(Type.soldier);
        f.Tap(f.Menu.StartTopPanel.AddGoldBtn.RectTransform);
        Assert.Equal((int)Type.shop, f.Menu.CurrentIndex);
        Assert.Equal((GameConst.UI_Location.Shortcut, ShopConfig.ShopType.Gold), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
    }
}
