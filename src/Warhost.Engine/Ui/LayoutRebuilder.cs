namespace Warhost.Engine.Ui;

/// <summary>
/// Runs layout over a subtree: sizes are gathered children first and applied parents first, widths before
/// heights (a text's height depends on the width it was given). Fitters on a node run before its groups.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out a subtree now (for code that reads sizes right after changing content).</summary>
    public static void Rebuild(RectTransform root)
    {
        Calculate(root, Axis.Horizontal);
        Control(root, Axis.Horizontal);
        Calculate(root, Axis.Vertical);
        Control(root, Axis.Vertical);
    }

    private static void Calculate(RectTransform node, Axis axis)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        // Below a node with no group or fitter nothing reads layout sizes; the node's own elements still answer its parent.
        if (node.HasLayoutControllers)
        {
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Calculate(children[i], axis);
            }
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && components[i].IsActiveAndEnabled)
            {
                if (axis == Axis.Horizontal)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(RectTransform node, Axis axis)
    {
        if (!node.ActiveInHierarchy || !node.HasLayoutControllers)
        {
            return;
        }

        var components = node.Components;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutController c && components[i].IsActiveAndEnabled && (c is ILayoutSelfController) == (pass == 0))
                {
                    if (axis == Axis.Horizontal)
                    {
                        c.SetLayoutHorizontal();
                    }
                    else
                    {
                        c.SetLayoutVertical();
                    }
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Control(children[i], axis);
        }
    }
}
