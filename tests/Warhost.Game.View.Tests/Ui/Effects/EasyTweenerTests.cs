/*
 * Checks a tweener that moves or fades a target over one pass, repeated passes or back-and-forth
 * passes, with optional waits. Make builds a tweener with a fixed move and a log that gains an
 * entry whenever a pass ends, and the tests step it by hand through FrameStep. Most call FrameStep
 * once before starting, because a pass takes its first step inside the start call, using the last
 * frame's time. RoutineCount tells how many passes or loops are alive.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Game.Tests.Ui.Effects;

public sealed class EasyTweenerTests
{
    /// <summary>
    /// The move runs from 0 to 100 in X, so with a time of 1 s each 0.25 s step adds 25.
    /// </summary>
    private static (EasyTweener Tweener, RectTransform Target, List<string> Log) Make(float time, float wait = 0f)
    {
        var root = new RectTransform("root");
        var target = root.CreateChild("target");
        var tweener = target.AddComponent<EasyTweener>();
        tweener.time = time;
        tweener.waitTime = wait;
        tweener.doTransitionTween = true;
        tweener.startPos = Vector3.Zero;
        tweener.endPos = new Vector3(100f, 0f, 0f);
        var log = new List<string>();
        tweener.eventAfterTween.AddListener(() => log.Add("end"));
        return (tweener, target, log);
    }

    private static void Frames(EasyTweener tweener, int count, float dt)
    {
        for (var i = 0; i < count; i++)
        {
            tweener.FrameStep(dt);
        }
    }

    /// <summary>
    /// Dividing the frame time by a length of 0 would give 0 / 0, which is NaN, in the first row
    /// and infinity in the second. The pass must instead jump to its end values and report one end.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f / 30f)]
    public void A_pass_of_no_length_ends_at_its_end_values_without_NaN_whatever_the_frame_time(float dt)
    {
        var (tweener, target, log) = Make(0f);
        tweener.doAlphaTween = true;
        tweener.endAlpha = 1f;
        var group = target.AddComponent<CanvasGroup>();
        tweener.Init();
        tweener.FrameStep(dt);
        tweener.StartTween(false);
        Assert.Equal(new Vector3(100f, 0f, 0f), target.AnchoredPosition3D);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(["end"], log);
        Assert.False(tweener.IsRunning);

        tweener.StartTween(true);
        Assert.Equal(Vector3.Zero, target.AnchoredPosition3D);
        Assert.False(float.IsNaN(target.AnchoredPosition.X));
    }

    [Fact]
    public void A_forward_pass_waits_then_steps_and_a_reverse_pass_starts_at_once_from_the_end()
    {
        var (tweener, target, log) = Make(1f, wait: 0.5f);
        target.AnchoredPosition = new Vector2(50f, 50f);
        tweener.InitTweenWhileWaiting = false;
        tweener.FrameStep(0.25f);
        tweener.StartTween(false);
        // With InitTweenWhileWaiting off, the target keeps its own place during the wait and is
        // not moved to the start position.
        Assert.Equal(new Vector2(50f, 50f), target.AnchoredPosition);
        // Two frames use up the 0.5 s wait, and the first step comes in the second of them, so X
        // is 25. Three more frames bring it to 100.
        Frames(tweener, 2, 0.25f);
        Assert.Equal(new Vector2(25f, 0f), target.AnchoredPosition);
        Frames(tweener, 3, 0.25f);
        Assert.Equal(new Vector2(100f, 0f), target.AnchoredPosition);
        Assert.Equal(["end"], log);

        tweener.StartTween(true);
        // The reverse pass skips the wait and steps within the call, from 100 to 75.
        Assert.Equal(new Vector2(75f, 0f), target.AnchoredPosition);
        Assert.True(tweener.IsRunning);
    }

    [Fact]
    public void Repeated_passes_run_without_end_and_back_and_forth_alternates()
    {
        var (tweener, target, log) = Make(1f);
        tweener.FrameStep(0.25f);
        tweener.RepeatTween(false);
        Frames(tweener, 50, 0.25f);
        // 50 frames make 12.5 s, or about 12 passes of 1 s; the range leaves room for frames spent
        // between passes. The single routine shows that a loop doesn't pile up one per pass.
        Assert.InRange(log.Count, 9, 13);
        Assert.Equal(1, tweener.RoutineCount);

        var (once, onceTarget, onceLog) = Make(1f);
        var seen = new List<float>();
        once.FrameStep(0.25f);
        // False means a single round trip: one pass out and one back give two ends, after which no
        // routine is left.
        once.BackAndForthTween(false);
        for (var i = 0; i < 20; i++)
        {
            once.FrameStep(0.25f);
            seen.Add(onceTarget.AnchoredPosition.X);
        }

        Assert.Equal(2, onceLog.Count);
        Assert.Equal(0, once.RoutineCount);
        Assert.Equal(0f, onceTarget.AnchoredPosition.X);
        Assert.Contains(100f, seen);

        var (endless, endlessTarget, endlessLog) = Make(1f);
        endless.FrameStep(0.25f);
        endless.BackAndForthTween(true);
        var turns = 0;
        var last = endlessTarget.AnchoredPosition.X;
        var rising = true;
        for (var i = 0; i < 60; i++)
        {
            endless.FrameStep(0.25f);
            var x = endlessTarget.AnchoredPosition.X;
            // Frames without movement are ignored, so resting at either end isn't counted as a
            // turn; only a real change of direction is.
            if (x != last && (x > last) != rising)
            {
                rising = !rising;
                turns++;
            }

            last = x;
        }

        Assert.True(turns >= 5, $"{turns} turns");
        Assert.True(endlessLog.Count >= 6);
    }

    [Fact]
    public void Random_pauses_lie_between_one_and_five_wait_times()
    {
        var (tweener, _, log) = Make(0.5f, wait: 2f);
        tweener.Random = new Random(7);
        var draws = new HashSet<float>();
        tweener.FrameStep(0.1f);
        tweener.RepeatTweenRandomWaiting(false);
        for (var i = 0; i < 3000; i++)
        {
            tweener.FrameStep(0.1f);
            draws.Add(tweener.randomWaitingTime);
        }

        Assert.True(log.Count >= 3);
        Assert.True(draws.Count >= 3);
        // With a wait of 2 the bounds are 1 x 2 = 2 and 5 x 2 = 10.
        Assert.All(draws, d => Assert.InRange(d, 2f, 10f));
    }

    [Fact]
    public void An_inactive_target_is_not_started_by_one_pass_but_a_loop_shows_it()
    {
        var (tweener, target, _) = Make(1f);
        var other = new RectTransform("other");
        other.SetActive(false);
        // The assigned object takes the place of the tweener's own node, so the node must stay at
        // zero throughout.
        tweener.assignedObj = other;
        tweener.Init();
        tweener.StartTween(false);
        Assert.Equal(0, tweener.RoutineCount);
        Assert.False(other.ActiveSelf);

        // A single pass refuses an inactive target, whereas a loop activates it first.
        tweener.RepeatTween(false);
        Assert.True(other.ActiveSelf);
        Assert.Equal(Vector2.Zero, target.AnchoredPosition);
    }

    [Fact]
    public void Opacity_goes_to_the_first_carrier_present_and_nowhere_without_one()
    {
        var (tweener, target, _) = Make(0f);
        tweener.doTransitionTween = false;
        tweener.doAlphaTween = true;
        tweener.startAlpha = 1f;
        tweener.endAlpha = 0.25f;
        var raw = target.AddComponent<RawImage>();
        raw.Color = new Color(0.5f, 0.5f, 0.5f);
        tweener.Init();
        tweener.StartTween(false);
        // Only the alpha changes, and the raw image keeps its own red, green and blue.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), raw.Color);

        var (bare, _, bareLog) = Make(0f);
        bare.doAlphaTween = true;
        bare.StartTween(false);
        // With nothing to carry the opacity, the pass must still finish and report its end.
        Assert.Single(bareLog);
    }

    [Fact]
    public void Disabling_stops_every_pass_without_telling_its_end()
    {
        var (tweener, target, log) = Make(1f);
        tweener.FrameStep(0.25f);
        tweener.RepeatTween(false);
        // A loop and a single pass now run side by side, and disabling has to stop both.
        tweener.StartTween(false);
        tweener.Enabled = false;
        var x = target.AnchoredPosition.X;
        Frames(tweener, 10, 0.25f);
        Assert.Equal(x, target.AnchoredPosition.X);
        Assert.Empty(log);
        // IsRunning stays true because no pass reached its end, so after disabling it doesn't show
        // that anything is still moving.
        Assert.True(tweener.IsRunning);
    }
}
