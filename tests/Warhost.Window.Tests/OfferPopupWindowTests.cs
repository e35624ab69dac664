/*
 * Checks offer, faction, rune and monthly card views by building each one without a window and
 * then drawing it in one. Each test passes Shoot a function that receives the fixture, opens the
 * view and returns the node that must lie inside the window. Shoot sets the language and screen
 * size beforehand, runs the window on the fixture's own host and UI, and makes the shared checks
 * afterwards. The preference store is static, so Shoot restores it in its finally block.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Ui.Offers;
using Warhost.Shop;
using Warhost.Ui.Offers;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>A special offer pop-up and the faction purchase pop-up drawn in the window at both shapes and in three scripts.</summary>
[Collection(WindowCollection.Name)]
public sealed class OfferPopupWindowTests
{
    /// <summary>
    /// Frames the window draws before it closes; the scene is already built and stepped by then.
    /// </summary>
    private const int Frames = 4;
    private readonly ITestOutputHelper _output;

    public OfferPopupWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(1, SystemLanguage.English, 1280, 720)]
    [InlineData(4, SystemLanguage.English, 720, 1280)]
    [InlineData(1, SystemLanguage.Thai, 720, 1280)]
    [InlineData(19, SystemLanguage.Thai, 1280, 720)]
    [InlineData(1, SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData(4, SystemLanguage.ChineseSimplified, 720, 1280)]
    public void A_special_offer_pop_up_fits_the_window_with_every_glyph_drawn(int offer, SystemLanguage language, int width, int height)
    {
        Shoot($"offer-{offer}-{language}-{width}x{height}.png", language, width, height, f =>
        {
            // The offer is opened in the offer state first. Shown is then emptied and the panel
            // opened by hand, so the window returned belongs to this explicit call.
            f.Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(offer));
            f.Offers.Shown.Clear();
            var panel = SpecialOfferPopupPanel.Open(offer);
            f.Steps(2);
            // A panel without items would still fit the window, so it has to be ruled out here.
            Assert.NotEmpty(panel.itemUIs);
            return panel.Window;
        });
    }

    [WindowTheory]
    [InlineData(FactionPurchase.FireRace, SystemLanguage.English, 1280, 720)]
    [InlineData(FactionPurchase.ElfRace, SystemLanguage.English, 720, 1280)]
    [InlineData(FactionPurchase.ElfRace, SystemLanguage.Thai, 1280, 720)]
    [InlineData(FactionPurchase.FireRace, SystemLanguage.Thai, 720, 1280)]
    [InlineData(FactionPurchase.FireRace, SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData(FactionPurchase.ElfRace, SystemLanguage.ChineseSimplified, 720, 1280)]
    public void The_faction_purchase_pop_up_fits_the_window_with_every_glyph_drawn(int race, SystemLanguage language, int width, int height)
    {
        Shoot($"faction-{race}-{language}-{width}x{height}.png", language, width, height, f =>
        {
            // The popup's Window child is returned, so the inner frame is measured and not the
            // popup's root.
            var popup = PurchaseFactionPopup.Open(race);
            f.Steps(2);
            return popup.RectTransform.FindChild("Window")!;
        });
    }

    [WindowFact]
    public void The_faction_welcome_panel_shows_its_six_cards_inside_the_window()
    {
        Shoot("faction-welcome-English-1280x720.png", SystemLanguage.English, 1280, 720, f =>
        {
            var panel = FactionEarningPanelController.Open(FactionPurchase.ElfRace);
            f.Steps(2);
            // Returning ItemContent makes its box the one held against the window's edges.
            return panel.ItemContent;
        });
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.Thai, 720, 1280)]
    public void The_rune_detail_pop_up_and_a_monthly_card_cell_fit_the_window(SystemLanguage language, int width, int height)
    {
        // The two Shoot calls are independent: each has its own fixture and file, so the
        // enchantment given here does not reach the card below.
        Shoot($"rune-detail-{language}-{width}x{height}.png", language, width, height, f =>
        {
            f.Player.ChangeEnchantmentData(1, 2, 1);
            var panel = EnchantmentItemPropPanel.Open(1);
            f.Steps(2);
            return panel.RectTransform.FindChild("Window")!;
        });
        Shoot($"monthly-card-{language}-{width}x{height}.png", language, width, height, f =>
        {
            var cell = MonthlyCardShopItem.Create(f.Overlay, FixedOfferKind.GoldMonthCard);
            // The membership changes after the cell exists, so the cell's handler is called
            // directly to bring it up to date before it is drawn.
            f.Player.ChangeGoldVIP();
            cell.VipChangeEvent();
            f.Steps(2);
            return cell.RectTransform;
        });
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_main_page_shows_its_three_newest_offer_buttons_on_screen(int width, int height)
    {
        Shoot($"offer-buttons-English-{width}x{height}.png", SystemLanguage.English, width, height, f =>
        {
            // Four offers are opened and four buttons requested, but only three may remain
            // visible. Both loops use the same ids in the same order.
            foreach (var id in new[] { 4, 5, 19, 40 })
            {
                f.Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(id));
            }

            f.Offers.Shown.Clear();
            var main = f.Manager.StartPanel.StartMainPanel;
            foreach (var id in new[] { 4, 5, 19, 40 })
            {
                main.CreateSpecialOfferButton(id, DailyDealPacks.IsDealPack(id));
            }

            // Lets time pass on the fixture before counting, so the strip is judged after its
            // changes have had time to play out.
            f.Rewards.Wait(1.2f);
            Assert.Equal(3, main.OfferStrip.Visible.Count());
            // The last visible button stands for the strip in the check against the window's
            // edges.
            return main.OfferStrip.Visible.Last().RectTransform;
        });
    }

    // Builds the scene headless on the fixture's UI system, then draws it in the window and checks what was drawn.
    private void Shoot(string file, SystemLanguage language, int width, int height, Func<OfferViewFixture, RectTransform> scene)
    {
        var path = UiWindowTests.ScreenshotPath(file);
        var before = LanguageConfig.Preferences;
        LanguageConfig.Preferences = new InMemoryPreferenceStore();
        // The key is written before InitLanguage, and both precede the fixture, so the scene is
        // built in the requested language.
        LanguageConfig.Preferences.SetInt(LanguageConfig.UserLanguageKey, (int)language);
        LanguageConfig.InitLanguage();
        try
        {
            using var f = new OfferViewFixture();
            // The screen size must be set before the scene runs, so that the view is laid out for
            // the shape it will be drawn in.
            f.Rewards.Screen = new Vector2(width, height);
            f.Steps(1);
            var content = scene(f);
            // Lays out what the scene has just created before the first window frame draws it.
            f.Rewards.Ui.RebuildLayout();
            var drawer = new UiFrameDrawer(f.Rewards.Ui, new TweenRunner());
            // Drawer and window use the fixture's host, so the window shows the very objects the
            // scene function built.
            drawer.Attach(f.Rewards.Profile.Host);
            var window = new DesktopWindow(f.Rewards.Profile.Host, new WindowOptions { Width = width, Height = height, FrameLimit = Frames, ScreenshotPath = path });
            window.AddDrawer(drawer);
            window.Run();
            Assert.Null(window.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");

            UiShotChecks.AssertInsideWindow(content, width, height);

            // Labels come from the whole popup overlay, not only from the node the scene returned.
            UiShotChecks.AssertEveryGlyphDrawn(UiShotChecks.ShownLabels(f.Manager.PopupPanelOverlayRoot));

            UiShotChecks.AssertScreenshotDrawn(path, width, height);
        }
        finally
        {
            // The store goes back first, because InitLanguage then has to work from the restored
            // preferences.
            LanguageConfig.Preferences = before;
            LanguageConfig.InitLanguage();
        }
    }
}
