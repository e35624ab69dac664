/*
 * Checks which node the pointer hits and what follows from the hit: clicks, hover events and
 * button state. Most tests use Scene, a button on a low canvas beneath a screen-sized overlay on a
 * higher one, and change one property to see who wins. Raycast answers the question directly,
 * while Click and MoveTo send the pointer through the event system. One test also holds that path
 * to zero allocations.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

public class HitTestTests
{
    private static readonly Vector2 Center = new(640f, 360f);

    /// <summary>
    /// The button's canvas has sort order 0 and the overlay's has 10, so as built the overlay takes
    /// every hit at Center. Clicks counts what actually reaches the button.
    /// </summary>
    private sealed class Scene
    {
        public readonly UiTestKit Kit = new();
        public readonly RectTransform Button;
        public readonly RectTransform Overlay;
        public readonly CanvasGroup OverlayGroup;
        public int Clicks;

        public Scene()
        {
            var hud = Kit.Canvas(0);
            Button = UiTestKit.Box(hud, "button", Center, new Vector2(200f, 80f));
            Button.AddComponent<Button>().OnClick.AddListener(() => Clicks++);
            var popups = Kit.Canvas(10);
            Overlay = UiTestKit.Box(popups, "blocker", Center, UiTestKit.Screen);
            OverlayGroup = Overlay.AddComponent<CanvasGroup>();
        }
    }

    /// <summary>
    /// The first string picks a branch in the test and the second names the node that should be
    /// hit. The case as built has no branch, since it changes nothing.
    /// </summary>
    public static TheoryData<string, string> OverlayCases => new()
    {
        { "as built", "blocker" },
        { "group lets hits through", "button" },
        { "transparent but blocking", "blocker" },
        { "image is no raycast target", "button" },
        { "overlay hidden", "button" },
        { "canvas below in sort order", "blocker" },
    };

    [Theory]
    [MemberData(nameof(OverlayCases))]
    public void The_topmost_graphic_that_takes_hits_wins(string setup, string expected)
    {
        var s = new Scene();
        switch (setup)
        {
            case "group lets hits through":
                s.OverlayGroup.BlocksRaycasts = false;
                break;
            case "transparent but blocking":
                // Alpha affects drawing only; a fully faded group still blocks until
                // BlocksRaycasts is turned off.
                s.OverlayGroup.Alpha = 0f;
                break;
            case "image is no raycast target":
                s.Overlay.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "overlay hidden":
                s.Overlay.SetActive(false);
                break;
            case "canvas below in sort order":
                // Moving the button's canvas under the overlay's changes nothing: the overlay is still on top.
                s.Button.Root.GetComponent<Canvas>()!.SortOrder = -5;
                break;
        }

        Assert.Equal(expected, s.Kit.System.Raycast(Center)?.Name);
        // The real click must agree with the raycast: it counts once when the button is on top and
        // not at all when the overlay takes it.
        s.Kit.Click(Center);
        Assert.Equal(expected == "button" ? 1 : 0, s.Clicks);
    }

    [Fact]
    public void Moving_over_a_button_and_clicking_it_allocates_nothing_once_warm()
    {
        var s = new Scene();
        // With the overlay gone each round enters, presses, clicks and leaves the button, which is
        // the path being measured.
        s.Overlay.SetActive(false);
        var away = new Vector2(10f, 10f);
        // A local function that is called directly captures its variables without a heap object,
        // so the measuring loop adds no allocation of its own.
        void Round()
        {
            s.Kit.MoveTo(away);
            s.Kit.MoveTo(Center);
            s.Kit.Click(Center);
        }

        // The first rounds may allocate for compilation, caches and lists that grow to size, so
        // they are kept out of the measurement.
        for (var i = 0; i < 5; i++)
        {
            Round();
        }

        // The least of three stretches: a stretch can meet the runtime's own one-off work on this thread (it
        // allocated 2,368 bytes once in a loaded test run), while a round that allocates shows in every stretch.
        var least = long.MaxValue;
        for (var stretch = 0; stretch < 3; stretch++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                Round();
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // Five warm-up rounds and three stretches of 20 make 65. Without this check, a click path
        // that did nothing would pass as free of allocations.
        Assert.Equal(65, s.Clicks);
    }

    [Fact]
    public void A_raised_canvas_and_a_later_sibling_are_on_top()
    {
        var s = new Scene();
        // 20 is above the overlay's 10, which lifts the button's whole canvas over it.
        s.Button.Root.GetComponent<Canvas>()!.SortOrder = 20;
        Assert.Equal("button", s.Kit.System.Raycast(Center)?.Name);

        var hud = s.Button.Parent!;
        var cover = UiTestKit.Box(hud, "cover", Center, new Vector2(50f, 50f));
        Assert.Equal("cover", s.Kit.System.Raycast(Center)?.Name);
        // Within one canvas later siblings lie on top, so moving the cover to the front of the
        // child list puts it under the button.
        cover.SetAsFirstSibling();
        Assert.Equal("button", s.Kit.System.Raycast(Center)?.Name);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_takes_hits_under_a_non_blocking_group()
    {
        var s = new Scene();
        s.OverlayGroup.BlocksRaycasts = false;
        var inner = UiTestKit.Box(s.Overlay, "inner", new Vector2(640f, 360f), new Vector2(10f, 10f));
        // The inner box has no group of its own yet, so the overlay's setting reaches it and the
        // hit falls through both to the button.
        Assert.Equal("button", s.Kit.System.Raycast(Center)?.Name);
        // The new group blocks raycasts by default, and ignoring its parents cuts it off from the
        // overlay's setting.
        inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Assert.Equal("inner", s.Kit.System.Raycast(Center)?.Name);
    }

    [Fact]
    public void A_button_under_a_non_interactable_group_is_hit_but_does_not_click()
    {
        var s = new Scene();
        s.Overlay.SetActive(false);
        // Interactable differs from BlocksRaycasts: the button still takes the hit but does not
        // act on it.
        s.Button.AddComponent<CanvasGroup>().Interactable = false;
        var button = s.Button.GetComponent<Button>()!;
        s.Kit.Click(Center);
        Assert.Equal(0, s.Clicks);
        Assert.False(button.IsInteractable());
        // ApplyTint is called directly here, and afterwards the state and the image's Tint both
        // reflect the disabled button.
        button.ApplyTint();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.DisabledColor, s.Button.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void A_mask_hides_the_parts_of_its_children_outside_it_from_the_pointer()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var viewport = UiTestKit.Box(canvas, "viewport", new Vector2(100f, 100f), new Vector2(100f, 100f));
        // With the viewport itself out of the running, a hit can come only from the item.
        viewport.GetComponent<Image>()!.RaycastTarget = false;
        viewport.AddComponent<Mask>();
        var item = UiTestKit.Box(viewport, "item", new Vector2(50f, 50f), new Vector2(300f, 40f));
        Assert.Equal("item", kit.System.Raycast(new Vector2(100f, 100f))?.Name);
        // The item is 300 wide about x = 100 and reaches 250, so this point lies on it but outside
        // the viewport, which ends at 150.
        Assert.Null(kit.System.Raycast(new Vector2(200f, 100f)));
        Assert.NotNull(item);
    }

    [Fact]
    public void Hover_enters_and_exits_every_node_between_the_old_and_new_target()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        // The panel covers 100 to 500 on both axes. Its children are placed from its corner, so a
        // is centred on (200, 300) and b on (400, 300).
        var panel = UiTestKit.Box(canvas, "panel", new Vector2(300f, 300f), new Vector2(400f, 400f));
        var a = UiTestKit.Box(panel, "a", new Vector2(100f, 200f), new Vector2(100f, 100f));
        var b = UiTestKit.Box(panel, "b", new Vector2(300f, 200f), new Vector2(100f, 100f));
        var log = new List<string>();
        foreach (var n in new[] { panel, a, b })
        {
            // Each pass of the loop has its own n, so every handler logs the name of its own node.
            var t = n.AddComponent<EventTrigger>();
            t.PointerEnter += _ => log.Add("enter " + n.Name);
            t.PointerExit += _ => log.Add("exit " + n.Name);
        }

        kit.MoveTo(new Vector2(200f, 300f)); // over a, inside panel
        kit.MoveTo(new Vector2(400f, 300f)); // over b
        kit.MoveTo(new Vector2(900f, 600f)); // nowhere
        // Events run from the innermost node outwards. The panel is an ancestor of both a and b,
        // so moving between them neither leaves nor enters it again.
        Assert.Equal(["enter a", "enter panel", "exit a", "enter b", "exit b", "exit panel"], log);
    }
}
