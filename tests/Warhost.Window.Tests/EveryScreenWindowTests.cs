using System.Numerics;
using Warhost.App;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>
/// A new player's screens one after another in one run of the game, as a player reaches them (the menu's pages, the
/// matching screen, a battle and its results), each shot and checked: captions shown inside the window, drawn in
/// full and not lying over one another.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EveryScreenWindowTests
{
    // Frames each screen is given to settle (page slides, fades, counting animations) before it is checked.
    private const int SettleFrames = 20;
    private const int ResultsSettleFrames = 240;
    private const int FrameBudget = 2400;
    private const int TurnFrame = 3;
    private const int TurnBackFrame = 9;

    private static readonly StartPanel.StartPanelType[] Pages =
    [
        StartPanel.StartPanelType.main, StartPanel.StartPanelType.shop, StartPanel.StartPanelType.soldier,
        StartPanel.StartPanelType.king, StartPanel.StartPanelType.ranklist,
    ];

    private readonly ITestOutputHelper _output;

    public EveryScreenWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    // The Japanese runs turn the window to the other shape and back on every screen, as a player resizing it would.
    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720, false)]
    [InlineData(SystemLanguage.English, 720, 1280, false)]
    [InlineData(SystemLanguage.Japanese, 1280, 720, true)]
    [InlineData(SystemLanguage.Japanese, 720, 1280, true)]
    [InlineData(SystemLanguage.Thai, 1280, 720, false)]
    [InlineData(SystemLanguage.Thai, 720, 1280, false)]
    public void Every_screen_shows_its_captions_inside_the_window_drawn_in_full_and_none_over_another(SystemLanguage language, int width, int height, bool resized)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-every-screen-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var before = LanguageConfig.CurrentLanguage;
        var problems = new List<string>();
        var checkedScreens = new List<string>();
        try
        {
            GameWindow.Parts? parts = null;
            var stop = 0;
            var settled = 0;
            GameWindow.Run(dataDir, GameWindowStartupTests.Saves(dataDir), seed: 3, skipTutorial: true, frames: FrameBudget, screenshotPath: null, width: width, height: height,
                prepare: p => parts = p,
                onMainMenu: (_, ui) =>
                {
                    LanguageConfig.UserSetLanguage(language);

                    // An offer open and a daily deal chosen, so the shop heads its list with both.
                    var shop = ui.StartPanel.StartShopPanel;
                    shop.ChooseDailyDeal();
                    shop.Offers?.OpenOneSpecialOffer(Warhost.Config.Tables.SpecialOfferConfig.It.GetData(Warhost.Shop.SpecialOfferPanel.WarChest));

                    // Both boosts running, so their countdowns show on the main page.
                    var now = ResourceManager.getCurrentTime();
                    ResourceManager.Player.SetStateTimer("Golden_Blessing", now + 3725);
                    ResourceManager.Player.SetStateTimer("High_Morale", now + 1800);
                },
                everyFrame: (host, ui) =>
                {
                    if (!GameWindowStartupTests.MenuInView(parts!))
                    {
                        return;
                    }

                    var state = ResourceManager.CurrentState;
                    string name;
                    RectTransform root;
                    if (stop < Pages.Length)
                    {
                        name = Pages[stop].ToString();
                        root = ui.StartPanel.Screen.Content;
                        if (settled == 0)
                        {
                            ui.StartPanel.OpenPanel(Pages[stop]);
                        }
                    }
                    else if (stop == Pages.Length)
                    {
                        name = "matching";
                        root = ui.MatchingPanel.Screen.Content;
                        if (settled == 0 && !ui.MatchingPanel.Screen.IsShown)
                        {
                            ui.ToStartGame_Matching(false);
                        }
                    }
                    else if (stop == Pages.Length + 1)
                    {
                        name = "battle";
                        root = Warhost.BattleView.Hud.BattleHud.It?.Canvas ?? ui.GamePanel.Screen!.Content;
                        if (state != ResourceManager.GameState.GameStart)
                        {
                            return;
                        }
                    }
                    else
                    {
                        name = "results";
                        root = ui.EndPanelScreen.Content;
                        BattleWorld.Current!.GameOver.GameOver = true;
                        if (!ui.EndPanelScreen.IsShown)
                        {
                            return;
                        }
                    }

                    settled++;
                    if (resized && settled == TurnFrame)
                    {
                        Raylib_cs.Raylib.SetWindowSize(height, width);
                    }
                    else if (resized && settled == TurnBackFrame)
                    {
                        Raylib_cs.Raylib.SetWindowSize(width, height);
                    }

                    var settle = name == "results" ? ResultsSettleFrames : SettleFrames;
                    if (settled == settle - 1)
                    {
                        if ((host.Screen.Width, host.Screen.Height) != (width, height))
                        {
                            problems.Add($"{name}: the window is {host.Screen.Width}x{host.Screen.Height}");
                        }

                        // The window draws this frame after the updates: shoot it and check what it shows.
                        var path = UiWindowTests.ScreenshotPath($"every-screen-{name}-{language}-{width}x{height}.png");
                        parts!.Window.ShotNextFrame = path;
                        _output.WriteLine($"screenshot: {path}");
                        problems.AddRange(Check(ui, root, Excluded(ui, name), width, height).Select(p => $"{name}: {p}"));
                        if (stop < Pages.Length)
                        {
                            var shown = ui.StartPanel.PanelsCG.Where(p => p.CG.Alpha > 0f).Select(p => p.Root.Name).ToList();
                            if (shown.Count != 1 || ui.StartPanel.TitleImg.FadeAlpha > 0f != (name == "main"))
                            {
                                problems.Add($"{name}: pages shown {string.Join(", ", shown)}, title logo at {ui.StartPanel.TitleImg.FadeAlpha}");
                            }
                        }

                        if (name == "results")
                        {
                            problems.AddRange(CheckLevelBadge(root));
                        }

                        if (name == "main")
                        {
                            problems.AddRange(CheckKing(ui.StartPanel, width, height));
                        }

                        checkedScreens.Add(name);
                    }
                    else if (settled >= settle)
                    {
                        settled = 0;
                        if (++stop > Pages.Length + 2)
                        {
                            host.Quit();
                        }
                    }
                });

            Assert.Equal([.. Pages.Select(p => p.ToString()), "matching", "battle", "results"], checkedScreens);
            Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        }
        finally
        {
            LanguageConfig.UserSetLanguage(before);
            Directory.Delete(dataDir, recursive: true);
        }
    }

    // Branches whose captions are not the screen's own layout: the menu's other pages beside the one shown, and in
    // a battle the names, signs and texts that follow the armies over the field.
    private static List<RectTransform> Excluded(UIManager ui, string screen)
    {
        if (screen == "battle")
        {
            return Warhost.BattleView.Hud.BattleHud.It is { } hud ? [hud.Signs, hud.TeamHeads, hud.SoldierHeads, hud.Texts] : [];
        }

        var menu = ui.StartPanel;
        return [.. menu.PanelsCG.Where(p => p != menu.PanelsCG[menu.CurrentIndex]).Select(p => p.Root)];
    }

    // Captions seen on the screen: shown, not faded out, and not in an excluded branch.
    private static IEnumerable<string> Check(UIManager ui, RectTransform root, List<RectTransform> otherPages, int width, int height)
    {
        var labels = MainPageWindowTests.Labels(root).Concat(MainPageWindowTests.Labels(ui.PopupPanelOverlayRoot)).Distinct()
            .Where(l => l.RectTransform.ActiveInHierarchy && l.Enabled && !string.IsNullOrWhiteSpace(l.Text) && l.Color.A > 0.05f)
            .Where(l => CanvasGroup.Resolve(l.RectTransform).Alpha > 0.05f)
            .Where(l => !otherPages.Any(other => MainPageWindowTests.IsUnder(l.RectTransform, other)))
            .Where(l => Clipped(l.RectTransform, MainPageWindowTests.ScreenRect(l.RectTransform)) is not null)
            .ToList();
        if (labels.Count < 2)
        {
            yield return "hardly any captions are shown";
        }

        foreach (var label in labels)
        {
            var r = Clipped(label.RectTransform, MainPageWindowTests.ScreenRect(label.RectTransform))!.Value;
            if (r.XMin < -1f || r.YMin < -1f || r.XMax > width + 1f || r.YMax > height + 1f)
            {
                yield return $"'{label.Text}' in {MainPageWindowTests.Path(label.RectTransform)} reaches outside the window: {r}";
            }
        }

        // A header says what follows it once: no two shown headers carry the same title.
        var headers = labels.Where(l => l.RectTransform.Parent?.Name == "Header").GroupBy(l => l.Text).Where(g => g.Count() > 1);
        foreach (var twice in headers)
        {
            yield return $"the header '{twice.Key}' shows {twice.Count()} times";
        }

        foreach (var p in MainPageWindowTests.LabelProblems(labels))
        {
            yield return p;
        }

        for (var i = 0; i < labels.Count; i++)
        {
            for (var j = i + 1; j < labels.Count; j++)
            {
                var a = labels[i].RectTransform;
                var b = labels[j].RectTransform;
                if (!MainPageWindowTests.IsAncestor(a, b) && !MainPageWindowTests.IsAncestor(b, a)
                    && Clipped(a, Drawn(labels[i])) is { } da && Clipped(b, Drawn(labels[j])) is { } db && MainPageWindowTests.Overlap(da, db))
                {
                    yield return $"'{labels[i].Text}' in {MainPageWindowTests.Path(a)} lies over '{labels[j].Text}' in {MainPageWindowTests.Path(b)}";
                }
            }
        }
    }

    // The menu's king stands inside the window between the title and the start button, with his ring behind him.
    private static IEnumerable<string> CheckKing(StartPanel menu, int width, int height)
    {
        var page = menu.StartMainPanel;
        var king = MainPageWindowTests.ScreenRect(page.Portal.RectTransform);
        var ring = MainPageWindowTests.ScreenRect(page.PortalRing.Root);
        if (king.XMin < 0f || king.YMin < 0f || king.XMax > width || king.YMax > height)
        {
            yield return $"the king reaches outside the window: {king}";
        }

        if (Vector2.Distance(king.Center, ring.Center) > king.Height * 0.1f || ring.Height > king.Height)
        {
            yield return $"the king {king} stands off his ring {ring}";
        }

        // The picture's empty headroom and the title's padding may touch.
        var slack = height * 0.02f;
        var body = new Rect(king.XMin, king.YMin + slack, king.Width, king.Height - 2f * slack);
        foreach (var other in new[] { menu.TitleImg.RectTransform, page.StartBtn.RectTransform })
        {
            if (MainPageWindowTests.Overlap(body, MainPageWindowTests.ScreenRect(other)))
            {
                yield return $"the king {king} lies over {other.Name}";
            }
        }
    }

    // The player's level is written on the shield's face, which takes about the middle five eighths of its picture.
    private static IEnumerable<string> CheckLevelBadge(RectTransform results)
    {
        var level = MainPageWindowTests.Labels(results).FirstOrDefault(l => l.RectTransform.Name == "myLevelT");
        if (level is null)
        {
            yield return "the level badge has no text";
            yield break;
        }

        var shield = MainPageWindowTests.ScreenRect(level.RectTransform.Parent!);
        var text = Drawn(level);
        if (text.Width > shield.Width * 0.625f)
        {
            yield return $"'{level.Text}' ({text.Width:0} wide) runs over the level shield's face ({shield.Width * 0.625f:0})";
        }
    }

    // What of a rectangle under a node its masks let through (scroll views clip their content); null when nothing.
    private static Rect? Clipped(RectTransform node, Rect r)
    {
        for (var at = node.Parent; at is not null; at = at.Parent)
        {
            if (at.GetComponent<Mask>() is { IsActiveAndEnabled: true })
            {
                var clip = MainPageWindowTests.ScreenRect(at);
                var xMin = MathF.Max(r.XMin, clip.XMin);
                var yMin = MathF.Max(r.YMin, clip.YMin);
                var xMax = MathF.Min(r.XMax, clip.XMax);
                var yMax = MathF.Min(r.YMax, clip.YMax);
                if (xMax - xMin < 1f || yMax - yMin < 1f)
                {
                    return null;
                }

                r = new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
            }
        }

        return r;
    }

    // The part of a caption's box its text covers, placed in the box as the label aligns it.
    private static Rect Drawn(Label label)
    {
        var box = MainPageWindowTests.ScreenRect(label.RectTransform);
        var scale = box.Width / MathF.Max(1f, label.RectTransform.Rect.Width);
        var w = MathF.Min(box.Width, label.Layout.Size.X * scale);
        var h = MathF.Min(box.Height, label.Layout.Size.Y * scale);
        var column = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;
        return new Rect(box.XMin + (box.Width - w) * column / 2f, box.YMin + (box.Height - h) * row / 2f, w, h);
    }
}
