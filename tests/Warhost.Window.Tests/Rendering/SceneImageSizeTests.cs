using System.Numerics;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Rendering;
using Warhost.Engine.Ui;

namespace Warhost.Window.Tests.Rendering;

/// <summary>The texture a UI scene image is drawn into holds no more pixels than the screen shows of it (no window needed).</summary>
public sealed class SceneImageSizeTests
{
    private sealed class Source : ISceneImageSource
    {
        public RenderScene Scene { get; } = new();

        public void BeforeRender(int width, int height)
        {
        }
    }

    // A 40x20 picture asking for an 80x40 texture, on a canvas made for 100x100 shown on a square screen of the given side.
    [Theory]
    [InlineData(100, true, 80, 40)] // shown at its size: the texture it asks for, two to a screen pixel
    [InlineData(200, true, 80, 40)] // shown larger: never more than it asks for
    [InlineData(50, true, 40, 20)] // shown at half: two texture pixels to a screen pixel
    [InlineData(33, true, 30, 15)] // a third: the scale rounds up to eighths (3/8), never below two to a pixel
    [InlineData(50, false, 80, 40)] // not drawn this frame: nothing to fit, the asked size
    public void The_texture_fits_the_screen_size_of_the_picture(int screenSide, bool shown, int width, int height)
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(100f, 100f));
        ui.SetScreenSize(new Vector2(screenSide, screenSide));
        var node = canvas.CreateChild("picture");
        node.SizeDelta = new Vector2(40f, 20f);
        var image = node.AddComponent<SceneImage>();
        image.Source = new Source();
        image.SetTextureSize(80, 40);
        node.SetActive(shown);

        var list = ui.BuildDrawList();

        Assert.Equal((width, height), SceneImageTargets.TextureSizeFor(image, list));
    }
}
