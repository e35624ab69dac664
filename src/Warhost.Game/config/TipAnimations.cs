using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Config;

public static class TipAnimations
{
    /// <summary>How far a jumping hint rises above its resting height, in UI units.</summary>
    [FormerName("UtinityLogic.JumpTipHeight")]
    public const float JumpTipHeight = 30f;

    /// <summary>
    /// An endless jump of a hint (an upgrade arrow, say): up in <paramref name="jumpTime"/> with a sine ease-in,
    /// back down with a sine ease-out, then a pause of <paramref name="interval"/>; it runs on real time, so a
    /// paused game does not freeze it. The caller keeps the sequence to stop it.
    /// </summary>
    [FormerName("UtinityLogic.AddLoopJumpAnimTips")]
    public static Sequence AddLoopJumpAnimTips(RectTransform target, float jumpTime, float interval, TweenRunner? runner = null)
    {
        var tweens = runner ?? TweenRunner.Default;
        var restY = target.LocalPosition.Y;
        var jump = tweens.Sequence();
        jump.Append(target.TweenLocalMoveY(restY + JumpTipHeight, jumpTime, tweens).SetEase(Ease.InSine));
        jump.Append(target.TweenLocalMoveY(restY, jumpTime, tweens).SetEase(Ease.OutSine));
        jump.AppendInterval(interval);
        return jump.SetLoops(-1).SetUpdate(true);
    }
}
