/*
 * Checks the looping jump of a tip arrow by stepping a TweenRunner by hand and reading the arrow's
 * height after each step.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Game.Tests.Config;

public sealed class JumpTipTests
{
    [Fact]
    public void A_jump_tip_rises_30_falls_back_pauses_on_real_time_and_repeats_until_killed()
    {
        var runner = new TweenRunner();
        var arrow = new RectTransform("arrow") { LocalPosition = new Vector2(5f, 12f) };
        var jump = TipAnimations.AddLoopJumpAnimTips(arrow, jumpTime: 0.2f, interval: 1f, runner);

        // Game time stands still (scaled delta 0); the jump runs on real time.
        void Advance(float seconds) => runner.Update(0f, seconds);

        Advance(0.2f);
        Assert.Equal(42f, arrow.LocalPosition.Y, 3);
        Advance(0.2f);
        Assert.Equal(12f, arrow.LocalPosition.Y, 3);
        Advance(0.5f);
        Assert.Equal(12f, arrow.LocalPosition.Y, 3);
        // The first 0.5 s ends the 1 s pause and the next 0.2 s bring the second jump to its top,
        // 12 + 30 = 42.
        Advance(0.5f + 0.2f);
        Assert.Equal(42f, arrow.LocalPosition.Y, 3);
        Assert.Equal(5f, arrow.LocalPosition.X);

        // Killing stops the arrow where it is, without a return to 12.
        jump.Kill();
        Advance(0.2f);
        Assert.Equal(42f, arrow.LocalPosition.Y, 3);
    }
}
