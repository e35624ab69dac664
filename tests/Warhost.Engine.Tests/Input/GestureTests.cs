/*
 * Checks how the recognizer turns pointer input into tap and pan gestures that compete for the
 * same pointer. Make wires one of each to a Recorder, which lists their state changes in the order
 * they happen. Input arrives either as single down, move and up calls or as per-frame pointer
 * states through Feed, and both routes must yield the same kind of events.
 */
using System.Numerics;
using Warhost.Engine.Input;
using Warhost.Engine.Input.Gestures;

namespace Warhost.Engine.Tests.Input;

public class GestureTests
{
    private sealed class Recorder
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// The state is read while the event is being raised, so a passing state such as Ended is
        /// kept even though the gesture is back at Possible afterwards.
        /// </summary>
        public void Watch(Gesture gesture, string name) => gesture.StateChanged += g => Events.Add($"{name} {g.State}");
    }

    private static (GestureRecognizer, PanGesture, TapGesture, Recorder) Make()
    {
        var recognizer = new GestureRecognizer();
        // With a threshold of zero, the first real move starts the pan, while the tap tolerates a
        // drift of up to 0.1.
        var pan = new PanGesture { MovementThreshold = 0f };
        var tap = new TapGesture { MovementThreshold = 0.1f };
        recognizer.Add(pan);
        recognizer.Add(tap);
        var recorder = new Recorder();
        recorder.Watch(pan, "pan");
        recorder.Watch(tap, "tap");
        return (recognizer, pan, tap, recorder);
    }

    [Fact]
    public void A_click_is_a_tap_and_no_pan()
    {
        var (input, _, tap, recorder) = Make();
        input.PointerDown(PointerState.MouseId, new Vector2(10f, 20f));
        // The release is 0.05 from the press, within the tap's tolerance, and no move was sent, so
        // the pan stays silent.
        input.PointerUp(PointerState.MouseId, new Vector2(10.05f, 20f));

        Assert.Equal(["tap Ended"], recorder.Events);
        Assert.Equal(new Vector2(10.05f, 20f), tap.Position);
        Assert.Equal(GestureState.Possible, tap.State);
    }

    [Fact]
    public void A_drag_is_a_pan_from_its_start_point_and_fails_the_tap()
    {
        var (input, pan, _, recorder) = Make();
        input.PointerDown(3, new Vector2(100f, 100f));
        input.PointerMove(3, new Vector2(105f, 100f));
        input.PointerMove(3, new Vector2(110f, 90f));
        // Measured from the press at (100, 100), not from (105, 100) where the pan began, which
        // would give (5, -10).
        Assert.Equal(new Vector2(10f, -10f), pan.Translation);
        Assert.Equal(new Vector2(100f, 100f), pan.StartPosition);
        input.PointerUp(3, new Vector2(110f, 90f));

        Assert.Equal(["pan Began", "tap Failed", "pan Changed", "pan Ended"], recorder.Events);
    }

    [Fact]
    public void A_second_finger_does_not_disturb_the_tracked_one_and_frames_of_pointer_states_feed_the_same_way()
    {
        var (input, pan, _, recorder) = Make();
        input.PointerDown(1, new Vector2(0f, 0f));
        input.PointerDown(2, new Vector2(50f, 50f));
        // A move of 30 on each axis would start a pan and fail the tap if this pointer were the
        // tracked one.
        input.PointerMove(2, new Vector2(80f, 80f));
        input.PointerUp(2, new Vector2(80f, 80f));
        Assert.Empty(recorder.Events);
        input.PointerUp(1, Vector2.Zero);
        Assert.Equal(["tap Ended"], recorder.Events);

        recorder.Events.Clear();
        input.Feed([new PointerState(PointerState.MouseId, PointerKind.Mouse, new Vector2(5f, 5f), Vector2.Zero, true, true, false)]);
        input.Feed([new PointerState(PointerState.MouseId, PointerKind.Mouse, new Vector2(25f, 5f), new Vector2(20f, 0f), true, false, false)]);
        // Released where the last frame left it, so the pan goes from Began to Ended with no
        // Changed between.
        input.Feed([new PointerState(PointerState.MouseId, PointerKind.Mouse, new Vector2(25f, 5f), Vector2.Zero, false, false, true)]);
        Assert.Equal(["pan Began", "tap Failed", "pan Ended"], recorder.Events);
        Assert.Equal(GestureState.Possible, pan.State);
    }
}
