/*
 * Builds a settings-like scene of menu widgets, shows it for six frames and changes the language
 * on the way by switching on an entry in the language list. WidgetScene creates the widgets and
 * listens for the language event, rewriting the texts that are not bound to a text id. The test
 * then checks the chosen language, the bound caption, the selected toggle, the glyphs and the
 * screenshot. The language, its preference store and the event are static, so the scene has to be
 * detached and the earlier language and store put back.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui.Widgets;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The menus' widgets drawn in a window, switched live to a language after the first frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWidgetWindowTests
{
    /// <summary>
    /// The scene's canvas and the window use the same size, so the anchored positions in
    /// WidgetScene are laid out against these numbers.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    private readonly ITestOutputHelper _output;

    public MenuWidgetWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.Thai)]
    public void Widgets_follow_a_live_language_switch_with_every_glyph_drawn(SystemLanguage language)
    {
        // ScreenshotFolder ends in a dummy segment, which GetDirectoryName strips, so the image
        // goes into the folder above it.
        var path = Path.Combine(Path.GetDirectoryName(ScreenshotFolder())!, $"menu-widgets-{language}.png");
        var preferences = LanguageConfig.Preferences;
        var previous = LanguageConfig.CurrentLanguage;
        LanguageConfig.Preferences = new InMemoryPreferenceStore();
        try
        {
            LanguageConfig.It.Init("a");
            IconConfig.It.Init("a");
            LanguageConfig.InitLanguage();
            // The starting language must differ from the one under test, or picking it in the list
            // would change nothing. The English case therefore starts in German and the others
            // start in English.
            LanguageConfig.UserSetLanguage(language == SystemLanguage.English ? SystemLanguage.German : SystemLanguage.English);
            var ui = new UiSystem();
            var tweens = new TweenRunner();
            var scene = new WidgetScene(ui, tweens);
            var drawer = new UiFrameDrawer(ui, tweens);
            using (var host = new EngineHost(new EngineOptions { Seed = 1 }))
            {
                drawer.Attach(host);
                host.AfterUpdate += clock =>
                {
                    if (clock.FrameCount == 2)
                    {
                        // The player picks the language in the list; the screen's own texts follow on the event.
                        scene.Languages.Entries.Single(e => e.Language == language).Toggle.IsOn = true;
                    }
                };
                // Six frames leave several after the switch on frame 2, so the last ones are drawn
                // with the new texts.
                var window = new DesktopWindow(host, new WindowOptions { Width = Width, Height = Height, FrameLimit = 6, ScreenshotPath = path });
                window.AddDrawer(drawer);
                window.Run();
            }

            // The static event would otherwise keep the scene referenced and call its Refresh on
            // later language changes, including the one in the finally block.
            scene.Detach();
            _output.WriteLine($"screenshot: {path}");
            Assert.Equal(language, LanguageConfig.CurrentLanguage);
            // Refresh does not touch this caption, so a match shows that the binding to text 667
            // followed the switch by itself.
            Assert.Equal(LanguageConfig.It.Get(667, language), scene.BoundCaption.Text);
            // Single throws unless exactly one toggle is on, so this also checks that the earlier
            // selection was cleared.
            Assert.Equal(language, scene.Languages.Entries.Single(e => e.Toggle.IsOn).Language);
            foreach (var label in Labels(scene.Root))
            {
                Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
                Assert.True(label.Layout.Glyphs.All(g => g.HasBitmap || !TextScripts.NeedsGlyph(g.CodePoint)), $"'{label.Text}' has a glyph without a bitmap");
            }

            using var image = new ScreenshotImage(path);
            // A window that drew nothing, or only the plain background, would yield very few
            // distinct colours.
            Assert.True(image.DistinctSampledColours() > 30, "the screenshot looks flat");
        }
        finally
        {
            // Put back while the in-memory store still takes the choice.
            LanguageConfig.UserSetLanguage(previous);
            LanguageConfig.Preferences = preferences;
        }
    }

    private static IEnumerable<Label> Labels(RectTransform node)
    {
        // Takes at most one label per node and skips inactive ones, so hidden widgets are not held
        // to the glyph checks.
        if (node.ActiveInHierarchy && node.GetComponent<Label>() is { } label)
        {
            yield return label;
        }

        foreach (var child in node.Children)
        {
            foreach (var inner in Labels(child))
            {
                yield return inner;
            }
        }
    }

    private static string ScreenshotFolder()
    {
        // Climbs from the folder of the test binaries until it meets the one holding the solution
        // file. If no parent has it, the loop ends on null and the temporary folder is used.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Warhost.slnx")))
            {
                return Path.Combine(dir.FullName, "screenshots", "x");
            }
        }

        return Path.Combine(Path.GetTempPath(), "warhost-screenshots", "x");
    }

    /// <summary>A settings-like panel: bound captions, price buttons with badges, icons with a tip, the language list.</summary>
    private sealed class WidgetScene
    {
        /// <summary>
        /// Prices are kept as numbers beside their buttons, because Refresh formats them again on
        /// each language change.
        /// </summary>
        private readonly List<(CurrencyButton Button, long Price)> _prices = [];
        private readonly List<UIIcon> _icons = [];

        public WidgetScene(UiSystem ui, TweenRunner tweens)
        {
            Root = ui.CreateCanvas("widgets", new Vector2(Width, Height), 0.5f);
            var back = Root.CreateChild("background");
            // Anchors at opposite corners with a zero size delta stretch the background over the
            // whole canvas.
            back.AnchorMin = Vector2.Zero;
            back.AnchorMax = Vector2.One;
            back.SizeDelta = Vector2.Zero;
            back.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.16f);

            BoundCaption = Caption(new Vector2(-330f, 310f), 34f);
            // Ties the label to a text id instead of a fixed string, which is why Refresh has no
            // line for this caption or the next one.
            UtilityLogic.SetTextManyLanguage(BoundCaption, 667);
            var quality = Caption(new Vector2(-330f, 260f), 28f);
            UtilityLogic.SetTextManyLanguage(quality, 488);
            quality.Color = new Color(0.993f, 0.565f, 0.294f);

            var tab = RedPoint.Create(BoundCaption.RectTransform, 30f, withCount: true);
            long[] prices = [1250, 98_000, 3];
            ShopConfig.CurrencyType[] kinds = [ShopConfig.CurrencyType.Gold, ShopConfig.CurrencyType.Gem, ShopConfig.CurrencyType.Energy];
            for (var i = 0; i < prices.Length; i++)
            {
                var button = CurrencyButton.Create(Root, "price" + i, new Vector2(190f, 76f), i == 2 ? "button_blue" : "button_green");
                button.Runner = tweens;
                // The buttons stand 210 apart and are 190 wide, leaving gaps of 20: their x
                // positions are -530, -320 and -110.
                button.RectTransform.AnchoredPosition = new Vector2(-530f + i * 210f, 150f);
                button.SetIcon(kinds[i], 0, null, setTextPos: true);
                _prices.Add((button, prices[i]));
                var badge = RedPoint.Create(button.RectTransform);
                // Each badge is linked to the tab's badge before its count changes, and the tab
                // shows its count only after the loop has set all three.
                badge.Init(tab);
                badge.ChangeFlagCount(1);
            }

            // The energy button is disabled so that the screenshot holds both states.
            _prices[2].Button.SetInteractable(false);
            tab.ShowCount();

            var atlas = UtilityLogic.GetUIAtlas()!;
            // Only rows whose picture is in the atlas are used, and Take accepts fewer than four,
            // so the code below goes by the list's count.
            var pictured = IconConfig.It.GetAllData().Where(r => atlas.Contains(r.name)).Take(4).ToList();
            for (var i = 0; i < pictured.Count; i++)
            {
                var icon = UIIcon.Create(Root, new Vector2(96f, 96f), pictured[i].id);
                icon.RectTransform.AnchoredPosition = new Vector2(-520f + i * 130f, 0f);
                icon.SetBgImg("panel_frame");
                // False only for the fourth icon, so one of the row differs from the rest.
                icon.SetMaterial(i != 3);
                _icons.Add(icon);
            }

            var tips = UIIconTips.Create(Root);
            tips.RectTransform.AnchoredPosition = new Vector2(-330f, -170f);
            // Set on the type, not on an icon, so the icons share this one tip.
            UIIcon.Tips = tips;
            Tips = tips;

            Languages = LanguageSelectPopup.Create(Root, new Vector2(560f, 560f));
            Languages.RectTransform.AnchoredPosition = new Vector2(330f, -40f);
            // The first fill has to be explicit, since the event only reports later changes. It
            // comes after the icons and the tip exist because Refresh uses both.
            Refresh();
            LanguageConfig.LanguageChangeEvent.AddListener(OnLanguageChange);
        }

        public RectTransform Root { get; }

        public Label BoundCaption { get; }

        public LanguageSelectPopup Languages { get; }

        public UIIconTips Tips { get; }

        public void Detach() => LanguageConfig.LanguageChangeEvent.RemoveListener(OnLanguageChange);

        private void OnLanguageChange(SystemLanguage language) => Refresh();

        /// <summary>What a screen rewrites itself on a language change: prices, captions and the open tip.</summary>
        public void Refresh()
        {
            foreach (var (button, price) in _prices)
            {
                button.SetText(NumberFormats.Grouped(price));
            }

            for (var i = 0; i < _icons.Count; i++)
            {
                // Qualities run from 1 upwards and the values grow by 0.125, so four icons show
                // 0.125, 0.25, 0.375 and 0.5.
                _icons[i].SetDesc1(ItemTexts.QualityToString(i + 1));
                _icons[i].SetDesc2(ItemTexts.ValueTypeToString(BuffConfig.PropertyType.atk, BuffConfig.ValueType.PER, 0.125f * (i + 1)));
            }

            // With no icons, or no row for the first one's id, the tip's last line is left empty
            // instead of failing.
            var row = _icons.Count > 0 ? IconConfig.It.GetData(_icons[0].id) : null;
            Tips.ShowTips(Vector2.Zero, ItemTexts.PropToString(BuffConfig.PropertyType.max_hp) + "\n"
                + ItemTexts.AddOrReduceToString(BuffConfig.AddOrReduceType.add) + " " + NumberFormats.Fixed(12.5, 2)
                + "\n" + (row is null ? "" : LanguageConfig.It.Get(row.descID)));
        }

        private Label Caption(Vector2 position, float size)
        {
            var label = Root.CreateChild("caption").AddComponent<Label>();
            label.RectTransform.SizeDelta = new Vector2(560f, 44f);
            label.RectTransform.AnchoredPosition = position;
            label.FontSize = size;
            label.Alignment = TextAnchor.MiddleCenter;
            // Overflow is allowed both ways, so a translation wider than the 560 by 44 box runs
            // past it instead of being wrapped or cut.
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.VerticalOverflow = VerticalWrapMode.Overflow;
            return label;
        }
    }
}
