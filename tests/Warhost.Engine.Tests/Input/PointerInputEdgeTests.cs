using System.Numerics;
using Warhost.Engine.Input;
using Warhost.Engine.Input.Gestures;

namespace Warhost.Engine.Tests.Input;

/// <summary>Button edges seen between frames: every click counts once, in the order press then release.</summary>
public class PointerInputEdgeTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);

    /// <summary>One frame: the edges seen since the last one, then the held state the device reports now.</summary>
    private static PointerState Frame(PointerInput input, bool down, params bool[] edges)
    {
        input.BeginFrame(Screen);
        foreach (var edge in edges)
        {
            input.AddMouseEdge(edge, new Vector2(100f, 200f));
        }

        input.SetMouse(new Vector2(100f, 200f), down);
        input.EndFrame();
        Assert.True(input.TryGet(PointerState.MouseId, out var mouse));
        return mouse;
    }

    private static string Show(PointerState p) => (p.PressedThisFrame ? "P" : "") + (p.ReleasedThisFrame ? "R" : "") + (p.IsDown ? "d" : "u");

    public static TheoryData<bool[], string> Clicks => new()
    {
        // A click shorter than a frame: pressed and released in the same frame, up at its end.
        { [true, false], "PRu|u|u" },

        // Two quick clicks in one frame: the second gets the next frame, neither is lost or merged.
        { [true, false, true, false], "PRu|PRu|u" },

        // A press that is still held.
        { [true], "Pd|d|d" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Edges_between_frames_give_each_click_a_frame(bool[] edges, string expected)
    {
        var input = new PointerInput();
        Frame(input, false);
        var endsDown = edges[^1];
        var frames = new[] { Frame(input, endsDown, edges), Frame(input, endsDown), Frame(input, endsDown) };

        Assert.Equal(expected, string.Join("|", frames.Select(Show)));
        Assert.Equal(0, input.PendingMouseEdges);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_come_out_release_first()
    {
        var input = new PointerInput();
        Frame(input, false);
        Frame(input, true, true);

        // Readers handle a press before a release, so the new press waits a frame.
        Assert.Equal("Ru", Show(Frame(input, true, false, true)));
        Assert.Equal("Pd", Show(Frame(input, true)));
    }

    [Fact]
    public void Without_edges_the_held_state_decides_as_before()
    {
        var input = new PointerInput();
        Frame(input, false);
        Assert.Equal("Pd", Show(Frame(input, true)));
        Assert.Equal("Ru", Show(Frame(input, false)));
    }

    [Fact]
    public void A_click_inside_one_frame_is_one_tap_for_the_gestures()
    {
        var input = new PointerInput();
        var recognizer = new GestureRecognizer();
        var tap = new TapGesture { MovementThreshold = 0.1f };
        var taps = 0;
        tap.StateChanged += g => taps += g.State == GestureState.Ended ? 1 : 0;
        recognizer.Add(tap);
        Frame(input, false);
        Frame(input, false, true, false);
        recognizer.Feed(input.Pointers);
        Frame(input, false);
        recognizer.Feed(input.Pointers);

        Assert.Equal(1, taps);
    }

    [Fact]
    public void A_pointer_that_goes_down_on_a_taken_point_is_hidden_from_the_gestures_until_it_lifts()
    {
        var recognizer = new GestureRecognizer { IsTaken = p => p.X < 50f };
        var pan = new PanGesture();
        var tap = new TapGesture { MovementThreshold = 0.1f };
        var events = new List<string>();
        pan.StateChanged += g => events.Add($"pan {g.State}");
        tap.StateChanged += g => events.Add($"tap {g.State}");
        recognizer.Add(pan);
        recognizer.Add(tap);
        var input = new PointerInput();
        void Mouse(float x, bool down)
        {
            input.BeginFrame(Screen);
            input.SetMouse(new Vector2(x, 10f), down);
            input.EndFrame();
            recognizer.Feed(input.Pointers);
        }

        // Down on the taken area, dragged out of it, released: nothing.
        Mouse(10f, false);
        Mouse(10f, true);
        Mouse(300f, true);
        Mouse(300f, false);
        Assert.Empty(events);

        // The next press elsewhere is seen again.
        Mouse(300f, true);
        Mouse(300f, false);
        Assert.Equal(["tap Ended"], events);
    }
}
