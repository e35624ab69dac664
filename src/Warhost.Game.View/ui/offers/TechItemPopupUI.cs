using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Offers;

/// <summary>
/// A speech-bubble tip with a title and a text: it pops in, stays two seconds and fades out, and shifts its background
/// sideways to stay inside a 1080-unit-wide screen. It lives in its template and is shown and hidden in place.
/// </summary>
public sealed class TechItemPopupUI : UiComponent
{
    public const float ScreenWidth = 1080f;
    public const float EdgeMargin = 20f;
    public const float PopSeconds = 0.3f;
    public const float HoldSeconds = 2f;
    public const float FadeSeconds = 1f;

    public CanvasGroup CanvasGroup { get; private set; } = null!;

    public RectTransform BgTransform { get; private set; } = null!;

    public Label TitleT { get; private set; } = null!;

    public Label TipsT { get; private set; } = null!;

    /// <summary>Half the background's width.</summary>
    public float HalfWidth => BgTransform.SizeDelta.X * 0.5f;

    public TweenRunner? Runner { get; set; }

    public Sequence? sequence { get; private set; }

    /// <summary>
    /// How far the background moves sideways for a bubble at <paramref name="x"/>: right by what sticks out on the
    /// left plus the margin, left by what sticks out on the right plus the margin, else not at all.
    /// </summary>
    public static float BackgroundOffset(float x, float halfWidth)
    {
        if (x - halfWidth < 0f)
        {
            return EdgeMargin - (x - halfWidth);
        }

        return x + halfWidth > ScreenWidth ? ScreenWidth - (x + halfWidth) - EdgeMargin : 0f;
    }

    /// <summary>Pops in from scale 0 (a running show starts again), holds, fades out.</summary>
    public void Show()
    {
        sequence?.Kill();
        var rt = RectTransform;
        CanvasGroup.Alpha = 1f;
        rt.LocalScale = new Vector3(0f, 0f, 1f);
        var runner = Runner ?? TweenRunner.Default;
        var group = CanvasGroup;
        var seq = runner.Sequence();
        seq.Append(rt.TweenScale(Vector3.One, PopSeconds, runner).SetEase(Ease.OutBounce))
            .Append(group.TweenFade(1f, HoldSeconds, runner))
            .Append(group.TweenFade(0f, FadeSeconds, runner).SetEase(Ease.InQuart));
        seq.Target = rt;
        sequence = seq;
    }

    public void Hide()
    {
        sequence?.Kill();
        sequence = null;
        CanvasGroup.Alpha = 0f;
    }

    /// <summary>Moves the bubble to an anchored x and keeps its background on screen.</summary>
    public void SetPosition(Vector2 anchored)
    {
        RectTransform.AnchoredPosition = anchored;
        BgTransform.AnchoredPosition = BgTransform.AnchoredPosition with { X = BackgroundOffset(anchored.X, HalfWidth) };
    }

    public void SetTitle(string title) => TitleT.Text = title;

    [FormerName("SetTips1")]
    public void SetTips(string tips) => TipsT.Text = tips;

    /// <summary>The bubble's template: a dark rounded plate with the title over the text, hidden until shown.</summary>
    public static TechItemPopupUI Template(RectTransform parent)
    {
        var node = ShellArt.Node(parent, nameof(TechItemPopupUI), new Vector2(1f, 1f));
        var group = node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var bg = ShellArt.Node(node, "Bg", new Vector2(460f, 200f));
        bg.Pivot = new Vector2(0.5f, 0f);
        ShellArt.Image(bg, "panel_dark");
        var title = ShellArt.Node(bg, "Title", new Vector2(420f, 50f));
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -36f);
        var titleT = ShellArt.Label(title, "", 32f, ShellArt.TextGold);
        titleT.FontStyle = FontStyle.Bold;
        var tips = ShellArt.Node(bg, "Tips", new Vector2(420f, 120f));
        tips.AnchoredPosition = new Vector2(0f, -20f);
        var tipsT = ShellArt.Label(tips, "", 26f, ShellArt.TextLight);
        tipsT.ResizeTextForBestFit = true;
        tipsT.ResizeTextMinSize = 16;
        tipsT.ResizeTextMaxSize = 26;
        var bubble = node.AddComponent<TechItemPopupUI>();
        bubble.CanvasGroup = group;
        bubble.BgTransform = bg;
        bubble.TitleT = titleT;
        bubble.TipsT = tipsT;
        return bubble;
    }
}
