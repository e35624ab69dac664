/*
 * Checks that the render scale is the height cap divided by the window height, held between
 * MinRenderScale and 1, with a cap of 0 meaning no cap.
 */
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Tests.Rendering;

public sealed class QualitySettingsTests
{
    [Theory]
    [InlineData(0, 2160, 1f)]
    [InlineData(1334, 720, 1f)]
    [InlineData(1334, 1334, 1f)]
    [InlineData(1136, 1440, 1136f / 1440f)]
    [InlineData(1136, 100_000, QualitySettings.MinRenderScale)]
    public void Only_a_window_taller_than_the_cap_is_drawn_below_its_own_size(int cap, int windowHeight, float scale)
    {
        var quality = new QualitySettings { MaxRenderHeight = cap };

        Assert.Equal(scale, quality.RenderScaleFor(windowHeight), 4);
    }
}
