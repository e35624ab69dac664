using System.Numerics;
using System.Runtime.CompilerServices;
using Warhost.Config;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>
/// Menu helpers every screen shares: the "UI" sprite atlas, a corner flag on list cells, binding a text to a language
/// id, and the press feel of buttons.
/// </summary>
[FormerName("UtinityLogic")]
public static class UtilityLogic
{
    public const string UiAtlasName = "UI";
    public const string FlagNodeName = "flag_by_runtime";
    public const float PressedScale = 0.95f;
    public const float PressSeconds = 0.2f;

    private static readonly ConditionalWeakTable<RectTransform, Tween> PressTweens = new();

    /// <summary>The shared sprite atlas "UI", loaded on first use and kept (loaded again after the atlases were dropped).</summary>
    public static SpriteAtlas? GetUIAtlas() => SpriteAtlas.Load(UiAtlasName);

    /// <summary>A sprite of the "UI" atlas; none when the atlas or the sprite is missing.</summary>
    public static Sprite? UiSprite(string name) => GetUIAtlas()?.GetSprite(name);

    /// <summary>A flag image of the "UI" atlas pinned to the top-right corner of <paramref name="target"/>.</summary>
    public static RectTransform AddFlagToItem(RectTransform target, Vector2 sizeDelta, string imageSource)
    {
        ArgumentNullException.ThrowIfNull(target);
        var flag = target.CreateChild(FlagNodeName);
        var image = flag.AddComponent<Image>();
        image.Sprite = UiSprite(imageSource);
        image.RaycastTarget = false;
        flag.SizeDelta = sizeDelta;
        flag.Pivot = new Vector2(0.7f, 0.7f);
        flag.AnchorMin = Vector2.One;
        flag.AnchorMax = Vector2.One;
        flag.LocalScale = Vector3.One;
        flag.LocalRotation = 0f;
        flag.AnchoredPosition3D = Vector3.Zero;
        return flag;
    }

    /// <summary>Binds the text to a language id; the text then follows the current language.</summary>
    public static LanguagePitch SetTextManyLanguage(Label text, int key)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pitch = text.RectTransform.GetOrAddComponent<LanguagePitch>();
        pitch.Key = key;
        return pitch;
    }

    /// <summary>
    /// The press feel: pressing shrinks <paramref name="animTarget"/> to 0.95 and releasing or leaving brings it back,
    /// instead of a colour change; a tinted button keeps its normal colour when pressed.
    /// </summary>
    public static void AddButtonAnim(Button btn, RectTransform animTarget, TweenRunner? runner = null)
    {
        ArgumentNullException.ThrowIfNull(btn);
        ArgumentNullException.ThrowIfNull(animTarget);
        if (btn.TargetGraphic is not null)
        {
            btn.PressedColor = btn.NormalColor;
        }

        var trigger = btn.RectTransform.GetOrAddComponent<EventTrigger>();
        trigger.PointerDown += _ => ScaleTo(animTarget, PressedScale, Ease.InOutBounce, runner);
        trigger.PointerUp += _ => ScaleTo(animTarget, 1f, Ease.OutBounce, runner);
        trigger.PointerExit += _ => ScaleTo(animTarget, 1f, Ease.OutBounce, runner);
    }

    /// <summary>Hooks pointer down, up and exit of <paramref name="btn"/>; the caller does the repeating.</summary>
    [FormerName("AddButtonContiueClick")]
    public static void AddButtonContinueClick(RectTransform btn, Action downAction, Action upAction, Action exitAction)
    {
        ArgumentNullException.ThrowIfNull(btn);
        var trigger = btn.GetOrAddComponent<EventTrigger>();
        trigger.PointerDown += _ => downAction();
        trigger.PointerUp += _ => upAction();
        trigger.PointerExit += _ => exitAction();
    }

    private static void ScaleTo(RectTransform target, float scale, Ease ease, TweenRunner? runner)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        // A new press or release takes over from the one still running, so the two never fight over the scale;
        // other tweens of the node (a move, a fade) are left alone.
        var end = new Vector3(scale, scale, target.LocalScale.Z);
        var hasRunning = PressTweens.TryGetValue(target, out var running) && running.IsActive;

        // The pointer merely passing over a button at rest: nothing to bring back, and no tween to allocate.
        if (!hasRunning && target.LocalScale == end)
        {
            return;
        }

        running?.Kill();
        PressTweens.AddOrUpdate(target, ScaleTween(target, end, ease, runner ?? TweenRunner.Default));
    }

    // Apart from ScaleTo, so that the captured node's closure is only made when a tween is.
    private static Tween ScaleTween(RectTransform target, Vector3 end, Ease ease, TweenRunner runner) =>
        runner.To(() => target.LocalScale, v => target.LocalScale = v with { Z = target.LocalScale.Z }, end, PressSeconds)
            .SetEase(ease).SetTarget(target);
}
