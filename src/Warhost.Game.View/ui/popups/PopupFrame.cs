using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Popups;

/// <summary>
/// The common look of the menu's pop-ups: dim background button, framed window, title ribbon, exit button. The parts
/// are built one by one so that a pop-up can lay its own content between them in the order it draws.
/// </summary>
public readonly record struct PopupFrame(RectTransform Root, RectTransform Window, Label Title, Button Background, Button Exit)
{
    public static PopupFrame Build(RectTransform parent, string name, Vector2 size)
    {
        var (root, bgButton) = Dim(parent, name);
        var window = Framed(root, size);
        var titleT = TitleRibbon(window, size, 46f);
        var exit = ExitButton(window);
        return new PopupFrame(root, window, titleT, bgButton, exit);
    }

    /// <summary>The pop-up of type <typeparamref name="T"/> on the root, closed by a tap beside the window or on the exit.</summary>
    public T Attach<T>()
        where T : PopupPanelBase, new()
    {
        var panel = Root.AddComponent<T>();
        panel.BgMaskButton = Background;
        panel.ExitBtn = Exit;
        return panel;
    }

    /// <summary>The pop-up's root over the whole parent and its dim layer, a button that catches taps beside the window.</summary>
    public static (RectTransform Root, Button Background) Dim(RectTransform parent, string name)
    {
        var root = ShellArt.Stretched(parent, name);
        var bg = ShellArt.Stretched(root, "Bg");
        ShellArt.Image(bg, "white", raycast: true);
        return (root, bg.AddComponent<Button>());
    }

    /// <summary>The framed window in the middle of the root.</summary>
    public static RectTransform Framed(RectTransform root, Vector2 size)
    {
        var window = ShellArt.Node(root, "Window", size);
        ShellArt.Image(window, "panel_frame", raycast: true);
        return window;
    }

    /// <summary>The plain title bar across the top of a framed window of this size.</summary>
    public static Label TitleRibbon(RectTransform window, Vector2 size, float fontSize, int? fitFrom = null) =>
        Ribbon(window, new Vector2(size.X - 200f, 96f), -10f, "panel_header", 24f, 6f, fontSize, fitFrom);

    /// <summary>
    /// A ribbon hung from the top centre of the parent with a bold title inset into it; with fitFrom the title shrinks
    /// to fit, down to that size.
    /// </summary>
    public static Label Ribbon(RectTransform parent, Vector2 size, float fromTop, string sprite, float insetSide, float insetBottom,
        float fontSize, int? fitFrom = null)
    {
        var header = ShellArt.Node(parent, "Header", size);
        header.AnchorMin = header.AnchorMax = new Vector2(0.5f, 1f);
        header.AnchoredPosition = new Vector2(0f, fromTop);
        ShellArt.Image(header, sprite);
        var title = ShellArt.Stretched(header, "Title");
        title.OffsetMin = new Vector2(insetSide, insetBottom);
        title.OffsetMax = new Vector2(-insetSide, -6f);
        var titleT = ShellArt.Label(title, "", fontSize, Color.White);
        titleT.FontStyle = FontStyle.Bold;
        if (fitFrom is { } min)
        {
            titleT.ResizeTextForBestFit = true;
            titleT.ResizeTextMinSize = min;
            titleT.ResizeTextMaxSize = (int)fontSize;
        }

        return titleT;
    }

    /// <summary>The round red exit button in the parent's top right corner, this far in.</summary>
    public static Button ExitButton(RectTransform parent, float inset = 20f)
    {
        var exit = ShellArt.IconButton(parent, "ExitBtn", 96f, "button_red", "icon_close");
        exit.RectTransform.AnchorMin = exit.RectTransform.AnchorMax = Vector2.One;
        exit.RectTransform.AnchoredPosition = new Vector2(-inset, -inset);
        return exit;
    }
}
