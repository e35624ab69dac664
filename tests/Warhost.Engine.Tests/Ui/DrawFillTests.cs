/*
 * Checks the parts of the draw list that let a frame fill fewer pixels. Screen and Picture build a
 * tiny scene, BuildDrawList turns it into quads, and the tests read the vertices or ask whether
 * the first quad covers the screen. The last test reads the same trim and opacity data from an
 * atlas index, where it enters as JSON.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

/// <summary>What the UI leaves out of a frame's fill: sprites' clear margins, blending of opaque quads, the screen's clear.</summary>
public class DrawFillTests
{
    private static readonly UiTexture Page = new("page", 256, 256);

    // A 100x100 screen whose UI units are pixels.
    private static (UiSystem Ui, RectTransform Canvas) Screen()
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(100f, 100f));
        ui.SetScreenSize(new Vector2(100f, 100f));
        return (ui, canvas);
    }

    /// <summary>
    /// Zero anchors make the position count from the parent's bottom-left corner, so center is in
    /// pixels there. A null sprite gives a plain coloured quad.
    /// </summary>
    private static Image Picture(RectTransform canvas, Vector2 center, Vector2 size, Sprite? sprite)
    {
        var node = canvas.CreateChild("img");
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.AnchoredPosition = center;
        node.SizeDelta = size;
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// IsOpaque is a promise made by the sprite's data. Without it, as in the glow case, a sprite
    /// does not count as covering.
    /// </summary>
    private static readonly Sprite Opaque = new("backdrop", Page, new Rect(0f, 0f, 64f, 64f)) { IsOpaque = true };

    /// <summary>
    /// The names are also the keys that the test branches on. A name without a branch gets the
    /// opaque sprite at exactly screen size, so a misspelt one would quietly test the covering
    /// case.
    /// </summary>
    public static TheoryData<string, bool> CoverCases => new()
    {
        { "plain colour over the screen", true },
        { "opaque sprite larger than the screen", true },
        { "sprite with clear texels", false },
        { "colour not quite opaque", false },
        { "turned a degree", false },
        { "a pixel short of the screen", false },
        { "clipped by a mask", false },
        { "drawn over another picture", false },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void Only_a_first_quad_that_paints_the_whole_screen_opaquely_covers_it(string name, bool covers)
    {
        var (ui, canvas) = Screen();
        var parent = canvas;
        if (name == "clipped by a mask")
        {
            parent = Picture(canvas, new Vector2(50f, 50f), new Vector2(100f), null).RectTransform;
            // The mask's own picture would cover the screen as the first quad, so it is hidden.
            // The child then fails only because it is clipped, even though the clip area is the
            // whole screen.
            parent.AddComponent<Mask>().ShowMaskGraphic = false;
        }
        else if (name == "drawn over another picture")
        {
            // Only the first quad is asked about, and here that is this 10 by 10 picture, not the
            // full-size one after it.
            Picture(canvas, new Vector2(20f, 20f), new Vector2(10f), Opaque);
        }

        var size = name switch
        {
            "opaque sprite larger than the screen" => new Vector2(130f, 110f),
            "a pixel short of the screen" => new Vector2(100f, 99f),
            _ => new Vector2(100f),
        };
        var sprite = name switch
        {
            "plain colour over the screen" => null,
            "sprite with clear texels" => new Sprite("glow", Page, new Rect(0f, 0f, 64f, 64f)),
            _ => Opaque,
        };
        // A height of 99 centred on 49.5 spans 0 to 99 and leaves one row of pixels open along the
        // top.
        var image = Picture(parent, new Vector2(50f, name == "a pixel short of the screen" ? 49.5f : 50f), size, sprite);
        if (name == "colour not quite opaque")
        {
            image.Color = new Color(1f, 1f, 1f, 0.99f);
        }
        else if (name == "turned a degree")
        {
            // Even a slight turn pulls the edges of an exactly fitting quad off the screen's
            // corners.
            image.RectTransform.LocalRotation = 1f;
        }

        Assert.Equal(covers, ui.BuildDrawList().FirstQuadCoversScreen(100f, 100f));
    }

    [Fact]
    public void A_trimmed_sprite_draws_its_visible_part_where_the_whole_sprite_showed_it()
    {
        var whole = new Sprite("icon", Page, new Rect(40f, 20f, 96f, 64f));
        // VisibleRect counts from the sprite's own corner, not the page's: 70 by 40 texels
        // starting 12 across and 5 down.
        var trimmed = new Sprite("icon", Page, new Rect(40f, 20f, 96f, 64f)) { VisibleRect = new Rect(12f, 5f, 70f, 40f) };
        var (ui, canvas) = Screen();
        var image = Picture(canvas, new Vector2(48f, 52f), new Vector2(61f, 37f), whole);
        // Rotation and uneven scale make sure the trim follows the node's transform; an
        // axis-aligned picture would not show a mistake there.
        image.RectTransform.LocalRotation = 23f;
        image.RectTransform.LocalScale = new Vector3(1.3f, 0.8f, 1f);
        var list = ui.BuildDrawList();
        // The copy keeps the whole sprite's corners at hand after the list is built again.
        var full = list.Vertices.ToArray();
        image.Sprite = trimmed;
        list = ui.BuildDrawList();
        var cut = list.Vertices.ToArray();

        // Each corner of the cut quad lies inside the whole quad and carries the texture coordinate the whole quad
        // has at that point, so every pixel inside it samples the same texel.
        Assert.Equal(4, cut.Length);
        var tl = full[0];
        var right = full[3].Position - tl.Position;
        var down = full[1].Position - tl.Position;
        // With the quad's right and down edges as rows, the matrix takes (s, t) to s * right + t *
        // down. Its inverse turns a screen offset from the top-left corner into fractions of the
        // quad.
        var inverse = new Matrix3x2(right.X, right.Y, down.X, down.Y, 0f, 0f);
        Assert.True(Matrix3x2.Invert(inverse, out inverse));
        foreach (var corner in cut)
        {
            // The left edge of the cut should come out at s = 12/96 = 0.125 and the top edge at t
            // = 5/64, about 0.078.
            var st = Vector2.Transform(corner.Position - tl.Position, inverse);
            Assert.InRange(st.X, 0f, 1f);
            Assert.InRange(st.Y, 0f, 1f);
            // Texture coordinates vary linearly over the quad, so the same fractions give the
            // whole sprite's coordinate at this corner.
            var uv = tl.Uv + (full[3].Uv - tl.Uv) * st.X + (full[1].Uv - tl.Uv) * st.Y;
            Assert.Equal(uv.X, corner.Uv.X, 1e-5f);
            Assert.Equal(uv.Y, corner.Uv.Y, 1e-5f);
        }

        // The cut quad's texture corners are the visible rectangle's: (40+12, 20+5) to (40+82, 20+45) on the page.
        Assert.Equal(52f / 256f, cut[0].Uv.X, 1e-5f);
        Assert.Equal(25f / 256f, cut[0].Uv.Y, 1e-5f);
        Assert.Equal(122f / 256f, cut[2].Uv.X, 1e-5f);
        Assert.Equal(65f / 256f, cut[2].Uv.Y, 1e-5f);
    }

    [Fact]
    public void An_atlas_index_gives_trims_and_opacity_and_ignores_a_trim_outside_its_sprite()
    {
        const string json = """
            {"name": "t", "image": "t.png", "width": 256, "height": 256, "sprites": [
              {"name": "logo", "x": 2, "y": 2, "w": 100, "h": 40, "border": [0, 0, 0, 0], "trim": [10, 4, 60, 30]},
              {"name": "back", "x": 2, "y": 50, "w": 64, "h": 64, "border": [0, 0, 0, 0], "opaque": true},
              {"name": "bad", "x": 80, "y": 50, "w": 20, "h": 20, "border": [0, 0, 0, 0], "trim": [10, 10, 20, 20]}
            ]}
            """;
        var atlas = SpriteAtlas.Parse(json, "/atlases");
        Assert.Equal(new Rect(10f, 4f, 60f, 30f), atlas.GetSprite("logo")!.VisibleRect);
        Assert.False(atlas.GetSprite("logo")!.IsOpaque);
        Assert.True(atlas.GetSprite("back")!.IsOpaque);
        Assert.Null(atlas.GetSprite("back")!.VisibleRect);
        // The trim starts at 10 and is 20 wide, so it ends at 30 in a sprite of only 20. It is
        // dropped, and the sprite itself still loads.
        Assert.Null(atlas.GetSprite("bad")!.VisibleRect);
    }
}
