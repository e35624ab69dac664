using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>The template tweens the screens share, each an <see cref="EasyTweener"/> that starts itself when enabled.</summary>
public static class TemplateTweens
{
    public const float PopInSeconds = 0.3f;
    public const float PopInStartScale = 0.6f;
    public const float PulseSeconds = 0.8f;

    /// <summary>A window that springs up from small and faint each time it is shown.</summary>
    public static EasyTweener PopIn(RectTransform target)
    {
        target.GetOrAddComponent<CanvasGroup>();
        return Attach(target, tweener =>
        {
            tweener.usage = EasyTweener.AnimationUsage.SHOW;
            tweener.time = PopInSeconds;
            tweener.doScaleTween = true;
            tweener.startScale = new Vector3(PopInStartScale, PopInStartScale, 1f);
            tweener.endScale = Vector3.One;

            // A small overshoot, so the window pops rather than slides into place.
            tweener.scaleCurve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.7f, 1.08f), new Keyframe(1f, 1f));
            tweener.doAlphaTween = true;
            tweener.startAlpha = 0f;
            tweener.endAlpha = 1f;
            tweener.eventAtStart.AddListener(() => tweener.StartTween(false));
        });
    }

    /// <summary>An icon that swells to <paramref name="scale"/> and back, for as long as it is shown.</summary>
    public static EasyTweener Pulse(RectTransform target, float scale)
    {
        return Attach(target, tweener =>
        {
            tweener.usage = EasyTweener.AnimationUsage.GENERAL;
            tweener.time = PulseSeconds;
            tweener.doScaleTween = true;
            tweener.startScale = Vector3.One;
            tweener.endScale = new Vector3(scale, scale, 1f);
            tweener.scaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
            tweener.eventAtStart.AddListener(() => tweener.BackAndForthTween(true));
        });
    }

    // The tweener is configured before its first enable, so its start event finds the template's wiring.
    private static EasyTweener Attach(RectTransform target, Action<EasyTweener> configure)
    {
        var active = target.ActiveSelf;
        target.SetActive(false);
        var tweener = target.AddComponent<EasyTweener>();
        configure(tweener);
        target.SetActive(active);
        return tweener;
    }
}
