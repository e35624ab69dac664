/*
 * Drives the label, toggles, slider and scroll view as a player or game code would, and checks the
 * values, events and geometry that follow. UiTestKit supplies a canvas whose units are screen
 * pixels and a mouse; its Press, MoveTo, Release and Click each run the frames that carry the
 * input to the widgets, so results can be read straight after the call. Listeners write to a list
 * where the order or number of notifications matters.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

public class WidgetTests
{
    [Fact]
    public void A_label_given_characters_lays_out_the_latest_ones_and_reads_them_back_as_its_text()
    {
        var kit = new UiTestKit();
        var box = UiTestKit.Box(kit.Canvas(), "label", new Vector2(300f, 100f), new Vector2(500f, 40f));
        var label = box.AddComponent<Label>();
        label.Font = new Text.FixedFont();
        label.FontSize = 20f;
        char[] buffer = ['a', 'b', 'c', 'd'];

        // Each step's width is laid out from what was set last, whether characters or a string.
        var steps = new (Action Set, string Text)[]
        {
            (() => label.SetText(buffer.AsSpan(0, 2)), "ab"),
            (() => label.SetText("abcdefghij"), "abcdefghij"),
            (() => label.SetText("xyz"), "xyz"),
            (() => label.Text = "pq", "pq"),
            (() => label.SetText("pq"), "pq"),
            (() => label.SetText("rst"), "rst"),
        };
        // The steps share one label and their order counts: longer, shorter and equal texts follow
        // each other, through both SetText overloads and the Text property, so a width or string
        // left over from an earlier step would show.
        foreach (var (set, text) in steps)
        {
            set();
            Assert.Equal((text.Length * 20f * Text.FixedFont.Advance, text), (label.PreferredWidth, label.Text));
        }
    }

    [Fact]
    public void Exclusive_toggles_turn_the_old_one_off_before_the_new_one_reports_on()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var group = canvas.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // The toggles are centred at x = 100, 300 and 500 and are 100 wide, so a click at
            // (300, 100) meets only t1.
            var node = UiTestKit.Box(canvas, "t" + i, new Vector2(100f + i * 200f, 100f), new Vector2(100f, 100f));
            var mark = UiTestKit.Box(node, "mark", new Vector2(50f, 50f), new Vector2(20f, 20f));
            // The mark covers the middle of its toggle, exactly where the clicks land. With its
            // raycast off the pointer finds the toggle's own image instead.
            mark.GetComponent<Image>()!.RaycastTarget = false;
            var toggle = node.AddComponent<Toggle>();
            toggle.Graphic = mark.GetComponent<Image>();
            toggle.IsOn = i == 0;
            toggle.Group = group;
            var name = node.Name;
            // The listener is added after IsOn and Group are set, so set-up leaves nothing in the
            // log.
            toggle.OnValueChanged.AddListener(on => log.Add($"{name} {(on ? "on" : "off")}"));
            toggles[i] = toggle;
        }

        kit.Click(new Vector2(300f, 100f));
        Assert.Equal(["t0 off", "t1 on"], log);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The mark's fade follows the state, 0 for off and 1 for on, and has already arrived after
        // the click.
        Assert.Equal(0f, toggles[0].Graphic!.FadeAlpha);
        Assert.Equal(1f, toggles[1].Graphic!.FadeAlpha);

        // Clicking the one that is on keeps it on while the group does not allow switching off.
        log.Clear();
        kit.Click(new Vector2(300f, 100f));
        Assert.Empty(log);
        Assert.True(toggles[1].IsOn);

        group.AllowSwitchOff = true;
        kit.Click(new Vector2(300f, 100f));
        Assert.Equal(["t1 off"], log);
        Assert.False(group.AnyTogglesOn());

        // Turning one on from code notifies the same way.
        log.Clear();
        toggles[2].IsOn = true;
        toggles[0].IsOn = true;
        // No toggle is on when t2 is set, so it logs alone. Setting t0 then turns t2 off first,
        // the same order as with a click.
        Assert.Equal(["t2 on", "t2 off", "t0 on"], log);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_moves_its_fill_and_handle()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var node = UiTestKit.Box(canvas, "slider", new Vector2(200f, 100f), new Vector2(200f, 20f));
        var fill = node.CreateChild("fill");
        var handle = node.CreateChild("handle");
        var slider = node.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // The slider spans x 100 to 300, so the press is at (150 - 100) / 200 = 0.25 of the range
        // 0 to 10, which is 2.5.
        kit.Press(new Vector2(150f, 100f)); // a quarter in
        Assert.Equal(2.5f, slider.Value, 3);
        kit.MoveTo(new Vector2(400f, 100f)); // past the end: clamped
        Assert.Equal(10f, slider.Value, 3);
        kit.Release();
        // One entry for the press and one for the drag; the release changes no value and so
        // reports nothing.
        Assert.Equal([2.5f, 10f], changes);
        // Fill and handle are moved through their anchors, as a fraction of the slider's width:
        // value 10 of 10 is 1.
        Assert.Equal(1f, fill.AnchorMax.X, 3);
        Assert.Equal(1f, handle.AnchorMin.X, 3);

        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        // Whole numbers round 3.4 to 3, and the fill follows the rounded value, 3 / 10, not the
        // one that was set.
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 3);
    }

    [Fact]
    public void Scroll_view_normalised_position_maps_the_content_to_the_view()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var view = UiTestKit.Box(canvas, "view", new Vector2(200f, 200f), new Vector2(100f, 100f));
        view.AddComponent<Mask>();
        var content = view.CreateChild("content");
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        // Anchored and pivoted at its top left, the content has y = 0 when its top meets the
        // view's top, and a positive y is the distance it has been scrolled up.
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(100f, 500f);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // the top is showing
        scroll.VerticalNormalizedPosition = 0f;
        // The content is 500 high in a view of 100, so 400 can be scrolled. Position 0 is the
        // bottom and uses all of it; 0.5 uses 200.
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);
    }
}
