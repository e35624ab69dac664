/*
 * Checks the geometry and the tree behaviour of RectTransform, and the scale a CanvasScaler
 * derives from the screen. The layout tests build a canvas, place a node by anchors, pivot and
 * offsets, and compare its world corners with numbers worked out by hand; AssertScreenRect and
 * AssertClose do this within Tolerance, as rotation and scaling leave rounding errors. The sibling
 * and lifecycle tests need no UiSystem and work on a bare root node. LifecycleProbe records the
 * callbacks there, so their order can be compared as a list.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

public class RectLayoutTests
{
    private const float Tolerance = 0.01f;

    [Theory]
    // reference 1920x1080: same aspect scales evenly whatever the match
    [InlineData(1280f, 720f, 0f, 2f / 3f)]
    [InlineData(1280f, 720f, 1f, 2f / 3f)]
    // a wider screen: width match 4/3, height match 1, half-way the geometric mean
    [InlineData(2560f, 1080f, 0f, 4f / 3f)]
    [InlineData(2560f, 1080f, 1f, 1f)]
    [InlineData(2560f, 1080f, 0.5f, 1.1547005f)]
    public void Scaler_blends_width_and_height_logarithmically(float w, float h, float match, float expected)
    {
        // For 2560x1080 the ratios are 4/3 and 1. Half-way on a logarithmic scale gives the square
        // root of 4/3, 1.1547, where a plain average would give 1.1667; four decimals are enough
        // to tell them apart.
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(1920f, 1080f), MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 4);
    }

    /// <summary>
    /// With scale s the box's left edge is at w - (20 + 200) * s and its lower edge at h - (10 +
    /// 100) * s. Match 1 on 2560x1080 gives s = 1, hence 2340 and 970.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> TopRightCases => new()
    {
        // screen, match -> expected screen rect of a 200x100 box pinned 20,10 from the top-right corner
        { 2560f, 1080f, 1f, 2340f, 970f, 200f, 100f },
        { 2560f, 1080f, 0f, 2560f - 20f * 4f / 3f - 200f * 4f / 3f, 1080f - 10f * 4f / 3f - 100f * 4f / 3f, 200f * 4f / 3f, 100f * 4f / 3f },
        { 1280f, 720f, 0f, 1280f - 220f * 2f / 3f, 720f - 110f * 2f / 3f, 200f * 2f / 3f, 100f * 2f / 3f },
    };

    [Theory]
    [MemberData(nameof(TopRightCases))]
    public void Anchored_corner_box_follows_the_screen_and_the_scale(float w, float h, float match, float x, float y, float bw, float bh)
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(1920f, 1080f), match);
        var box = canvas.CreateChild("box");
        box.AnchorMin = box.AnchorMax = Vector2.One;
        box.Pivot = Vector2.One;
        // Anchor and pivot are both the top-right corner, so negative values move the box inwards
        // from it.
        box.AnchoredPosition = new Vector2(-20f, -10f);
        box.SizeDelta = new Vector2(200f, 100f);
        // The screen size arrives after the box has been placed, so the box has to follow the
        // change.
        ui.SetScreenSize(new Vector2(w, h));

        AssertScreenRect(box, x, y, bw, bh);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(800f, 1200f)]
    public void Stretched_box_keeps_its_offsets_from_each_edge(float w, float h)
    {
        var ui = new UiSystem();
        // The reference size equals the screen in every case, so the scale is 1 and the offsets
        // are pixels.
        var canvas = ui.CreateCanvas("c", new Vector2(w, h));
        var panel = canvas.CreateChild("panel");
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(10f, 20f);
        // OffsetMax is measured from the upper-right anchor, so a negative value is an inset. The
        // width is then w - 10 - 30 and the height h - 20 - 40.
        panel.OffsetMax = new Vector2(-30f, -40f);
        ui.SetScreenSize(new Vector2(w, h));

        AssertScreenRect(panel, 10f, 20f, w - 40f, h - 60f);
        Assert.Equal(new Vector2(10f, 20f), panel.OffsetMin);
        Assert.Equal(new Vector2(-30f, -40f), panel.OffsetMax);
    }

    [Fact]
    public void Pivot_is_the_point_that_sits_at_the_anchor_and_that_the_node_turns_and_scales_about()
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(1000f, 1000f));
        ui.SetScreenSize(new Vector2(1000f, 1000f));
        var box = canvas.CreateChild("box");
        box.AnchorMin = box.AnchorMax = new Vector2(0.5f, 0.5f);
        box.Pivot = new Vector2(0f, 0f);
        box.SizeDelta = new Vector2(100f, 50f);
        // The anchor is the screen centre, (500, 500). With a zero pivot the box's lower-left
        // corner sits there and not its middle.
        AssertScreenRect(box, 500f, 500f, 100f, 50f);

        box.LocalRotation = 90f;
        box.LocalScale = new Vector3(2f, 2f, 1f);
        Span<Vector2> corners = stackalloc Vector2[4];
        box.GetWorldCorners(corners);
        // The far corner (100, 50) turns to (-50, 100) about the pivot and doubles.
        AssertClose(new Vector2(500f, 500f), corners[0]);
        AssertClose(new Vector2(500f - 100f, 500f + 200f), corners[2]);
        // The inverse undoes position, turn and scale together, so the far corner comes back as
        // (100, 50) in unscaled local units.
        AssertClose(new Vector2(100f, 50f), box.InverseTransformPoint(corners[2]));
    }

    [Fact]
    public void Changing_the_parent_keeps_the_world_position_only_when_asked()
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(1000f, 1000f));
        ui.SetScreenSize(new Vector2(1000f, 1000f));
        var a = canvas.CreateChild("a");
        a.AnchoredPosition = new Vector2(100f, 0f);
        var b = canvas.CreateChild("b");
        b.AnchoredPosition = new Vector2(-200f, 50f);
        b.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = a.CreateChild("child");
        var world = child.Position;

        // The child moves below a parent scaled by 0.5, so its own scale must double to 2 to look
        // the same size in the world.
        child.SetParent(b, worldPositionStays: true);
        AssertClose(world, child.Position);
        Assert.Equal(2f, child.LocalScale.X, 4);

        // Without worldPositionStays the local values are kept as they are: the scale stays 2
        // although the new parent has scale 1.
        child.SetParent(a, worldPositionStays: false);
        Assert.Equal(2f, child.LocalScale.X, 4);
        Assert.Equal(a, child.Parent);
        // The child is below a again, so this would make a loop in the tree and has to be refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(child));
    }

    [Fact]
    public void Sibling_order_decides_what_is_drawn_last()
    {
        var root = new RectTransform("root");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var c = root.CreateChild("c");
        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], root.Children.Select(n => n.Name));
        // From b, c, a, moving c to index 0 pushes b up to 1 and leaves a at 2.
        c.SetSiblingIndex(0);
        Assert.Equal(["c", "b", "a"], root.Children.Select(n => n.Name));
        Assert.Equal(2, a.GetSiblingIndex());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_components_below_it_and_destroying_detaches()
    {
        var root = new RectTransform("root");
        var child = root.CreateChild("child");
        var probe = child.AddComponent<LifecycleProbe>();
        // The node is active when the component is added, so both callbacks run inside
        // AddComponent.
        Assert.Equal(["awake", "enable"], probe.Calls);

        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        child.Destroy();
        // Switching the root off and on gives the middle disable and enable, with no second awake.
        // Destroying a live component disables it first, which gives the last two entries.
        Assert.Equal(["awake", "enable", "disable", "enable", "disable", "destroy"], probe.Calls);
        Assert.Empty(root.Children);
        Assert.True(child.IsDestroyed);
    }

    /// <summary>
    /// Compares the lower-left and upper-right corners, so size is checked through the far corner.
    /// This fits nodes that are not rotated.
    /// </summary>
    private static void AssertScreenRect(RectTransform rt, float x, float y, float w, float h)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(x, corners[0].X, Tolerance);
        Assert.Equal(y, corners[0].Y, Tolerance);
        Assert.Equal(x + w, corners[2].X, Tolerance);
        Assert.Equal(y + h, corners[2].Y, Tolerance);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, Tolerance);
        Assert.Equal(expected.Y, actual.Y, Tolerance);
    }

    /// <summary>
    /// Logs each lifecycle callback in the order it is called.
    /// </summary>
    private sealed class LifecycleProbe : UiComponent
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("awake");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void OnDisable() => Calls.Add("disable");

        protected override void OnDestroy() => Calls.Add("destroy");
    }
}
