using System.Numerics;
using Raylib_cs;
using Warhost.App;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Color = Raylib_cs.Color;
using Rect = Warhost.Engine.Ui.Rect;

namespace Warhost.Window.Tests.BattleView;

/// <summary>The battle as a player reads it: signs clear of each other and of the HUD, outlined names, the dragged spell's area on the ground.</summary>
[Collection(WindowCollection.Name)]
public sealed class BattleSignsWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Seed = 3;
    private const int Frames = 300;

    [WindowTheory]
    [InlineData(30, true)]
    [InlineData(30, false)]
    [InlineData(80, true)]
    public void No_sign_covers_another_sign_or_the_hud(int level, bool overview)
    {
        var signs = new List<Rect>();
        var hud = new List<Rect>();

        // Read on the last frame after the HUD's own update, while the battle screen is still up.
        BattleWindow.Run(Seed, level, Frames, null, fixedStep: true, Width, Height, overview, beforeFirstFrame: host => host.AfterUpdate += _ =>
        {
            if (host.Clock.FrameCount < Frames - 1)
            {
                return;
            }

            signs.Clear();
            hud.Clear();
            foreach (var sign in DirectionalSignUIManager.It!.directionalSignUIs)
            {
                if (sign.IsShown && sign.LayoutCG.Alpha > 0f)
                {
                    signs.Add(Drawn(sign.Rim.RectTransform, sign.typeImage.RectTransform, sign.ArrowRim.RectTransform));
                }
            }

            hud.AddRange(BattleHud.It!.HudObstacles());
        });

        Assert.True(signs.Count >= 5, $"only {signs.Count} signs are shown");
        Assert.True(hud.Count >= 4, "the exit button and the item buttons are not among the HUD's pieces");
        for (var i = 0; i < signs.Count; i++)
        {
            for (var j = i + 1; j < signs.Count; j++)
            {
                Assert.False(Overlap(signs[i], signs[j]), $"signs at {signs[i]} and {signs[j]} overlap");
            }

            foreach (var piece in hud)
            {
                Assert.False(Overlap(signs[i], piece), $"the sign at {signs[i]} covers the HUD at {piece}");
            }

            Assert.True(signs[i].XMin > -0.5f && signs[i].YMin > -0.5f && signs[i].XMax < Width + 0.5f && signs[i].YMax < Height + 0.5f, $"the sign at {signs[i]} leaves the screen");
        }
    }

    [WindowFact]
    public void Army_names_are_outlined_and_clear_of_their_sign()
    {
        var path = Rendering.CrowdDemoWindowTests.ScreenshotPath("battle-names");
        var names = new List<(Rect Name, Rect Sign)>();
        BattleWindow.Run(Seed, 30, Frames, path, fixedStep: true, Width, Height, overview: true, afterLastFrame: _ =>
        {
            foreach (var sign in DirectionalSignUIManager.It!.directionalSignUIs)
            {
                if (sign.Head is { } head && sign.IsShown && sign.LayoutCG.Alpha > 0f && head.CG.Alpha >= 1f && !sign.AtEdge)
                {
                    Assert.True(head.nameT.HasOutline);
                    var width = head.nameT.PreferredWidth * DirectionalSignUIManager.It.CanvasScale;
                    var label = Drawn(head.nameT.RectTransform);
                    var text = new Rect(label.Center.X - width / 2f, label.Y, width, label.Height);
                    names.Add((text, Drawn(sign.Rim.RectTransform, sign.typeImage.RectTransform, sign.ArrowRim.RectTransform)));
                }
            }
        });

        Assert.True(names.Count >= 3, $"only {names.Count} army names are shown over their armies");
        using var image = new ScreenshotImage(path);
        var outlined = 0;
        foreach (var (name, sign) in names)
        {
            Assert.False(Overlap(name, sign), $"the name at {name} covers its sign at {sign}");

            // The outline: near-black pixels hug the text wherever it is drawn, whatever the ground below.
            var dark = 0;
            for (var y = (int)name.YMin; y < (int)name.YMax; y++)
            {
                for (var x = (int)name.XMin; x < (int)name.XMax; x++)
                {
                    if (x >= 0 && x < Width && y >= 0 && y < Height && ScreenshotImage.Hsv(image.Pixel(x, Height - 1 - y)).V < 0.2f)
                    {
                        dark++;
                    }
                }
            }

            if (dark > name.Width * name.Height * 0.08f)
            {
                outlined++;
            }
        }

        Assert.True(outlined == names.Count, $"only {outlined} of {names.Count} names show a dark outline");
    }

    [WindowFact]
    public void A_dragged_spell_shows_its_area_on_the_ground()
    {
        const int DragFrom = 320;
        const int LastFrame = 330;
        var path = Rendering.CrowdDemoWindowTests.ScreenshotPath("battle-spell-range");
        var aim = new Vector2(Width * 0.4f, Height * 0.55f);
        (Vector3 Position, float Radius)? range = null;
        Vector2[] ring = [];
        BattleWindow.Run(Seed, 30, LastFrame, path, fixedStep: true, Width, Height, beforeFirstFrame: host => host.AfterUpdate += _ =>
        {
            var bar = UIManager.It!.GamePanel.ItemManager;
            if (host.Clock.FrameCount == DragFrom)
            {
                foreach (var item in bar.uIItems.Where(i => i.ItemData.CanManual && i.ItemData.EffectRange > 0f))
                {
                    item.canUse = true;
                    item.BeginDrag(aim);
                    if (item.IsDrag)
                    {
                        break;
                    }
                }
            }
            else if (host.Clock.FrameCount > DragFrom)
            {
                bar.uIItems.FirstOrDefault(i => i.IsDrag)?.Drag(aim);
            }
        }, afterLastFrame: scene =>
        {
            range = scene.SpellRange;
            if (range is { } r)
            {
                var camera = scene.Scene.Camera;
                ring = Enumerable.Range(0, 24).Select(k => k * MathF.Tau / 24f)
                    .Select(a => camera.WorldToScreen(r.Position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * r.Radius * 0.91f, new Vector2(Width, Height)))
                    .Select(p => new Vector2(p.X, Height - 1 - p.Y)).ToArray();
            }
        });

        Assert.NotNull(range);
        using var image = new ScreenshotImage(path);
        var lit = ring.Count(p => Near(image, p, c => c.R > 190 && c.G > 170 && c.R - c.B > 60));
        Assert.True(lit >= ring.Length * 2 / 3, $"the spell's ring shows at only {lit} of {ring.Length} points around it");
    }

    private static bool Near(ScreenshotImage image, Vector2 at, Func<Color, bool> test)
    {
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                int x = (int)at.X + dx, y = (int)at.Y + dy;
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && test(image.Pixel(x, y)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>The screen box (pixels, origin bottom-left) that drawn widgets cover.</summary>
    private static Rect Drawn(params RectTransform[] nodes)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var node in nodes)
        {
            if (!node.ActiveInHierarchy)
            {
                continue;
            }

            node.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
        }

        return Rect.FromMinMax(min, max);
    }
}
