using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>
/// A pooled text that rises over a world point and fades: the shared part of the floating numbers and the item-name
/// effects. It follows its point while the camera moves and goes back to its pool (hidden) when it ends or when its
/// point leaves the screen.
/// </summary>
public abstract class FloatingWorldText : UiComponent
{
    protected TweenRunner Runner { get; private set; } = null!;

    public Label text { get; private set; } = null!;

    public RectTransform moveRect { get; private set; } = null!;

    public CanvasGroup canvasGroup { get; private set; } = null!;

    public Vector3 worldPos { get; private set; }

    public Sequence? quence { get; protected set; }

    /// <summary>Showing and moving.</summary>
    public bool IsRunning => RectTransform.ActiveSelf;

    /// <summary>Builds the moving child and its label under the widget's node.</summary>
    protected void Build(RectTransform node, TweenRunner runner, float startAlpha, float fontSize)
    {
        Runner = runner;
        canvasGroup = HudWidgets.Group(node, startAlpha);
        moveRect = HudWidgets.Node(node, "Move", node.SizeDelta);
        text = HudWidgets.Label(moveRect, "Text", node.SizeDelta, fontSize, Color.White);
    }

    /// <summary>Shows the widget at its starting pose over <paramref name="pos"/>; false (and ended) when the point is off screen.</summary>
    protected bool Show(Vector3 pos, float startAlpha)
    {
        worldPos = pos;
        canvasGroup.Alpha = startAlpha;
        moveRect.AnchoredPosition = Vector2.Zero;
        RectTransform.SetActive(true);
        if (BattlefieldTextManager.Place(RectTransform, worldPos))
        {
            return true;
        }

        canvasGroup.Alpha = 0f;
        OnComplete();
        return false;
    }

    /// <summary>Ends the motion at once and returns the widget to its pool.</summary>
    public virtual void OnComplete()
    {
        var running = quence;
        quence = null;
        if (running is { IsActive: true })
        {
            running.Kill();
        }

        RectTransform.SetActive(false);
    }

    /// <summary>Keeps the text on its world point while the camera moves.</summary>
    internal void Follow()
    {
        if (IsRunning && !BattlefieldTextManager.Place(RectTransform, worldPos))
        {
            canvasGroup.Alpha = 0f;
            OnComplete();
        }
    }

    protected Tweener<Vector2> MoveUp(float distance, float seconds) =>
        Runner.To(() => moveRect.AnchoredPosition, p => moveRect.AnchoredPosition = p, new Vector2(0f, distance), seconds).SetEase(Ease.InOutSine);

    protected Tweener<float> FadeOut(float seconds) =>
        Runner.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 0f, seconds);
}
