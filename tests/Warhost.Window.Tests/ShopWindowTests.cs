/*
 * Sets up shop scenes in a ShopViewFixture, measures them, then draws the same UI in a desktop
 * window and saves a screenshot. Each test passes Shoot a scene function that opens what it needs
 * and returns the node whose corners must fit the window. Shoot does the rest: it swaps the static
 * language preferences, builds and disposes the fixture, checks bounds, runs the window, checks
 * glyphs and picture, and restores the preferences. Bounds and Union turn corners into boxes for
 * the test that looks for overlapping cells.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Ui.Shop;
using Warhost.Ui;
using Warhost.Ui.Shop;
using Xunit.Abstractions;
using ShopType = Warhost.Config.Tables.ShopConfig.ShopType;

namespace Warhost.Window.Tests;

/// <summary>The shop tab and its purchase pop-up drawn in the window at both shapes and in three scripts.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShopWindowTests
{
    private const int Frames = 4;
    private readonly ITestOutputHelper _output;

    public ShopWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720, ShopType.Chest)]
    [InlineData(SystemLanguage.English, 720, 1280, ShopType.Gem)]
    [InlineData(SystemLanguage.Thai, 1280, 720, ShopType.Gold)]
    [InlineData(SystemLanguage.Thai, 720, 1280, ShopType.Chest)]
    [InlineData(SystemLanguage.ChineseSimplified, 1280, 720, ShopType.Gem)]
    [InlineData(SystemLanguage.ChineseSimplified, 720, 1280, ShopType.Gold)]
    public void The_shop_tab_fits_the_window_with_every_glyph_drawn(SystemLanguage language, int width, int height, ShopType section)
    {
        Shoot($"shop-{section}-{language}-{width}x{height}.png", language, width, height, f =>
        {
            f.Menu.ToShopPanel(section);
            // The slide has to be played out before the viewport is returned, since Shoot measures
            // the node where it stands.
            f.Slide();
            return f.Shop.Viewport;
        });
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720, ShopType.SperShop)]
    [InlineData(SystemLanguage.English, 720, 1280, ShopType.MonthlyCard)]
    [InlineData(SystemLanguage.Thai, 1280, 720, ShopType.MonthlyCard)]
    [InlineData(SystemLanguage.Thai, 720, 1280, ShopType.SperShop)]
    [InlineData(SystemLanguage.ChineseSimplified, 1280, 720, ShopType.SperShop)]
    [InlineData(SystemLanguage.ChineseSimplified, 720, 1280, ShopType.MonthlyCard)]
    public void The_offer_cells_the_daily_deal_and_the_monthly_cards_fit_the_shop_tab_side_by_side(SystemLanguage language, int width, int height,
        ShopType section)
    {
        Shoot($"shop-offers-{section}-{language}-{width}x{height}.png", language, width, height, f =>
        {
            // Levels that bring both race unlock cells too.
            f.Player.ProgressOf(1).MaxLevel.Value = 8;
            // The deal, the offer and the faction cells are all brought in before the page is
            // opened, so that both sections hold everything the counts below expect.
            f.Shop.ChooseDailyDeal();
            f.Shop.Offers!.OpenOneSpecialOffer(Warhost.Config.Tables.SpecialOfferConfig.It.GetData(Warhost.Shop.SpecialOfferPanel.WarChest));
            f.Manager.OfferScreens.Frame();
            f.Shop.CheckShowFactionItem();
            Assert.Equal(2, f.Shop.OfferCells.Count);
            f.Menu.ToShopPanel(section);
            f.Slide();

            // No two cells (an offer's with its title ribbon) or headers of the two sections lie over each other.
            var boxes = new[] { f.Shop.SpecialOfferContent, f.Shop.MonthlyCardContent }
                .SelectMany(s => s.Content.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).Append(s.TitleT.RectTransform.Parent!))
                .Select(n => (n.Name, Box: n.GetComponent<Warhost.Ui.Offers.SpecialOfferPopupPanel>() is { } offer
                    ? Union(Bounds(n), Bounds(offer.TitleT.RectTransform.Parent!))
                    : Bounds(n)))
                .ToList();
            // Two of the nine boxes are the section headers, taken from the parent of each title;
            // the other seven are active cells. The fixed count keeps a missing cell from going
            // unnoticed.
            Assert.Equal(9, boxes.Count);
            for (var i = 0; i < boxes.Count; i++)
            {
                Assert.InRange(boxes[i].Box.Min.X, -1f, width + 1f);
                Assert.InRange(boxes[i].Box.Max.X, -1f, width + 1f);
                // Starting at i + 1 compares each pair once and no box with itself: nine boxes
                // give 36 pairs.
                for (var j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i].Box, boxes[j].Box);
                    // Boxes overlap when they cross on both axes by more than a pixel. If a spans
                    // x 0 to 100, a box starting at 99.5 only touches it, since 99.5 is not below
                    // 99, while one starting at 98 crosses it on x.
                    var overlaps = a.Min.X < b.Max.X - 1f && b.Min.X < a.Max.X - 1f && a.Min.Y < b.Max.Y - 1f && b.Min.Y < a.Max.Y - 1f;
                    Assert.False(overlaps, $"{boxes[i].Name} lies over {boxes[j].Name}");
                }
            }

            return f.Shop.Viewport;
        });
    }

    /// <summary>
    /// The smallest box around both: (0,0)-(10,10) and (5,8)-(20,12) give (0,0)-(20,12).
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Union((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        (Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>
    /// Takes the extremes over all four corners, so the result does not depend on their order, and
    /// a rotated node gets the upright box around it.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform node)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        node.GetWorldCorners(c);
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.Thai, 720, 1280)]
    [InlineData(SystemLanguage.ChineseSimplified, 1280, 720)]
    public void The_purchase_popup_of_a_chest_fits_the_window(SystemLanguage language, int width, int height)
    {
        Shoot($"shop-buy-chest-{language}-{width}x{height}.png", language, width, height, f =>
        {
            f.Menu.ToShopPanel(ShopType.Chest);
            f.Slide();
            // First throws when no cell has this PN, so the tap cannot land on a different chest.
            var cell = f.Shop.shopItems.First(c => c.Cell.dropData.PN == 3);
            f.Tap(cell.buttons[0]!.RectTransform);
            // The tap must have opened the pop-up by now. Its Window child is returned because
            // that is the part that has to fit, not the root around it.
            return f.Top<BuyShopPopupPanel>()!.RectTransform.FindChild("Window")!;
        });
    }

    [WindowTheory]
    [InlineData("energy", SystemLanguage.English, 1280, 720)]
    [InlineData("energy", SystemLanguage.Thai, 720, 1280)]
    [InlineData("minigems", SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData("minigold", SystemLanguage.Thai, 1280, 720)]
    [InlineData("chestoffer", SystemLanguage.English, 720, 1280)]
    [InlineData("chestoffer", SystemLanguage.Thai, 1280, 720)]
    public void The_shops_other_popups_fit_the_window(string popup, SystemLanguage language, int width, int height)
    {
        Shoot($"shop-{popup}-{language}-{width}x{height}.png", language, width, height, f =>
        {
            // The first three pop-ups open with a single call; chestoffer takes the default arm,
            // because its pop-up is reached by ending a battle.
            var root = popup switch
            {
                "energy" => f.Manager.CreatePopup(f.Menu.StartMainPanel.BuyEnergyPopupPanelPrefab).RectTransform,
                "minigems" => f.Shop.OpenMiniGemShopPopupPanel()!.RectTransform,
                "minigold" => f.Shop.OpenMiniGoldShopPopupPanel()!.RectTransform,
                _ => ChestOffer(f),
            };
            return root.FindChild("Window")!;
        });
    }

    private static RectTransform ChestOffer(ShopViewFixture f)
    {
        // The chest index is set before the battle ends, and the wait gives the offer time to come
        // up. IsShown then makes sure that a visible pop-up is measured.
        f.Manager.BattleResultRules.currentChestIndex = 4;
        f.Rewards.EndBattle(0);
        f.Rewards.Wait(3f);
        var offer = f.Manager.RewardScreens.ChestOffer!;
        Assert.True(offer.IsShown);
        return offer.RectTransform;
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.ChineseSimplified, 720, 1280)]
    public void A_chest_bought_in_the_shop_opens_and_shows_its_cards(SystemLanguage language, int width, int height)
    {
        Shoot($"shop-chest-opened-{language}-{width}x{height}.png", language, width, height, f =>
        {
            // Seeding the shared random source makes what is drawn from it repeat from run to run.
            Warhost.Config.Utility.random.Seed(5);
            f.Player.GemCount.Value = 1_000;
            f.Menu.ToShopPanel(ShopType.Chest);
            f.Slide();
            var cell = f.Shop.shopItems.First(c => c.Cell.dropData.PN == 2);
            f.Tap(cell.buttons[0]!.RectTransform);
            f.Tap(f.Top<BuyShopPopupPanel>()!.CommitBtn.RectTransform);
            // The checks below depend on this wait: by then the list index must be 1 and each card
            // must stand at full scale, so a change to the length of the opening animation can
            // break them.
            f.Rewards.Wait(3.5f);
            var chest = f.Manager.RewardScreens.ChestPanel!;
            Assert.Equal(1, chest.currentListIndex);
            Assert.NotEmpty(chest.Cards);
            Assert.All(chest.Cards, c => Assert.Equal(Vector3.One, c.RectTransform.LocalScale));
            // Returning the reward's node makes Shoot measure the opened chest instead of the shop
            // page behind it.
            return chest.chest!.myReward!.RectTransform;
        });
    }

    // Builds the scene headless (animations played out), then draws it in the window and checks what it drew.
    private void Shoot(string file, SystemLanguage language, int width, int height, Func<ShopViewFixture, RectTransform> scene)
    {
        var path = UiWindowTests.ScreenshotPath(file);
        var before = LanguageConfig.Preferences;
        LanguageConfig.Preferences = new InMemoryPreferenceStore();
        LanguageConfig.Preferences.SetInt(LanguageConfig.UserLanguageKey, (int)language);
        // Runs after the choice is stored and before the fixture is built, so the scene is created
        // in the test's language.
        LanguageConfig.InitLanguage();
        try
        {
            // Declared inside the try, so the fixture is disposed before the finally block
            // restores the preferences.
            using var f = new ShopViewFixture(width, height);
            var content = scene(f);
            // One more frame lets the layout take in what the scene did last before any corner is
            // read.
            f.Frame();
            // Measured as the frame is drawn: quitting the window lets go of the profile and what hangs on it.
            Span<Vector2> corners = stackalloc Vector2[4];
            content.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                Assert.True(c.X >= -1f && c.X <= width + 1f && c.Y >= -1f && c.Y <= height + 1f,
                    $"{content.Name} reaches {c} outside {width}x{height}");
            }

            // Every cell of the shop tab, when it shows, lies within the page's width: no column runs off the side.
            foreach (var cell in f.Shop.CG.Alpha == 1f ? f.Shop.shopItems.Concat(f.Shop.GemItems) : [])
            {
                cell.RectTransform.GetWorldCorners(corners);
                // ToArray is needed because a span cannot be passed as a collection. X may lie up
                // to one pixel outside either side.
                Assert.All(corners.ToArray(), c => Assert.InRange(c.X, -1f, width + 1f));
            }

            // ToList takes the labels now, while the scene is whole; a lazy sequence would walk
            // the tree only after the window has quit. Their glyphs are checked after the run,
            // once they have been drawn.
            var labels = UiShotChecks.ShownLabels(f.Manager.RootT).ToList();
            var drawer = new UiFrameDrawer(f.Rewards.Ui, new TweenRunner());
            drawer.Attach(f.Rewards.Profile.Host);
            // Uses the fixture's own host, so the window draws the scene built above and not a new
            // one. The drawer has to be added before Run.
            var window = new DesktopWindow(f.Rewards.Profile.Host, new WindowOptions { Width = width, Height = height, FrameLimit = Frames, ScreenshotPath = path });
            window.AddDrawer(drawer);
            window.Run();
            Assert.Null(window.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");

            UiShotChecks.AssertEveryGlyphDrawn(labels);

            UiShotChecks.AssertScreenshotDrawn(path, width, height);
        }
        finally
        {
            // Restored even when an assertion fails, since the store is shared by the whole
            // process.
            LanguageConfig.Preferences = before;
            LanguageConfig.InitLanguage();
        }
    }
}
