/*
 * Drives a TweenRunner by hand and checks the values, callbacks and tween counts that result.
 * Tweens are made through the runner or through the Tween methods of UI nodes and widgets, and
 * nothing moves until Step passes time to Update. Times in the tests are therefore sums of steps,
 * and each expected value follows from the elapsed share of the duration put through the easing.
 * Later tests put tweens into sequences, which the runner then advances as one item.
 */
using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the runner starts empty and
    /// _value starts at 0.
    /// </summary>
    private readonly TweenRunner _runner = new();
    private float _value;

    private Tweener<float> ValueTo(float end, float duration) => _runner.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// Without an unscaled argument both clocks advance by dt. Passing dt 0 with an unscaled time
    /// imitates a paused game.
    /// </summary>
    private void Step(float dt, int times = 1, float? unscaled = null)
    {
        for (var i = 0; i < times; i++)
        {
            _runner.Update(dt, unscaled ?? dt);
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 2.5f)]
    [InlineData(Ease.InQuad, 1f, 2.5f)]
    [InlineData(Ease.OutBounce, 1f, 7.65625f)]
    [InlineData(Ease.InBack, 1f, -0.876975f)]
    [InlineData(Ease.InOutSine, 1.5f, 8.535534f)]
    public void A_value_tween_follows_its_easing_in_time(Ease ease, float at, float expected)
    {
        ValueTo(10f, 2f).SetEase(ease);
        // The duration is 2, so a step of 1 is half-way: OutBounce gives 0.765625 there, and 10
        // times that is 7.65625.
        Step(at);
        Assert.Equal(expected, _value, 3);
        // Overshooting the end must land on the end value, not beyond it, and take the tween off
        // the runner.
        Step(10f);
        Assert.Equal(10f, _value, 4);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void The_default_easing_is_the_runners_and_the_start_value_is_read_when_the_delay_ends()
    {
        var t = ValueTo(10f, 1f).SetDelay(0.5f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        _value = 4f;
        Step(0.25f);
        Assert.Equal(4f, _value);
        _value = 6f; // changed during the delay: the tween starts from here
        Step(0.25f);
        // Half a second of delay and half of the tween have now passed. Out-quad at 0.5 is 0.75,
        // so the value is 6 + 4 * 0.75 = 9; a start read at creation would have given 7.5.
        Step(0.5f);
        Assert.Equal(6f + 4f * 0.75f, _value, 4);
        Assert.Equal(6f, t.StartValue);
    }

    [Fact]
    public void Unscaled_tweens_run_through_a_paused_game()
    {
        var scaled = 0f;
        var unscaled = 0f;
        _runner.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        _runner.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Thirty steps of 1/60 add up to half a second of unscaled time while the scaled clock
        // stands still.
        Step(0f, 30, unscaled: 1f / 60f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.75f, 2.5f)]
    [InlineData(LoopType.Incremental, 2.5f, 25f)]
    public void Loops_restart_bounce_back_or_carry_on(LoopType type, float at, float expected)
    {
        // Each loop lasts one second. At 1.75 a yoyo is three quarters of the way back, 10 - 7.5 =
        // 2.5; at 2.5 an incremental tween has two full loops behind it, 20 + 5 = 25.
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        Step(at);
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void Finite_loops_end_on_their_last_value_and_report_each_loop()
    {
        var steps = 0;
        var completes = 0;
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completes++);
        // The steps reach 0.75, 1.5, 2.25 and 3 seconds. The second crosses a loop's end, the
        // third finishes the tween, and the fourth must raise no further callbacks.
        Step(0.75f, 4);
        Assert.Equal(0f, _value, 4); // a yoyo with an even loop count ends where it started
        // The last loop counts as a step too, so its end raises both callbacks.
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void An_endless_scale_pulse_keeps_going_until_killed()
    {
        var node = new RectTransform("sign");
        var pulse = node.TweenScale(1.5f, 1.5f, _runner).SetEase(Ease.Linear).SetLoops(-1);
        Step(0.75f);
        Assert.Equal(1.25f, node.LocalScale.X, 3);
        // Ten whole loops bring the pulse back to the same half-way point, so the scale is 1.25
        // again.
        Step(1.5f, 10);
        Assert.True(pulse.IsActive);
        Assert.Equal(1.25f, node.LocalScale.X, 3);

        // Killing by target returns how many tweens were stopped, and the scale stays where the
        // last update put it.
        Assert.Equal(1, _runner.Kill(node));
        Step(0.1f);
        Assert.Equal(1.25f, node.LocalScale.X, 3);
        Assert.False(_runner.IsTweening(node));
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_is_unless_asked_to_complete()
    {
        var completes = 0;
        var kills = 0;
        var a = ValueTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        Step(0.3f);
        a.Kill();
        Assert.Equal(3f, _value, 3);
        Assert.Equal((0, 1), (completes, kills));

        // This tween starts from the 3 the killed one left behind. Completing it jumps to 20 and
        // raises OnComplete as well as OnKill.
        var b = ValueTo(20f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        Step(0.3f);
        b.Kill(complete: true);
        Assert.Equal(20f, _value);
        Assert.Equal((1, 2), (completes, kills));
        // Killing a tween that is already dead must not raise its callbacks a second time.
        b.Kill(complete: true);
        Assert.Equal((1, 2), (completes, kills));
    }

    [Fact]
    public void A_tween_on_a_destroyed_node_stops_quietly()
    {
        var node = new RectTransform("n");
        node.TweenAnchorPosX(100f, 1f, _runner);
        node.Destroy();
        // Half the duration is left after this step, so a count of 0 means the tween was dropped,
        // not finished.
        Step(0.5f);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void A_sequence_plays_its_steps_in_turn_each_from_where_the_last_left_off()
    {
        // A floating number: fade in (in-back), rise 20 (in-out-sine), fade out, on unscaled time.
        var group = new RectTransform("num").AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var mover = new RectTransform("mover");
        var done = 0;
        // SetUpdate on the sequence governs its steps as well: none of them asks for unscaled
        // time, yet they advance while dt is 0.
        var seq = _runner.Sequence()
            .Append(group.TweenFade(1f, 0.35f, _runner).SetEase(Ease.InBack))
            .Append(mover.TweenAnchorPosY(20f, 0.35f, _runner).SetEase(Ease.InOutSine))
            .Append(group.TweenFade(0f, 0.35f, _runner))
            .SetUpdate(true)
            .OnComplete(() => done++);
        // The three tweens were made through the same runner, but once appended they no longer
        // count on their own.
        Assert.Equal(1, _runner.Count);
        Assert.Equal(1.05f, seq.Duration, 4);

        Step(0f, unscaled: 0.175f);
        Assert.Equal(0f, group.Alpha); // in-back dips below zero; the group clamps it
        Step(0f, unscaled: 0.175f);
        Assert.Equal(1f, group.Alpha, 4);
        Assert.Equal(0f, mover.AnchoredPosition.Y, 4);

        // At 0.525 seconds the rise is half done, and in-out-sine at 0.5 is 0.5, hence 10 of 20.
        Step(0f, unscaled: 0.175f);
        Assert.Equal(10f, mover.AnchoredPosition.Y, 3);
        // This step runs across a boundary: it finishes the rise at 0.7 and goes 0.175 into the
        // fade out, which starts from the alpha of 1 left by the fade in.
        Step(0f, unscaled: 0.35f);
        Assert.Equal(20f, mover.AnchoredPosition.Y, 3);
        Assert.Equal(1f - 0.75f, group.Alpha, 3); // out-quad at half-way of the fade out
        Step(0f, unscaled: 1f);
        Assert.Equal(0f, group.Alpha, 4);
        Assert.Equal(1, done);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void Sequences_wait_at_intervals_join_tweens_and_call_back_on_time()
    {
        var log = new List<string>();
        var x = 0f;
        var y = 0f;
        // Join starts y together with x at 1 second, not after it, while InsertCallback takes a
        // time counted from the start of the sequence.
        var seq = _runner.Sequence()
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("after wait"))
            .Append(_runner.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
            .Join(_runner.To(() => y, v => y = v, 4f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(1.5f, () => log.Add("half-way"));
        Step(0.9f);
        Assert.Equal((0f, 0f), (x, y));
        Assert.Empty(log);
        // At 1.25 seconds x is a quarter through its second and y is half through its 0.5.
        Step(0.35f);
        Assert.Equal(2.5f, x, 3);
        Assert.Equal(2f, y, 3);
        Assert.Equal(["after wait"], log);
        Step(0.5f);
        Assert.Equal(7.5f, x, 3);
        Assert.Equal(4f, y, 3);
        Assert.Equal(["after wait", "half-way"], log);
        // Once a sequence has started playing, its timeline can no longer be extended.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void A_looping_sequence_rewinds_its_steps_each_loop()
    {
        var node = new RectTransform("arrow");
        var ends = 0;
        _runner.Sequence()
            .Append(node.TweenAnchorPosX(10f, 1f, _runner).SetEase(Ease.Linear))
            .Append(node.TweenAnchorPosX(0f, 1f, _runner).SetEase(Ease.Linear))
            .SetLoops(2)
            .OnStepComplete(() => ends++);
        // The checks fall at 0.5, 1.5 and 2.5 seconds: going out, coming back, and going out
        // again. The last step passes the end at 4.
        Step(0.5f);
        Assert.Equal(5f, node.AnchoredPosition.X, 3);
        Step(1f);
        Assert.Equal(5f, node.AnchoredPosition.X, 3);
        Step(1f); // 2.5: the second loop's first step again
        Assert.Equal(5f, node.AnchoredPosition.X, 3);
        Step(2f);
        Assert.Equal(0f, node.AnchoredPosition.X, 3);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void Delayed_calls_follow_scaled_or_unscaled_time()
    {
        var fired = new List<string>();
        _runner.DelayedCall(1f, () => fired.Add("game"));
        _runner.DelayedCall(1f, () => fired.Add("real"), unscaled: true);
        // Seventy steps of 1/60 make about 1.17 unscaled seconds, enough for the real-time call,
        // while the scaled one has not advanced at all.
        Step(0f, 70, unscaled: 1f / 60f);
        Assert.Equal(["real"], fired);
        Step(0.5f, 2);
        Assert.Equal(["real", "game"], fired);
    }

    [Fact]
    public void Colours_and_sizes_tween_on_their_widgets()
    {
        var node = new RectTransform("bar");
        var image = node.AddComponent<Image>();
        image.TweenColor(new Color(0f, 0f, 0f, 0f), 1f, _runner).SetEase(Ease.Linear);
        node.TweenSize(new Vector2(300f, 100f), 1f, _runner).SetEase(Ease.Linear);
        image.TweenFillAmount(0f, 1f, _runner).SetEase(Ease.Linear);
        // Half-way values show the starting points: a white colour, a 100 by 100 size and a fill
        // of 1. One half is exact in floating point, so colour and size can be compared without a
        // tolerance.
        Step(0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), image.Color);
        Assert.Equal(new Vector2(200f, 100f), node.SizeDelta);
        Assert.Equal(0.5f, image.FillAmount, 4);
    }
}
