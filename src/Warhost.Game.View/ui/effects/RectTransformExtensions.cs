using System.Numerics;
using Warhost.Engine.Ui;

namespace Pellwick;

/// <summary>Rectangle bounds of one UI node expressed in another's space.</summary>
public static class RectTransformExtensions
{
    /// <summary>
    /// The axis-aligned box, in <paramref name="target"/>'s local space, around <paramref name="source"/>'s four
    /// world corners; empty (centre and size zero) without a source.
    /// </summary>
    public static Rect TransformBoundsTo(this RectTransform? source, RectTransform target)
    {
        if (source is null)
        {
            return Rect.Zero;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        source.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = target.InverseTransformPoint(corner);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }

        return Rect.FromMinMax(min, max);
    }
}
