/*
 * Checks when a SceneImage enters the draw list, how its texture is mapped onto the quad, and when
 * that texture is replaced. Screen gives a canvas of 100 by 100 pixels, and Picture puts an image
 * with a given source on it. The tests then call BuildDrawList and look at SceneImages, QuadCount
 * and the vertices. CountingSource counts calls to BeforeRender, which shows that building the
 * list does not render the scene.
 */
using System.Numerics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

public class SceneImageTests
{
    private sealed class CountingSource : ISceneImageSource
    {
        public RenderScene Scene { get; } = new();

        public int Renders { get; private set; }

        public void BeforeRender(int width, int height) => Renders++;
    }

    private static (UiSystem Ui, RectTransform Canvas) Screen()
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(100f, 100f));
        ui.SetScreenSize(new Vector2(100f, 100f));
        return (ui, canvas);
    }

    private static SceneImage Picture(RectTransform parent, ISceneImageSource? source)
    {
        var node = parent.CreateChild("picture");
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.AnchoredPosition = new Vector2(50f, 50f);
        // With its centre at (50, 50) the picture covers x 30 to 70 and y 40 to 60. The texture
        // set below is 80 by 40, twice that each way, so its size is independent of the node's.
        node.SizeDelta = new Vector2(40f, 20f);
        var image = node.AddComponent<SceneImage>();
        image.Source = source;
        image.SetTextureSize(80, 40);
        return image;
    }

    [Fact]
    public void A_shown_image_is_listed_and_samples_its_texture_bottom_row_first()
    {
        var (ui, canvas) = Screen();
        var source = new CountingSource();
        var image = Picture(canvas, source);

        var list = ui.BuildDrawList();
        Assert.Equal([image], list.SceneImages);
        Assert.Equal(1, list.QuadCount);
        Assert.Same(image.Texture, list.Commands[0].Texture);

        // Quads run top-left, bottom-left, bottom-right, top-right (y down): the top of the picture reads v = 1.
        var v = list.Vertices;
        // Draw-list y runs down from the top: the upper edge is 60 above the bottom, so it is at
        // 100 - 60 = 40.
        Assert.Equal(new Vector2(30f, 40f), v[0].Position);
        Assert.Equal(new Vector2(0f, 1f), v[0].Uv);
        Assert.Equal(new Vector2(0f, 0f), v[1].Uv);
        Assert.Equal(new Vector2(1f, 0f), v[2].Uv);

        // Building the list never draws the scene: only the backend asks the source.
        Assert.Equal(0, source.Renders);
    }

    [Fact]
    public void An_image_that_is_not_drawn_is_not_listed()
    {
        var (ui, canvas) = Screen();
        var hidden = Picture(canvas, new CountingSource());
        hidden.RectTransform.SetActive(false);
        // Four separate reasons keep an image out: an inactive node, no source, a parent group
        // with alpha 0, and its own colour with alpha 0. The empty list below holds only if each
        // one works alone.
        Picture(canvas, source: null);
        var faded = Picture(canvas.CreateChild("group"), new CountingSource());
        faded.RectTransform.Parent!.AddComponent<CanvasGroup>().Alpha = 0f;
        var clear = Picture(canvas, new CountingSource());
        clear.Color = new Color(1f, 1f, 1f, 0f);

        var list = ui.BuildDrawList();
        Assert.Empty(list.SceneImages);
        Assert.Equal(0, list.QuadCount);

        // Showing the node again is enough to bring it back, and the other three stay out.
        hidden.RectTransform.SetActive(true);
        Assert.Equal([hidden], ui.BuildDrawList().SceneImages);
    }

    [Fact]
    public void A_new_size_gives_a_new_texture_and_the_same_size_keeps_it()
    {
        var (_, canvas) = Screen();
        var image = Picture(canvas, new CountingSource());
        var first = image.Texture;
        image.SetTextureSize(80, 40);
        Assert.Same(first, image.Texture);

        // Each side is brought into range on its own: width 0 becomes 1 and height 5000 becomes
        // MaxTextureSide.
        image.SetTextureSize(0, 5000);
        Assert.NotSame(first, image.Texture);
        Assert.Equal((1, SceneImage.MaxTextureSide), (image.TextureWidth, image.TextureHeight));
    }
}
