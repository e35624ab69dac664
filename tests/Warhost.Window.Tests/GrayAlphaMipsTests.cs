/*
 * Checks GrayAlphaMips.Build, which takes two bytes per pixel and returns one array holding the
 * picture followed by its smaller levels, back to back. The tests go from the level sizes, through
 * a small example worked by hand, to a large picture whose levels are recomputed here with plain
 * loops. A pixel array of the wrong length must be refused.
 */
using Warhost.Engine.Raylib.Ui;

namespace Warhost.Window.Tests;

/// <summary>The atlas's mip chain made on the CPU, laid out as the GL upload reads it; checked without a window.</summary>
public sealed class GrayAlphaMipsTests
{
    /// <summary>
    /// The sizes are width and height pairs, starting with the full picture. For 5x3 the levels are
    /// 5x3, 2x1 and 1x1, which is 18 pixels or 36 bytes.
    /// </summary>
    [Theory]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 6, new[] { 1, 6, 1, 3, 1, 1 })]
    public void Each_level_halves_the_one_before_rounding_down_to_one_pixel(int width, int height, int[] sizes)
    {
        var mips = GrayAlphaMips.Build(new byte[width * height * 2], width, height);

        Assert.Equal(sizes.Length / 2, mips.Levels);
        var bytes = 0;
        for (var level = 0; level < sizes.Length; level += 2)
        {
            bytes += sizes[level] * sizes[level + 1] * 2;
        }

        Assert.Equal(bytes, mips.Chain.Length);
    }

    [Fact]
    public void A_level_averages_each_two_by_two_block_per_channel_and_an_odd_edge_is_left_out()
    {
        // 3x2, grey then alpha per pixel; the third column falls away when halving.
        byte[] pixels =
        [
            0, 255,   100, 255,   77, 0,
            200, 0,   100, 1,     77, 0,
        ];

        var mips = GrayAlphaMips.Build(pixels, 3, 2);

        Assert.Equal(2, mips.Levels);
        Assert.Equal(pixels, mips.Chain[..12]);
        // Grey is (0 + 100 + 200 + 100) / 4 = 100. Alpha sums to 511, and 511 / 4 is rounded to
        // 128 where plain integer division would give 127.
        Assert.Equal([100, 128], mips.Chain[12..]);
    }

    [Fact]
    public void A_large_picture_halved_on_several_cores_averages_every_block_of_every_level_as_one_core_would()
    {
        // 1001x403: odd sides, and the first levels are large enough to be split over the cores.
        const int width = 1001;
        const int height = 403;
        var pixels = new byte[width * height * 2];
        new Random(7).NextBytes(pixels);

        var mips = GrayAlphaMips.Build(pixels, width, height);

        // Source and target are byte offsets into the chain, of the level being read and of the
        // one being checked; w and h belong to the source level.
        int source = 0, w = width, h = height;
        var target = pixels.Length;
        for (var level = 1; level < mips.Levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                for (var x = 0; x < nw; x++)
                {
                    for (var c = 0; c < 2; c++)
                    {
                        // The clamp matters once one side is down to a single pixel: the 3x1 level
                        // near the end has no second row, so its only row is counted twice.
                        int At(int px, int py) => mips.Chain[source + (((Math.Min(py, h - 1) * w) + Math.Min(px, w - 1)) * 2) + c];
                        var sum = At(2 * x, 2 * y) + At((2 * x) + 1, 2 * y) + At(2 * x, (2 * y) + 1) + At((2 * x) + 1, (2 * y) + 1);
                        Assert.Equal((byte)((sum + 2) >> 2), mips.Chain[target + (((y * nw) + x) * 2) + c]);
                    }
                }
            }

            source = target;
            target += nw * nh * 2;
            (w, h) = (nw, nh);
        }

        // The last level must end exactly where the chain does, with no bytes left over.
        Assert.Equal(mips.Chain.Length, target);
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused() =>
        Assert.Throws<ArgumentException>(() => GrayAlphaMips.Build(new byte[7], 2, 2));
}
