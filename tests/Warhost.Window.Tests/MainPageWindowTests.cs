/*
 * Starts the whole game window on a temporary save folder, brings the main menu into view and
 * inspects the live layout from the per-frame callback. One test examines the main page itself;
 * the other opens a view on top of it, such as the level track or the pre-battle popup. The
 * callbacks add findings to a list instead of asserting, so one run reports them together once the
 * window has closed. The language is static state and is restored in the finally blocks. The
 * static helpers gather labels, measure them and compare rectangles in screen coordinates.
 */
using System.Numerics;
using Warhost.App;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The main page with its widgets and the top bar drawn in the game window, in long and wide scripts.</summary>
[Collection(WindowCollection.Name)]
public sealed class MainPageWindowTests
{
    private readonly ITestOutputHelper _output;

    public MainPageWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.English, 720, 1280)]
    [InlineData(SystemLanguage.Thai, 1280, 720)]
    [InlineData(SystemLanguage.Thai, 720, 1280)]
    [InlineData(SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData(SystemLanguage.ChineseSimplified, 720, 1280)]
    [InlineData(SystemLanguage.German, 1280, 720)]
    [InlineData(SystemLanguage.German, 720, 1280)]
    [InlineData(SystemLanguage.Russian, 720, 1280)]
    public void The_main_page_widgets_fit_the_window_without_overlapping_and_every_caption_is_drawn(SystemLanguage language, int width, int height)
    {
        // Each case gets its own folder, so saves from one language or shape cannot leak into the
        // next; the finally block deletes it.
        var dataDir = Directory.CreateTempSubdirectory("warhost-main-page-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath($"main-page-{language}-{width}x{height}.png");
        var before = LanguageConfig.CurrentLanguage;
        try
        {
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            var problems = new List<string>();
            var frame = 0;
            // Filled by the prepare callback and read by everyFrame, which is why it can be null
            // here but is dereferenced there.
            GameWindow.Parts? parts = null;

            // The logo and the loading page take their frames first; the menu is in view after them.
            var outcome = GameWindow.Run(dataDir, saves, seed: 3, skipTutorial: true, frames: GameWindowStartupTests.MenuInViewFrames + 12, screenshotPath: path, width: width, height: height,
                prepare: p => parts = p,
                onMainMenu: (_, ui) =>
                {
                    LanguageConfig.UserSetLanguage(language);
                    var player = ResourceManager.Player;
                    var now = ResourceManager.getCurrentTime();
                    // Both timers must end later than now, because Check demands that the
                    // blessing's timer and title are shown on the page.
                    player.SetStateTimer("Golden_Blessing", now + 3725);
                    player.SetStateTimer("LiveOp_GoldRush", now + 5400);
                    player.AwardBattleWinCount.Value = 2;
                    // The event widget made here is not named in Check's list; it is picked up
                    // there as an active child of EventContentRoot.
                    ui.StartPanel.StartMainPanel.InstantiateLiveopUI("GoldRush");
                },
                everyFrame: (_, ui) =>
                {
                    // Frames before the menu is in view are not counted, so the frame numbers
                    // below are relative to the menu appearing.
                    if (!GameWindowStartupTests.MenuInView(parts!))
                    {
                        return;
                    }

                    // The check runs once, on the tenth frame with the menu in view, which gives
                    // the language switch and the new widgets time to be laid out. The frame
                    // budget above adds 12, so moving this number past that margin would end the
                    // run before the check.
                    if (++frame == 10)
                    {
                        problems.AddRange(Check(ui, width, height));
                    }
                });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            // Without this, a run that ended before the tenth frame would leave the problem list
            // empty and pass without having checked anything.
            Assert.True(frame >= 10, "the window closed early");
            Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        }
        finally
        {
            LanguageConfig.UserSetLanguage(before);
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Starts at the node itself, so a node counts as under itself. IsAncestor starts at the parent
    /// and does not, so the two are not interchangeable.
    /// </summary>
    internal static bool IsUnder(RectTransform node, RectTransform ancestor)
    {
        for (var at = node; at != null; at = at.Parent)
        {
            if (at == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    // Every widget shown inside the window, no two overlapping, and every caption drawn in full inside its box.
    private static IEnumerable<string> Check(UIManager seen, int width, int height)
    {
        {
            // This is an iterator, so nothing here runs until the caller's AddRange enumerates it.
            // That happens inside the frame callback, while the window is still open.
            var menu = seen.StartPanel;
            var page = menu.StartMainPanel;
            var top = menu.StartTopPanel;
            var screen = new Rect(0f, 0f, width, height);
            // The gold, jewel and energy counts are represented by their parent boxes. The labels
            // inside join the list later, and the ancestor test keeps them from being reported
            // against their own box.
            var widgets = new List<RectTransform>
            {
                top.KingGroup, top.UpScoreSlider.RectTransform, top.GoldCountText.RectTransform.Parent!, top.JewelCountText.RectTransform.Parent!,
                top.EnergyCountText.RectTransform.Parent!, top.AddOfflineGoldBtn.RectTransform, top.SettingBtn.RectTransform,
                page.MonthCardBtn.RectTransform, page.OpenLevelAwardPanelBtn.RectTransform, page.BattleCountAwardPanel.Root,
                page.jinbizhufuBtn.RectTransform, page.shiqi_angyangBtn.RectTransform, page.jinbizhufuTimerT.RectTransform,
                page.GoldBlessingTitle.RectTransform, page.HighMoraleTitle.RectTransform, page.StartBtn.RectTransform, menu.MainMenuContent,
            };
            widgets.AddRange(page.OpenLevelAwardPanelBtn.RectTransform.Children.Where(c => c.Name == "Caption"));
            widgets.AddRange(page.EventContentRoot.Children.Where(c => c.ActiveInHierarchy));
            // The other tabs' pages lie beside this one in the strip, outside the window by design.
            var otherPages = menu.PanelsCG.Where(p => p != page).Select(p => p.Root).ToList();
            // Hidden, disabled and blank labels are dropped first, since they draw nothing that
            // could overlap or be cut off.
            var labels = Labels(seen.StartPanel.Screen.Content).Distinct()
                .Where(l => l.RectTransform.ActiveInHierarchy && l.Enabled && !string.IsNullOrWhiteSpace(l.Text))
                .Where(l => !otherPages.Any(other => IsUnder(l.RectTransform, other))).ToList();
            // A node must not be listed twice: the pair loop would compare it with itself,
            // IsAncestor would be false, and it would be reported as overlapping itself.
            widgets.AddRange(labels.Select(l => l.RectTransform).Where(r => !widgets.Contains(r)));
            foreach (var w in widgets)
            {
                if (!w.ActiveInHierarchy)
                {
                    yield return $"{Path(w)} is not shown";
                }

                var r = ScreenRect(w);
                // One unit of slack absorbs rounding: in a window 1280 wide a right edge at 1280.8
                // passes and one at 1281.5 is reported.
                if (r.XMin < -1f || r.YMin < -1f || r.XMax > screen.XMax + 1f || r.YMax > screen.YMax + 1f)
                {
                    yield return $"{Path(w)} reaches outside the window: {r}";
                }
            }

            // Starting j at i + 1 visits each pair once. Pairs where one node contains the other
            // are skipped, because a child normally lies on top of its parent.
            for (var i = 0; i < widgets.Count; i++)
            {
                for (var j = i + 1; j < widgets.Count; j++)
                {
                    if (IsAncestor(widgets[i], widgets[j]) || IsAncestor(widgets[j], widgets[i]))
                    {
                        continue;
                    }

                    if (Overlap(ScreenRect(widgets[i]), ScreenRect(widgets[j])))
                    {
                        yield return $"{Path(widgets[i])} overlaps {Path(widgets[j])}";
                    }
                }
            }

            // The expected text is looked up in the language now set, so a caption still showing
            // another language's wording counts as missing.
            if (!labels.Any(l => l.Text == LanguageConfig.It.Get(StartMainPanel.GoldBlessingTextId)))
            {
                yield return "the gold-blessing caption is missing";
            }

            foreach (var p in LabelProblems(labels))
            {
                yield return p;
            }
        }
    }

    /// <summary>
    /// Five views share this test. For four of them the opened window and its captions are measured
    /// on frame 12; "start" instead presses the start button on frame 2 and counts the energy icons
    /// that fly.
    /// </summary>
    [WindowTheory]
    [InlineData("track", SystemLanguage.German, 1280, 720)]
    [InlineData("track", SystemLanguage.Thai, 720, 1280)]
    [InlineData("prebattle", SystemLanguage.German, 720, 1280)]
    [InlineData("prebattle", SystemLanguage.Russian, 1280, 720)]
    [InlineData("start", SystemLanguage.English, 1280, 720)]
    [InlineData("season", SystemLanguage.English, 1280, 720)]
    [InlineData("season", SystemLanguage.German, 720, 1280)]
    [InlineData("season", SystemLanguage.Thai, 1280, 720)]
    [InlineData("contest", SystemLanguage.Russian, 720, 1280)]
    [InlineData("contest", SystemLanguage.ChineseSimplified, 1280, 720)]
    public void The_level_track_and_the_pre_battle_popup_fit_with_their_captions(string view, SystemLanguage language, int width, int height)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-main-page-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath($"main-page-{view}-{language}-{width}x{height}.png");
        var before = LanguageConfig.CurrentLanguage;
        try
        {
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            var problems = new List<string>();
            var frame = 0;
            GameWindow.Parts? parts = null;

            // The logo and the loading page take their frames first; the menu is in view after them.
            var outcome = GameWindow.Run(dataDir, saves, seed: 3, skipTutorial: true, frames: GameWindowStartupTests.MenuInViewFrames + 14, screenshotPath: path, width: width, height: height,
                prepare: p => parts = p,
                onMainMenu: (_, ui) =>
                {
                    // The language is switched before the view opens, so the view is opened with
                    // the new language already in force.
                    LanguageConfig.UserSetLanguage(language);
                    var page = ui.StartPanel.StartMainPanel;
                    // "start" has no case here on purpose: its click is made from everyFrame, once
                    // the menu has been in view for two frames.
                    switch (view)
                    {
                        case "track":
                            page.LevelAwardPanel.Show();
                            break;
                        case "season":
                            page.OpenLevelAwardPanel();
                            break;
                        case "contest":
                            // A side already joined, so the choice does not cover the contest.
                            ((Seasons.SeasonPanelView)page.SeasonPanelView!).Rules.Join(2);
                            page.OpenLevelAwardPanel();
                            ((Seasons.SeasonPanelView)page.SeasonPanelView!).TeamPanelOpenBtn.OnClick.Invoke();
                            break;
                        case "prebattle":
                            page.OpenStartPopupPanel();
                            break;
                    }
                },
                everyFrame: (_, ui) =>
                {
                    if (!GameWindowStartupTests.MenuInView(parts!))
                    {
                        return;
                    }

                    ++frame;
                    if (view == "start" && frame == 2)
                    {
                        // Straight on (both boosts run): the energy icons fly to the start button, the portal flares.
                        var player = ResourceManager.Player;
                        player.SetStateTimer("Golden_Blessing", ResourceManager.getCurrentTime() + 600);
                        player.SetStateTimer("High_Morale", ResourceManager.getCurrentTime() + 600);
                        ui.StartPanel.StartMainPanel.OnStartBtnclick();
                        // Counted straight after the click, in the same callback, before later
                        // frames can move or remove icons. One icon is expected for each point of
                        // energy a battle costs.
                        var flying = ui.StartPanel.StartMainPanel.FlyLayer.ChildCount;
                        if (flying != Warhost.Battle.ResourceManager.Player.Energy.EnergyPerBattle)
                        {
                            problems.Add($"{flying} energy icons fly for a cost of {Warhost.Battle.ResourceManager.Player.Energy.EnergyPerBattle}");
                        }
                    }

                    // Measures once, on the twelfth frame in view. "start" leaves here every time,
                    // so for it only the icon count, the frame count and the screenshot result
                    // matter.
                    if (frame != 12 || view == "start")
                    {
                        return;
                    }

                    var root = view switch
                    {
                        "track" => ui.StartPanel.StartMainPanel.LevelAwardPanel.Root,
                        "season" or "contest" => ui.StartPanel.StartMainPanel.SeasonPanelView!.Root,
                        _ => ui.PopupPanelOverlayRoot,
                    };
                    // The node named Window is either a direct child of the root or somewhere
                    // below one. First throws if neither is found, so a view that did not open
                    // cannot slip through as a pass.
                    var window = root.Children.Select(c => c.Name == "Window" ? c : c.FindChild("Window")).First(w => w is not null)!;
                    var r = ScreenRect(window);
                    if (r.XMin < -1f || r.YMin < -1f || r.XMax > width + 1f || r.YMax > height + 1f)
                    {
                        problems.Add($"the window reaches outside the screen: {r}");
                    }

                    var labels = Labels(root).Where(l => l.RectTransform.ActiveInHierarchy && l.Enabled && !string.IsNullOrWhiteSpace(l.Text)).ToList();
                    // An empty list would give LabelProblems nothing to report, so a minimum
                    // number of captions is required before its result means anything.
                    if (labels.Count < 3)
                    {
                        problems.Add("hardly any captions are shown");
                    }

                    problems.AddRange(LabelProblems(labels));
                });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            Assert.True(frame >= 12, "the window closed early");
            Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        }
        finally
        {
            LanguageConfig.UserSetLanguage(before);
            Directory.Delete(dataDir, recursive: true);
        }
    }

    // Every caption drawn with all its glyphs, in full, inside its box.
    internal static IEnumerable<string> LabelProblems(IEnumerable<Label> labels)
    {
        foreach (var label in labels)
        {
            // Two separate conditions: the label counts characters that no font supplied, and each
            // laid-out glyph must have a bitmap unless its character needs none.
            if (label.MissingGlyphCount != 0 || !label.Layout.Glyphs.All(g => g.HasBitmap || !TextScripts.NeedsGlyph(g.CodePoint)))
            {
                yield return $"'{label.Text}' has characters no font draws";
            }

            // All is true for an empty sequence, so a caption with no glyphs laid out at all
            // passes the test above and needs this one.
            if (label.Layout.Glyphs.Count == 0)
            {
                yield return $"'{label.Text}' in {Path(label.RectTransform)} is cut off entirely";
            }

            var rect = label.RectTransform.Rect;
            // Two units of slack per axis: a box 200 wide accepts text 202 wide and reports 202.5.
            // Rect and Layout.Size are compared directly, without going through screen
            // coordinates.
            if (label.Layout.Size.X > rect.Width + 2f || label.Layout.Size.Y > rect.Height + 2f)
            {
                yield return $"'{label.Text}' ({label.Layout.Size}) does not fit {Path(label.RectTransform)} ({rect.Width} x {rect.Height})";
            }
        }
    }

    /// <summary>
    /// Walks depth first, a node's own labels before those of its children, and includes inactive
    /// nodes. Callers that want only visible captions must filter the result, as both tests do.
    /// </summary>
    internal static IEnumerable<Label> Labels(RectTransform root)
    {
        foreach (var c in root.Components)
        {
            if (c is Label label)
            {
                yield return label;
            }
        }

        foreach (var child in root.Children)
        {
            foreach (var label in Labels(child))
            {
                yield return label;
            }
        }
    }

    /// <summary>
    /// Strict: a node is not its own ancestor, and a null parent ends the walk.
    /// </summary>
    internal static bool IsAncestor(RectTransform a, RectTransform b)
    {
        for (var p = b.Parent; p is not null; p = p.Parent)
        {
            if (p == a)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Takes the smallest and largest coordinates over all four corners, so the result does not
    /// depend on the corner order and still encloses a rotated node.
    /// </summary>
    internal static Rect ScreenRect(RectTransform node)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Rectangles must share more than one unit on both axes to count. If a spans 0 to 100, a b
    /// starting at 99 does not overlap it horizontally, while one starting at 98.5 does.
    /// </summary>
    internal static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax - 1f && b.XMin < a.XMax - 1f && a.YMin < b.YMax - 1f && b.YMin < a.YMax - 1f;

    /// <summary>
    /// Gives the parent and node names only, enough to find a widget in a failure message. Inside
    /// this class the name hides System.IO.Path.
    /// </summary>
    internal static string Path(RectTransform node) => node.Parent is { } p ? p.Name + "/" + node.Name : node.Name;
}
