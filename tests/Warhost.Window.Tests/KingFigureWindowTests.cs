/*
 * Draws king figures through the UI's scene images in a real window and follows the textures that
 * the drawer's backend holds for them. The first test takes a screenshot and judges each king by
 * its pixels: size, clipping, team colour, shading and which way up it stands. The second counts
 * held textures frame by frame while one figure is hidden and another destroyed. Both attach the
 * drawer to the host, observe through AfterUpdate and assert after the window has closed.
 * ScreenBox links a figure's layout to the screenshot's pixels.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Kingfigure;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The menu king of every race drawn through the UI's scene image, in two gear tiers.</summary>
[Collection(WindowCollection.Name)]
public sealed class KingFigureWindowTests
{
    private const int Width = 1280;
    /// <summary>
    /// ScreenBox flips y with this height, so it fits only a window opened at this size.
    /// </summary>
    private const int Height = 720;
    private const int Frames = 6;
    private readonly ITestOutputHelper _output;

    public KingFigureWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void Each_race_s_king_is_drawn_whole_lit_and_in_the_team_colour_and_a_hidden_one_is_never_drawn(int tier)
    {
        var path = UiWindowTests.ScreenshotPath($"warhost-king-figure-tier{tier}.png");
        BattleConfig.SetMyTeamColor(0);
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("kings", new Vector2(1920f, 1080f), matchWidthOrHeight: 1f);
        var gear = new GearTierSet(tier, tier, tier);
        var figures = KingFigureGallery.Build(canvas, [(1, gear), (2, gear), (3, gear)], new Random(1));
        // The fourth figure is switched off before the first frame, so it should get neither a
        // texture nor any batches.
        var hidden = KingFigure.Create(canvas, new Vector2(200f, 200f), race: 1);
        hidden.RectTransform.SetActive(false);
        var drawer = new UiFrameDrawer(ui, new TweenRunner());
        var heldTextures = 0;
        using (var host = new EngineHost(new EngineOptions { Seed = 1, FixedStep = 1f / 30f }))
        {
            drawer.Attach(host);
            host.AfterUpdate += clock =>
            {
                // A new size mid-run: the texture is remade and the king still drawn.
                if (clock.FrameCount == 2)
                {
                    figures[0].Image.SetTextureSize(600, 1000);
                }

                // Overwritten on every update, so the value of the last frame is left for the
                // assertion; a backend that does not exist yet counts as none.
                heldTextures = drawer.Backend?.SceneImages.Count ?? 0;
            };
            var window = new DesktopWindow(host, new WindowOptions { Width = Width, Height = Height, FrameLimit = Frames, ScreenshotPath = path });
            window.AddDrawer(drawer);
            window.Run();
        }

        _output.WriteLine($"screenshot: {path}");
        // Three shown kings give three textures. The count also has to hold after the first one's
        // texture was remade at another size.
        Assert.Equal(3, heldTextures);
        Assert.Empty(hidden.Scene.Crowds.Batches);

        using var image = new ScreenshotImage(path);
        // A pixel near the corner stands for the empty background and has to stay clear of the
        // figures.
        var backdrop = image.Pixel(4, 4);
        var team = BattleConfig.GetTeamColor(1);
        // Only the hue is kept for the comparison, as lighting changes how bright the team colour
        // looks.
        var teamHue = ScreenshotImage.Hsv(new Raylib_cs.Color((byte)(team.X * 255), (byte)(team.Y * 255), (byte)(team.Z * 255), (byte)255)).H;
        foreach (var figure in figures)
        {
            var (x0, y0, x1, y1) = ScreenBox(figure.RectTransform);
            int covered = 0, teamPixels = 0, edge = 0, area = 0, ringPixels = 0;
            long teamRows = 0, ringRows = 0;
            var shades = new HashSet<(int, int, int)>();
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var c = image.Pixel(x, y);
                    // The channel differences are summed, and a total of 12 or less still counts
                    // as background.
                    var differs = Math.Abs(c.R - backdrop.R) + Math.Abs(c.G - backdrop.G) + Math.Abs(c.B - backdrop.B) > 12;
                    area++;
                    if (!differs)
                    {
                        continue;
                    }

                    covered++;
                    // Dividing by 8 merges near-equal colours, 256 steps into 32 per channel, so
                    // the count shows real shading and not tiny variations.
                    shades.Add((c.R / 8, c.G / 8, c.B / 8));
                    // Anything drawn in the outer three pixels means that the figure reaches the
                    // border of its picture.
                    if (x < x0 + 3 || x >= x1 - 3 || y < y0 + 3 || y >= y1 - 3)
                    {
                        edge++;
                    }

                    var (h, s, v) = ScreenshotImage.Hsv(c);
                    if (s > 0.65f && v > 0.3f && MathF.Abs(h - teamHue) < 18f)
                    {
                        teamPixels++;
                        teamRows += y;
                    }
                    else if (s is > 0.25f and < 0.6f && v > 0.85f && h is > 185f and < 215f)
                    {
                        ringPixels++;
                        ringRows += y;
                    }
                }
            }

            var what = $"race {figure.Race} at tier {tier}";
            // At least a twentieth must be covered: a box of 100 by 100 pixels needs more than
            // 500.
            Assert.True(covered > area / 20, $"{what}: only {covered} of {area} pixels show the king");
            Assert.True(edge == 0, $"{what}: the king touches the picture's edge ({edge} pixels): clipped");
            Assert.True(teamPixels > 150, $"{what}: only {teamPixels} pixels in the team colour");
            Assert.True(shades.Count > 40, $"{what}: {shades.Count} shades: not lit");

            // Upright: the portal ring lies under the king's team-coloured cape and tabard.
            Assert.True(ringPixels > 50, $"{what}: only {ringPixels} pixels of the portal ring");
            // Rows grow downwards, so a larger average row lies lower; the ring has to average
            // more than 20 rows below the team colour. The checks above have already ruled out a
            // division by zero.
            Assert.True(ringRows / ringPixels > teamRows / teamPixels + 20, $"{what}: the portal is not under the king");
        }
    }

    [WindowFact]
    public void A_picture_hidden_for_a_while_gives_its_texture_back_and_a_destroyed_one_at_once()
    {
        const int IdleFrames = 12;
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("kings", new Vector2(1920f, 1080f), matchWidthOrHeight: 1f);
        var size = new Vector2(120f, 200f);
        KingFigure.Create(canvas, size, race: 1);
        var hidden = KingFigure.Create(canvas, size, race: 2);
        var destroyed = KingFigure.Create(canvas, size, race: 3);
        var drawer = new UiFrameDrawer(ui);
        var held = new List<int>();
        using (var host = new EngineHost(new EngineOptions { Seed = 1, FixedStep = 1f / 30f }))
        {
            drawer.Attach(host);
            host.AfterUpdate += clock =>
            {
                // The count is taken before this frame's changes, so hiding and destroying at
                // frame 3 can show only in later entries.
                held.Add(drawer.Backend?.SceneImages.Count ?? 0);
                if (drawer.Backend is { } backend)
                {
                    // The backend may be missing in the first frames, so the shorter idle time is
                    // set from here as soon as there is one.
                    backend.SceneImages.IdleFramesBeforeFree = IdleFrames;
                }

                if (clock.FrameCount == 3)
                {
                    hidden.RectTransform.SetActive(false);
                    destroyed.RectTransform.Destroy();
                }
            };
            // The 24 frames leave room for the hidden figure's 12 idle frames, which start around
            // frame 3.
            var window = new DesktopWindow(host, new WindowOptions { Width = 320, Height = 180, FrameLimit = IdleFrames + 12 });
            window.AddDrawer(drawer);
            window.Run();
        }

        Assert.Equal(3, held.Max());
        // The first count of two marks the destroyed figure's texture going, within a few frames
        // of frame 3. The first count of one marks the hidden figure's, about twelve frames later.
        // The figure still shown keeps its texture to the end.
        var afterDestroy = held.IndexOf(2);
        Assert.InRange(afterDestroy, 3, 6);
        Assert.InRange(held.IndexOf(1) - afterDestroy, IdleFrames - 2, IdleFrames + 3);
        Assert.Equal(1, held[^1]);
    }

    /// <summary>A node's rectangle in screenshot pixels (y down), shrunk by a pixel for rounding.</summary>
    private static (int X0, int Y0, int X1, int Y1) ScreenBox(RectTransform node)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        // The layout's y points up and the screenshot's down, so the highest corner gives the top
        // row. With corners from (100, 50) to (300, 250) and a height of 720, x runs from 101 to
        // 299 and y from 471 to 669. Callers treat the second pair as exclusive.
        return ((int)MathF.Ceiling(min.X) + 1, Height - (int)MathF.Floor(max.Y) + 1, (int)MathF.Floor(max.X) - 1, Height - (int)MathF.Ceiling(min.Y) - 1);
    }
}
