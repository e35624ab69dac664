using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// The shell's sprite atlases by name and the few builders its templates share (templates are code: functions that
/// build a subtree): sliced frames, captioned buttons and texts in the game's colours.
/// </summary>
public static class ShellArt
{
    public const string UiAtlas = "UI";
    public const string InBattleAtlas = "InBattle";
    public const string GuidanceAtlas = "Guidance";
    public const string UncompressableAtlas = "UI_Uncompressable";
    public const string RankingAtlas = "Ranking";

    /// <summary>Cream text on the dark frames.</summary>
    public static readonly Color TextLight = Color.FromBytes(255, 246, 222);

    /// <summary>The gold of titles and headers.</summary>
    public static readonly Color TextGold = Color.FromBytes(255, 214, 92);

    /// <summary>A sprite of an atlas; none when the atlas or the sprite is missing.</summary>
    public static Sprite? Sprite(string atlas, string name) => SpriteAtlas.Load(atlas)?.GetSprite(name);

    public static RectTransform Node(RectTransform parent, string name, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.SizeDelta = size;
        return node;
    }

    /// <summary>A node that fills its parent.</summary>
    public static RectTransform Stretched(RectTransform parent, string name)
    {
        var node = parent.CreateChild(name);
        node.Stretch();
        return node;
    }

    /// <summary>An image of the "UI" atlas, nine-sliced when the sprite has borders.</summary>
    public static Image Image(RectTransform node, string sprite, Color? color = null, bool raycast = false, string atlas = UiAtlas)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = Sprite(atlas, sprite);
        image.Type = image.Sprite is { } s && s.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        image.Color = color ?? Color.White;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Label Label(RectTransform node, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>An empty text in a box of this size centred at a point of the parent, shrinking to fit down to the least size.</summary>
    public static Label FittedLabel(RectTransform parent, string name, Vector2 size, Vector2 at, float fontSize, Color color, int leastSize)
    {
        var node = Node(parent, name, size);
        node.AnchoredPosition = at;
        var label = Label(node, "", fontSize, color);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = leastSize;
        label.ResizeTextMaxSize = (int)fontSize;
        return label;
    }

    /// <summary>A framed button with a centred caption in a child named "Text".</summary>
    public static Button CaptionButton(RectTransform parent, string name, Vector2 size, string sprite, string caption, float fontSize = 40f)
    {
        var node = Node(parent, name, size);
        Image(node, sprite, raycast: true);
        var text = Stretched(node, "Text");
        text.OffsetMin = new Vector2(16f, 8f);
        text.OffsetMax = new Vector2(-16f, -8f);
        var label = Label(text, caption, fontSize, Color.White);
        label.FontStyle = FontStyle.Bold;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 18;
        label.ResizeTextMaxSize = (int)fontSize;
        return node.AddComponent<Button>();
    }

    /// <summary>A round button with an icon of the "UI" atlas.</summary>
    public static Button IconButton(RectTransform parent, string name, float size, string background, string icon)
    {
        var node = Node(parent, name, new Vector2(size, size));
        Image(node, background, raycast: true);
        Image(Node(node, "Icon", new Vector2(size * 0.62f, size * 0.62f)), icon);
        return node.AddComponent<Button>();
    }

    /// <summary>The caption of a <see cref="CaptionButton"/>.</summary>
    public static Label? Caption(Button button) => button.RectTransform.FindChild("Text")?.GetComponent<Label>();
}
