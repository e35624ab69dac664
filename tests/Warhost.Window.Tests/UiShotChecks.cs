/*
 * Checks screens drawn by other window tests, through stateless assertions. ShownLabels lazily
 * walks a UI tree for labels whose glyphs can then be asserted, while the other checks compare
 * world corners with the window and open a saved screenshot.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Window.Tests;

/// <summary>What every screenshot test of a screen checks: its texts drawn, its content inside, its picture not flat.</summary>
internal static class UiShotChecks
{
    /// <summary>The labels with text under <paramref name="node"/>, leaving out hidden branches.</summary>
    public static IEnumerable<Label> ShownLabels(RectTransform node)
    {
        // An inactive node ends its whole branch, so active children below it are left out too.
        if (!node.ActiveSelf)
        {
            yield break;
        }

        if (node.GetComponent<Label>() is { } label && !string.IsNullOrEmpty(label.Text))
        {
            yield return label;
        }

        foreach (var child in node.Children)
        {
            foreach (var l in ShownLabels(child))
            {
                yield return l;
            }
        }
    }

    public static void AssertEveryGlyphDrawn(IEnumerable<Label> labels)
    {
        foreach (var label in labels)
        {
            Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
        }
    }

    /// <summary>
    /// One unit of slack absorbs rounding at the edges: with a width of 640, x passes from -1 to
    /// 641.
    /// </summary>
    public static void AssertInsideWindow(RectTransform content, int width, int height)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetWorldCorners(corners);
        foreach (var c in corners)
        {
            Assert.True(c.X >= -1f && c.X <= width + 1f && c.Y >= -1f && c.Y <= height + 1f, $"{content.Name} reaches {c} outside {width}x{height}");
        }
    }

    public static void AssertScreenshotDrawn(string path, int width, int height)
    {
        // Opens the saved file, so the window must have written it before this call.
        using var image = new ScreenshotImage(path);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(image.DistinctSampledColours() > 20, "the screenshot looks flat");
    }
}
