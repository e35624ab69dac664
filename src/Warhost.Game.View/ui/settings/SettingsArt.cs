using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Settings;

/// <summary>The parts the settings and profile pop-ups are built of: the framed window, switches, captioned buttons.</summary>
internal static class SettingsArt
{
    /// <summary>The dim layer with its background button, and a framed window with a title bar and an exit button.</summary>
    public static (RectTransform Root, RectTransform Window, Button Background, Button Exit, Label Title) Window(RectTransform parent, string name, Vector2 size, int titleText)
    {
        var (root, background) = PopupFrame.Dim(parent, name);
        var window = PopupFrame.Framed(root, size);
        var title = PopupFrame.TitleRibbon(window, size, 48f);
        UtilityLogic.SetTextManyLanguage(title, titleText);

        var exit = PopupFrame.ExitButton(window);
        return (root, window, background, exit, title);
    }

    /// <summary>A node placed by its centre relative to the window's top centre.</summary>
    public static RectTransform At(RectTransform parent, string name, Vector2 size, float x, float yFromTop)
    {
        var node = ShellArt.Node(parent, name, size);
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 1f);
        node.AnchoredPosition = new Vector2(x, -yFromTop);
        return node;
    }

    /// <summary>A text at a place, bound to a language id when one is given.</summary>
    public static Label Text(RectTransform parent, string name, Vector2 size, float x, float yFromTop, int textId, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = ShellArt.Label(At(parent, name, size, x, yFromTop), "", fontSize, ShellArt.TextLight, alignment);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 16;
        label.ResizeTextMaxSize = (int)fontSize;
        if (textId != 0)
        {
            UtilityLogic.SetTextManyLanguage(label, textId);
        }

        return label;
    }

    /// <summary>A switch: a framed box whose check mark shows when on, with its caption beside it.</summary>
    public static Toggle Switch(RectTransform parent, string name, Vector2 size, float x, float yFromTop, int captionText)
    {
        var node = At(parent, name, size, x, yFromTop);
        var back = ShellArt.Image(node, "button_blue", raycast: true);
        var box = ShellArt.Node(node, "Box", new Vector2(size.Y - 24f, size.Y - 24f));
        box.AnchorMin = box.AnchorMax = new Vector2(0f, 0.5f);
        box.AnchoredPosition = new Vector2(size.Y * 0.5f + 6f, 0f);
        ShellArt.Image(box, "toggle_box");
        var mark = ShellArt.Stretched(box, "Mark");
        mark.OffsetMin = new Vector2(6f, 6f);
        mark.OffsetMax = new Vector2(-6f, -6f);
        var check = ShellArt.Image(mark, "icon_check");
        var captionNode = ShellArt.Stretched(node, "Text");
        captionNode.OffsetMin = new Vector2(size.Y + 8f, 6f);
        captionNode.OffsetMax = new Vector2(-12f, -6f);
        var caption = ShellArt.Label(captionNode, "", 34f, Color.White);
        caption.FontStyle = FontStyle.Bold;
        caption.ResizeTextForBestFit = true;
        caption.ResizeTextMinSize = 16;
        caption.ResizeTextMaxSize = 34;
        UtilityLogic.SetTextManyLanguage(caption, captionText);
        var toggle = node.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = check;
        return toggle;
    }

    /// <summary>A captioned button at a place; the caption follows the language when a text id is given.</summary>
    public static Button Button(RectTransform parent, string name, Vector2 size, float x, float yFromTop, string sprite, int captionText, string caption = "")
    {
        var button = ShellArt.CaptionButton(parent, name, size, sprite, caption, 34f);
        var node = button.RectTransform;
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 1f);
        node.AnchoredPosition = new Vector2(x, -yFromTop);
        if (captionText != 0 && ShellArt.Caption(button) is { } label)
        {
            UtilityLogic.SetTextManyLanguage(label, captionText);
        }

        UtilityLogic.AddButtonAnim(button, node);
        return button;
    }

    /// <summary>A framed one-line text entry with a hint bound to a language id.</summary>
    public static TextInputField Input(RectTransform parent, string name, Vector2 size, float x, float yFromTop, int hintText)
    {
        var node = At(parent, name, size, x, yFromTop);
        ShellArt.Image(node, "panel_inner", raycast: true);
        // The text never draws past the field: the viewport clips it.
        var viewport = ShellArt.Stretched(node, "Viewport");
        viewport.OffsetMin = new Vector2(20f, 4f);
        viewport.OffsetMax = new Vector2(-20f, -4f);
        viewport.AddComponent<Mask>();
        var textNode = ShellArt.Stretched(viewport, "Text");
        var label = ShellArt.Label(textNode, "", 36f, Color.White, TextAnchor.MiddleLeft);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var field = node.AddComponent<TextInputField>();
        field.TextLabel = label;
        field.Placeholder = hintText != 0 ? Warhost.Config.LanguageConfig.It.Get(hintText) : "";
        field.Text = "";
        return field;
    }
}
