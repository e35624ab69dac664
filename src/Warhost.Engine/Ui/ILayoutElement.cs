namespace Warhost.Engine.Ui;

/// <summary>
/// A component that tells layout groups and fitters how big its node wants to be. A negative value means
/// "no opinion"; among several elements on a node the highest <see cref="LayoutPriority"/> wins.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }

    /// <summary>Called children first, before any width is set.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called children first, after widths were set and before any height is set.</summary>
    void CalculateLayoutInputVertical();
}

/// <summary>A component that sets sizes and positions during layout: of its children (groups) or of its own node (fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A layout controller that sizes its own node; it runs before the node's other controllers.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Lets a node opt out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Reads the combined layout sizes of a node from its layout elements.</summary>
public static class LayoutUtility
{
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    public static float GetMinSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? Get(rect, Property.MinWidth) : Get(rect, Property.MinHeight);

    /// <summary>The preferred size, never below the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rect, Axis axis) => axis == Axis.Horizontal
        ? MathF.Max(Get(rect, Property.MinWidth), Get(rect, Property.PreferredWidth))
        : MathF.Max(Get(rect, Property.MinHeight), Get(rect, Property.PreferredHeight));

    public static float GetFlexibleSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? Get(rect, Property.FlexibleWidth) : Get(rect, Property.FlexibleHeight);

    /// <summary>Whether the node's parent group should leave it alone.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        foreach (var c in rect.Components)
        {
            if (c.IsActiveAndEnabled && c is ILayoutIgnorer { IgnoreLayout: true })
            {
                return true;
            }
        }

        return false;
    }

    private static float Get(RectTransform rect, Property property)
    {
        var value = 0f;
        var maxPriority = int.MinValue;
        foreach (var c in rect.Components)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled || e.LayoutPriority < maxPriority)
            {
                continue;
            }

            var v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (v < 0f)
            {
                continue;
            }

            if (e.LayoutPriority > maxPriority)
            {
                value = v;
                maxPriority = e.LayoutPriority;
            }
            else if (v > value)
            {
                value = v;
            }
        }

        return value;
    }
}
