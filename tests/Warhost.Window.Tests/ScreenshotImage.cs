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

    public void Dispose()
    {
        if (_image.Width > 0)
        {
            RL.UnloadImage(_image);
            _image = default;
        }
    }
}
