using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Popups;

/// <summary>The common look of the menu's pop-ups: dim background button, framed window, title ribbon, exit button.</summary>
public readonly record struct PopupFrame(RectTransform Root, RectTransform Window, Label Title, Button Background, Button Exit)
{
    public static PopupFrame Build(RectTransform parent, string name, Vector2 size)
    {
        var root = ShellArt.Stretched(parent, name);
        var bg = ShellArt.Stretched(root, "Bg");
        ShellArt.Image(bg, "white", raycast: true);
        var bgButton = bg.AddComponent<Button>();
        var window = ShellArt.Node(root, "Window", size);
        ShellArt.Image(window, "panel_frame", raycast: true);
        var header = ShellArt.Node(window, "Header", new Vector2(size.X - 200f, 96f));
        header.AnchorMin = header.AnchorMax = new Vector2(0.5f, 1f);
        header.AnchoredPosition = new Vector2(0f, -10f);
        ShellArt.Image(header, "panel_header");
        var title = ShellArt.Stretched(header, "Title");
        title.OffsetMin = new Vector2(24f, 6f);
        title.OffsetMax = new Vector2(-24f, -6f);
        var titleT = ShellArt.Label(title, "", 46f, Color.White);
        titleT.FontStyle = FontStyle.Bold;
        var exit = ShellArt.IconButton(window, "ExitBtn", 96f, "button_red", "icon_close");
        exit.RectTransform.AnchorMin = exit.RectTransform.AnchorMax = Vector2.One;
        exit.RectTransform.AnchoredPosition = new Vector2(-20f, -20f);
        return new PopupFrame(root, window, titleT, bgButton, exit);
    }
}
