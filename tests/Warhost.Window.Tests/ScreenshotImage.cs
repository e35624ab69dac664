using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhost.Window.Tests;

/// <summary>A saved PNG read back on the CPU (no graphics context needed) for pixel checks.</summary>
public sealed class ScreenshotImage : IDisposable
{
    private Image _image;

    public ScreenshotImage(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = RL.LoadImage(path);
        Assert.True(_image.Width > 0, $"{path} is not a readable image");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Color Pixel(int x, int y) => RL.GetImageColor(_image, x, y);

    /// <summary>How many distinct colours a coarse grid of samples finds (1 means a uniform image).</summary>
    public int DistinctSampledColours(int step = 8)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                var c = Pixel(x, y);
                seen.Add((c.R, c.G, c.B));
            }
        }

        return seen.Count;
    }

    /// <summary>Hue in degrees, saturation and value of a pixel colour (hue 0 for greys).</summary>
    public static (float H, float S, float V) Hsv(Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        if (max <= 0f || d <= 0f)
        {
            return (0f, 0f, max);
        }

        float h = max == r ? (g - b) / d % 6f : max == g ? (b - r) / d + 2f : (r - g) / d + 4f;
        h *= 60f;
        if (h < 0f)
        {
            h += 360f;
        }

        return (h, d / max, max);
    }

    public void Dispose()
    {
        if (_image.Width > 0)
        {
            RL.UnloadImage(_image);
            _image = default;
        }
    }
}
