/*
 * Builds HUD subtrees in code, each widget being a new node with one component on it. Node makes
 * and sizes the node, Image and Label add their component to it, and Fill starts from Image and
 * turns the result into a bar or ring. Group differs in that it works on a node that already
 * exists.
 */
using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>Small builders for the HUD's widget templates (templates are code: functions that build a subtree).</summary>
public static class HudWidgets
{
    public const string AtlasName = "UI";

    /// <summary>A sprite of the "UI" atlas; none when the atlas or the sprite is missing.</summary>
    public static Sprite? Sprite(string name) => SpriteAtlas.Load(AtlasName)?.GetSprite(name);

    public static RectTransform Node(RectTransform? parent, string name, Vector2 size)
    {
        // Without a parent the node becomes the root of its own tree.
        var node = parent?.CreateChild(name) ?? new RectTransform(name);
        node.SizeDelta = size;
        return node;
    }

    public static Image Image(RectTransform? parent, string name, Vector2 size, string? sprite, Color color, bool raycast = false)
    {
        var image = Node(parent, name, size).AddComponent<Image>();
        // A null name means a plain coloured box, so the atlas is not asked for it.
        image.Sprite = sprite is null ? null : Sprite(sprite);
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image Fill(RectTransform? parent, string name, Vector2 size, string? sprite, Color color, FillMethod method)
    {
        var image = Image(parent, name, size, sprite, color);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        // Starts full; callers lower the amount, so 0.25 shows a quarter of the sprite.
        image.FillAmount = 1f;
        return image;
    }

    public static Label Label(RectTransform? parent, string name, Vector2 size, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Node(parent, name, size).AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        // Text longer than the box runs past its edges instead of wrapping or being cut, so size
        // only sets the area it is aligned in.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.RaycastTarget = false;
        return label;
    }

    public static CanvasGroup Group(RectTransform node, float alpha)
    {
        // Reuses a group already on the node, so a second call just resets its alpha.
        var group = node.GetOrAddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    /// <summary>An engine colour from a float RGBA vector.</summary>
    public static Color ToColor(Vector4 c) => new(c.X, c.Y, c.Z, c.W);

    /// <summary>A colour from 0..255 channels.</summary>
    public static Color Bytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
