using System.Numerics;
using Warhost;
using Warhost.Engine.Ui;

namespace Pellwick;

/// <summary>Scrolling a scroll view so that an element sits at the view's centre.</summary>
public static class ScrollRectExtensions
{
    /// <summary>
    /// A distance in the view's space as a change of normalised position, per axis. Along an axis where the content
    /// is not larger than the view there is nothing to scroll, and the change is 0.
    /// </summary>
    public static Vector2 NormalizeScrollDistance(this ScrollRect scrollRect, Vector2 distance)
    {
        var view = ViewOf(scrollRect);
        var viewSize = view.Rect.Size;
        var contentSize = scrollRect.Content.TransformBoundsTo(view).Size;
        var range = contentSize - viewSize;
        return new Vector2(range.X > 0f ? distance.X / range.X : 0f, range.Y > 0f ? distance.Y / range.Y : 0f);
    }

    /// <summary>The normalised position that brings <paramref name="target"/> nearest the view's centre.</summary>
    public static Vector2 GetNormalizedScrollPositionToCenterElement(this ScrollRect scrollRect, RectTransform target)
    {
        var view = ViewOf(scrollRect);
        var offset = view.Rect.Center - target.TransformBoundsTo(view).Center;
        var position = scrollRect.NormalizedPosition - scrollRect.NormalizeScrollDistance(offset);
        return new Vector2(Math.Clamp(position.X, 0f, 1f), Math.Clamp(position.Y, 0f, 1f));
    }

    [FormerName("ScrollToCeneter")]
    public static void ScrollToCenter(this ScrollRect scrollRect, RectTransform target)
    {
        var position = scrollRect.GetNormalizedScrollPositionToCenterElement(target);
        scrollRect.HorizontalNormalizedPosition = position.X;
        scrollRect.VerticalNormalizedPosition = position.Y;
    }

    private static RectTransform ViewOf(ScrollRect scrollRect) => scrollRect.Viewport ?? scrollRect.RectTransform;
}
