/*
 * Plays pointer input into a small UI and checks which press, drag, click and hover events come
 * out and in what order. Most tests move a simulated mouse through UiTestKit, while the touch test
 * fills in raw input frame by frame. Handlers write to a log or count clicks, so a changed event
 * order fails a test just as a missing event does.
 */
using System.Numerics;
using Warhost.Engine.Input;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

public class DragTests
{
    /// <summary>
    /// Builds one 100 by 100 box centred on (100, 100), so it reaches from 50 to 150 on both axes.
    /// EventTrigger and DragTrigger sit on the same node and share one log, which shows how their
    /// events interleave.
    /// </summary>
    private static (UiTestKit Kit, RectTransform Node, List<string> Log) DraggableScene()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var node = UiTestKit.Box(canvas, "item", new Vector2(100f, 100f), new Vector2(100f, 100f));
        var log = new List<string>();
        var clicks = node.AddComponent<EventTrigger>();
        clicks.PointerDown += _ => log.Add("down");
        clicks.PointerUp += _ => log.Add("up");
        clicks.PointerClick += _ => log.Add("click");
        var drags = node.AddComponent<DragTrigger>();
        drags.InitializePotentialDrag += _ => log.Add("potential");
        drags.BeginDrag += d => log.Add($"begin {d.Position.X}");
        drags.Drag += d => log.Add($"drag {d.Position.X}");
        drags.EndDrag += d => log.Add($"end {d.Position.X}");
        return (kit, node, log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_ends_on_release()
    {
        var (kit, _, log) = DraggableScene();
        kit.Press(new Vector2(100f, 100f));
        kit.MoveTo(new Vector2(105f, 100f)); // under the 10-pixel threshold
        // The move that passes the threshold raises both BeginDrag and a first Drag, at the
        // current position rather than at the press.
        kit.MoveTo(new Vector2(130f, 100f));
        kit.MoveTo(new Vector2(130f, 100f)); // no movement, no drag event
        kit.MoveTo(new Vector2(145f, 100f));
        kit.Release();
        // A drag of the pressed node itself still clicks when released over it; handlers tell drags from taps.
        Assert.Equal(["down", "potential", "begin 130", "drag 130", "drag 145", "up", "click", "end 145"], log);
    }

    [Fact]
    public void Released_elsewhere_a_press_does_not_click()
    {
        var (kit, _, log) = DraggableScene();
        kit.Press(new Vector2(100f, 100f));
        // One jump out of the box is enough to begin the drag. The node still gets its up and end
        // events after the pointer has left it; only the click is lost.
        kit.MoveTo(new Vector2(400f, 400f));
        kit.Release();
        Assert.Equal(["down", "potential", "begin 400", "drag 400", "up", "end 400"], log);
    }

    [Fact]
    public void Dragging_a_list_through_a_button_scrolls_the_list_and_cancels_the_click()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        // The view spans 200 to 400 on both axes. The content hangs from its top-left corner and
        // is 1000 high, which leaves 800 to scroll, so the 40 expected below stays clear of any
        // limit.
        var view = UiTestKit.Box(canvas, "view", new Vector2(300f, 300f), new Vector2(200f, 200f));
        view.AddComponent<Mask>();
        var content = view.CreateChild("content");
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(200f, 1000f);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // With inertia the list could move on after release, and the second click would depend on
        // timing.
        scroll.Inertia = false;
        var button = UiTestKit.Box(content, "button", new Vector2(100f, -100f), new Vector2(200f, 100f));
        button.AnchorMin = button.AnchorMax = new Vector2(0f, 1f);
        var clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        kit.Press(new Vector2(300f, 300f));
        // The button holds the press, but the drag goes to the ScrollRect above it. That
        // difference cancels the click, unlike a drag handled by the pressed node itself.
        Assert.Equal("button", kit.System.Pointers[PointerState.MouseId].PointerPress?.Name);
        kit.MoveTo(new Vector2(300f, 320f));
        kit.MoveTo(new Vector2(300f, 360f));
        kit.Release();

        Assert.Equal(0, clicks);
        Assert.Equal(40f, content.AnchoredPosition.Y, 2); // the list follows from where the drag began

        kit.Click(new Vector2(300f, 340f)); // the button moved up with the content
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_finger_hovers_only_while_it_touches()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var node = UiTestKit.Box(canvas, "pad", new Vector2(100f, 100f), new Vector2(100f, 100f));
        var log = new List<string>();
        var t = node.AddComponent<EventTrigger>();
        t.PointerEnter += d => log.Add($"enter {d.PointerId}");
        t.PointerExit += d => log.Add($"exit {d.PointerId}");
        t.PointerClick += d => log.Add($"click {d.PointerId}");

        // Runs one whole frame: input is gathered between BeginFrame and EndFrame, then handed to
        // the UI system. The mouse is parked away from the pad so that it logs nothing, and a null
        // finger means the touch has ended.
        void Frame(Vector2? finger)
        {
            kit.Input.BeginFrame(UiTestKit.Screen);
            kit.Input.SetMouse(new Vector2(900f, 600f), false);
            if (finger is { } f)
            {
                kit.Input.SetTouch(3, f);
            }

            kit.Input.EndFrame();
            kit.System.Update(kit.Input, 1f / 60f);
        }

        Frame(new Vector2(100f, 100f));
        Frame(new Vector2(102f, 101f));
        // Lifting the finger clicks first and then exits, and its pointer entry goes away with it.
        Frame(null);
        Assert.Equal(["enter 3", "click 3", "exit 3"], log);
        Assert.DoesNotContain(3, kit.System.Pointers.Keys);
    }
}
