/*
 * Builds tweens from a getter and setter closed over one UI object and hands them to a runner's
 * To, which registers them to play from its next update. The getter is read once, when the tween
 * starts after any delay, while the setter runs at each step. The target set at the end of the
 * chain is what TweenRunner.Kill and IsTweening match on, so it decides which tweens are stopped
 * together.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tweening;

/// <summary>
/// Tween shortcuts for UI nodes, graphics and canvas groups. Each takes the runner to use (the default runner
/// when none) and sets the animated object as the tween's target.
/// </summary>
public static class UiTweens
{
    /// <summary>
    /// With OutQuad, a move from 0 to 100 stands at 75 halfway through its duration.
    /// </summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).SetTarget(rt);

    /// <summary>
    /// The setter re-reads the whole position and replaces X alone, so a Y tween can run alongside.
    /// A tween of the full position would overwrite this one, or be overwritten, depending on which
    /// was added to the runner last.
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, end, duration).SetTarget(rt);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, end, duration).SetTarget(rt);

    public static Tweener<Vector3> TweenAnchorPos3D(this RectTransform rt, Vector3 end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.AnchoredPosition3D, v => rt.AnchoredPosition3D = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Writes all three components, so pass the present Z in the end value to keep it.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this RectTransform rt, Vector3 end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.LocalPosition3D, v => rt.LocalPosition3D = v, end, duration).SetTarget(rt);

    /// <summary>
    /// With incremental loops, a move from 10 to 30 runs from 30 to 50 in its second loop.
    /// </summary>
    public static Tweener<float> TweenLocalMoveX(this RectTransform rt, float end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.LocalPosition.X, v => rt.LocalPosition = rt.LocalPosition with { X = v }, end, duration).SetTarget(rt);

    public static Tweener<float> TweenLocalMoveY(this RectTransform rt, float end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.LocalPosition.Y, v => rt.LocalPosition = rt.LocalPosition with { Y = v }, end, duration).SetTarget(rt);

    /// <summary>Moves the pivot to a world position (screen pixels, y up, under a root canvas).</summary>
    public static Tweener<Vector2> TweenMove(this RectTransform rt, Vector2 end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.Position, v => rt.Position = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Starting a second scale tween doesn't stop the first; both write at each update. Killing by
    /// target first avoids that, but also ends position, size and rotation tweens on the same node,
    /// since they share the target.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this RectTransform rt, Vector3 end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.LocalScale, v => rt.LocalScale = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Spreads one factor over X, Y and Z; the overload it calls picks the runner and sets the
    /// target.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this RectTransform rt, float end, float duration, TweenRunner? runner = null) =>
        rt.TweenScale(new Vector3(end), duration, runner);

    /// <summary>Tweens the size delta (the size itself for a rectangle whose anchors meet).</summary>
    public static Tweener<Vector2> TweenSize(this RectTransform rt, Vector2 end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration).SetTarget(rt);

    /// <summary>Turns to an angle in degrees (counter-clockwise), through the plain difference of the two angles.</summary>
    public static Tweener<float> TweenRotate(this RectTransform rt, float endDegrees, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => rt.LocalRotation, v => rt.LocalRotation = v, endDegrees, duration).SetTarget(rt);

    /// <summary>
    /// The target is the graphic, not its RectTransform, so killing by the node leaves this
    /// running. Colour has no add or subtract function, so incremental loops repeat the same range.
    /// This also writes alpha and so competes with TweenFade on the same graphic.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    /// <summary>Tweens the alpha of the graphic's colour.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => g.Color.A, v => g.Color = g.Color with { A = v }, end, duration).SetTarget(g);

    public static Tweener<float> TweenFade(this CanvasGroup group, float end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => group.Alpha, v => group.Alpha = v, end, duration).SetTarget(group);

    /// <summary>
    /// An overshooting ease hands the setter values beyond the end: OutBack from 0 to 1 peaks near
    /// 1.1.
    /// </summary>
    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    /// <summary>
    /// The start is read only once, so a value set from elsewhere during the tween is overwritten
    /// at the next step.
    /// </summary>
    public static Tweener<float> TweenValue(this Slider slider, float end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => slider.Value, v => slider.Value = v, end, duration).SetTarget(slider);

    /// <summary>
    /// Drives both axes; to scroll along one, give the other its current value in the end vector.
    /// </summary>
    public static Tweener<Vector2> TweenNormalizedPosition(this ScrollRect scroll, Vector2 end, float duration, TweenRunner? runner = null) =>
        R(runner).To(() => scroll.NormalizedPosition, v => scroll.NormalizedPosition = v, end, duration).SetTarget(scroll);

    /// <summary>
    /// Resolves the default when the shortcut is called, so replacing TweenRunner.Default later
    /// leaves existing tweens on the old runner, which must still be updated for them to advance.
    /// </summary>
    private static TweenRunner R(TweenRunner? runner) => runner ?? TweenRunner.Default;
}
