namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// A grey-alpha picture with its whole mip chain made on the CPU, level after level in one array as the GL
/// upload reads it (each level half the one before, rounded down, at least one pixel). Made off the main
/// thread, it spares the window the GPU's mip generation, which a software renderer does slowly.
/// </summary>
public sealed class GrayAlphaMips
{
    private const int BytesPerPixel = 2;

    private GrayAlphaMips(byte[] chain, int width, int height, int levels)
    {
        Chain = chain;
        Width = width;
        Height = height;
        Levels = levels;
    }

    /// <summary>Every level's pixels, the full-size level first.</summary>
    public byte[] Chain { get; }

    public int Width { get; }

    public int Height { get; }

    public int Levels { get; }

    /// <summary>Builds the chain of <paramref name="pixels"/> (grey-alpha, row by row); each level averages 2x2 pixels of the one above.</summary>
    public static GrayAlphaMips Build(byte[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height * BytesPerPixel)
        {
            throw new ArgumentException($"{width}x{height} grey-alpha pixels take {width * height * BytesPerPixel} bytes, not {pixels.Length}", nameof(pixels));
        }

        var levels = 1;
        var total = (long)pixels.Length;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * BytesPerPixel;
        }

        var chain = new byte[total];
        pixels.CopyTo(chain, 0);
        var source = 0;
        var target = pixels.Length;
        for (int level = 1, w = width, h = height; level < levels; level++)
        {
            var nextWidth = Math.Max(1, w / 2);
            var nextHeight = Math.Max(1, h / 2);
            Halve(chain, source, w, h, target, nextWidth, nextHeight);
            source = target;
            target += nextWidth * nextHeight * BytesPerPixel;
            w = nextWidth;
            h = nextHeight;
        }

        return new GrayAlphaMips(chain, width, height, levels);
    }

    /// <summary>Levels of at least this many pixels are halved on several cores: the rows are independent.</summary>
    private const int ParallelPixels = 1 << 16;

    // A side of one pixel keeps its single row or column; otherwise each target pixel averages its 2x2 block
    // (an odd last row or column of the source is left out, as halving rounds down).
    private static void Halve(byte[] chain, int source, int width, int height, int target, int nextWidth, int nextHeight)
    {
        if (nextWidth * nextHeight >= ParallelPixels)
        {
            Parallel.For(0, nextHeight, y => HalveRow(chain, source, width, height, target, nextWidth, y));
            return;
        }

        for (var y = 0; y < nextHeight; y++)
        {
            HalveRow(chain, source, width, height, target, nextWidth, y);
        }
    }

    private static void HalveRow(byte[] chain, int source, int width, int height, int target, int nextWidth, int y)
    {
        var rowStep = height > 1 ? 1 : 0;
        var colStep = width > 1 ? 1 : 0;
        var row0 = source + (y * (rowStep + 1) * width * BytesPerPixel);
        var row1 = row0 + (rowStep * width * BytesPerPixel);
        var output = target + (y * nextWidth * BytesPerPixel);
        for (var x = 0; x < nextWidth; x++)
        {
            var c0 = x * (colStep + 1) * BytesPerPixel;
            var c1 = c0 + (colStep * BytesPerPixel);
            for (var channel = 0; channel < BytesPerPixel; channel++)
            {
                var sum = chain[row0 + c0 + channel] + chain[row0 + c1 + channel] + chain[row1 + c0 + channel] + chain[row1 + c1 + channel];
                chain[output + (x * BytesPerPixel) + channel] = (byte)((sum + 2) >> 2);
            }
        }
    }
}
