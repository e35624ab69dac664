/*
 * Checks the geometry and commands that BuildDrawList produces for images: radial and horizontal
 * fills, sliced frames, group alpha, masks and hidden nodes. Each test places squares on a small
 * canvas, builds the list and compares quad counts, vertex positions or commands with values
 * worked out from the layout. Nodes are placed with y up from the bottom-left corner while the
 * list has y down, so a square away from the middle appears mirrored in the expected numbers.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

public class DrawListTests
{
    private static readonly UiTexture Page = new("page", 100, 100);

    // A 100x100 screen whose UI units are pixels; draw-list positions run from the top-left, y down.
    private static (UiSystem Ui, RectTransform Canvas) Screen()
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(100f, 100f));
        ui.SetScreenSize(new Vector2(100f, 100f));
        return (ui, canvas);
    }

    /// <summary>
    /// Anchors at zero with the default pivot make center the middle of the square: a size of 40 at
    /// (50, 50) covers 30 to 70.
    /// </summary>
    private static Image Square(RectTransform canvas, Vector2 center, float size)
    {
        var node = canvas.CreateChild("img");
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.AnchoredPosition = center;
        node.SizeDelta = new Vector2(size);
        return node.AddComponent<Image>();
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_top_clockwise_covers_the_top_right_quarter()
    {
        var (ui, canvas) = Screen();
        var image = Square(canvas, new Vector2(50f, 50f), 40f);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        // A quarter is 90 degrees, from the top middle to the right middle. It passes the corner
        // at 45 degrees, and since a triangle cannot bend round a corner the fill needs two.
        image.FillAmount = 0.25f;
        var list = ui.BuildDrawList();

        // Two triangles (quads listed top-left, bottom-left, bottom-right, top-right; a triangle repeats its last corner):
        // top middle, centre, top-right corner; then the corner, centre, right middle.
        Assert.Equal(2, list.QuadCount);
        var v = list.Vertices;
        Assert.Equal(new Vector2(50f, 30f), Round(v[0].Position));
        Assert.Equal(new Vector2(50f, 50f), Round(v[1].Position));
        Assert.Equal(new Vector2(70f, 30f), Round(v[2].Position));
        Assert.Equal(new Vector2(70f, 30f), Round(v[4].Position));
        Assert.Equal(new Vector2(50f, 50f), Round(v[5].Position));
        Assert.Equal(new Vector2(70f, 50f), Round(v[6].Position));
    }

    /// <summary>
    /// A fill needs one triangle more than the corners it passes. A full circle starts mid-side and
    /// passes four, giving 5; half of it passes two, giving 3; Radial90 turns about a corner and
    /// passes only the opposite one, giving 2.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 1f, 5)]
    [InlineData(FillMethod.Radial360, 0.5f, 3)]
    [InlineData(FillMethod.Radial180, 1f, 3)]
    [InlineData(FillMethod.Radial90, 1f, 2)]
    [InlineData(FillMethod.Radial90, 0f, 0)]
    public void Radial_fills_split_at_each_corner_they_pass(FillMethod method, float amount, int triangles)
    {
        var (ui, canvas) = Screen();
        var image = Square(canvas, new Vector2(50f, 50f), 40f);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        // A triangle is stored as a quad with a repeated corner, so the quad count is the triangle
        // count.
        Assert.Equal(triangles, ui.BuildDrawList().QuadCount);
    }

    [Fact]
    public void Sliced_frames_keep_their_corners_and_horizontal_fills_crop_the_sprite()
    {
        var (ui, canvas) = Screen();
        var frame = Square(canvas, new Vector2(50f, 50f), 60f);
        // The border is 5 on each side of a 20 by 20 sprite, which cuts it into three columns and
        // three rows.
        frame.Sprite = new Sprite("frame", Page, new Rect(0f, 0f, 20f, 20f), new Vector4(5f));
        frame.Type = ImageType.Sliced;
        var list = ui.BuildDrawList();
        Assert.Equal(9, list.QuadCount);
        // The bottom-left corner piece is 5x5 pixels and shows the sprite's 5x5 corner.
        var corner = list.Vertices[..4];
        // The frame covers 20 to 80, so with y down its bottom-left piece runs from (20, 75) to
        // (25, 80). In the 100-pixel page its inner bottom corner sits at (5/100, 20/100).
        Assert.Equal(new Vector2(20f, 75f), Round(corner[0].Position));
        Assert.Equal(new Vector2(25f, 80f), Round(corner[2].Position));
        Assert.Equal(new Vector2(0.05f, 0.2f), Round(corner[2].Uv, 3));

        // A filled image ignores the border and draws one quad. A quarter of 60 is 15, so the
        // right edge lands at 35, and the texture is cropped at 5 of its 20 pixels, not squeezed.
        frame.Type = ImageType.Filled;
        frame.FillMethod = FillMethod.Horizontal;
        frame.FillAmount = 0.25f;
        list = ui.BuildDrawList();
        Assert.Equal(1, list.QuadCount);
        Assert.Equal(new Vector2(35f, 20f), Round(list.Vertices[3].Position));
        Assert.Equal(0.05f, list.Vertices[3].Uv.X, 3);
    }

    [Fact]
    public void Groups_fade_vertices_masks_clip_and_hidden_nodes_draw_nothing()
    {
        var (ui, canvas) = Screen();
        var panel = Square(canvas, new Vector2(50f, 50f), 40f);
        panel.RectTransform.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.RectTransform.AddComponent<Mask>();
        var inner = panel.RectTransform.CreateChild("inner");
        // Twice as wide as the panel, so the clip has something to cut off.
        inner.SizeDelta = new Vector2(80f, 10f);
        inner.AddComponent<Image>().Material = UiMaterial.Grey;
        var hidden = Square(canvas, new Vector2(10f, 10f), 5f);
        hidden.RectTransform.SetActive(false);

        var list = ui.BuildDrawList();
        Assert.Equal(2, list.QuadCount);
        // Half of 255 is 127.5, which rounds up to 128.
        Assert.Equal(128, list.Vertices[0].Color.A);
        Assert.Equal(2, list.Commands.Count);
        // A mask clips its children but not its own image, so the panel's command carries no clip.
        // The child differs in both clip and material and needs a second command.
        Assert.Null(list.Commands[0].Clip);
        Assert.Equal(new ScissorRect(30, 30, 40, 40), list.Commands[1].Clip);
        Assert.Equal(UiMaterial.Grey, list.Commands[1].Material);
    }

    /// <summary>
    /// Vector2 equality is exact, so small layout errors in the floats have to be rounded away
    /// first.
    /// </summary>
    private static Vector2 Round(Vector2 v, int digits = 2) => new(MathF.Round(v.X, digits), MathF.Round(v.Y, digits));
}
