using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// The king page's shared pieces: the framed cell of a levelled item, the item pictures (with a stand-in from the
/// atlas when the item's own picture is not drawn yet) and the chip bar with its jumping arrow.
/// </summary>
public static class KingArt
{
    /// <summary>Cell frame of an owned item, and of one the player does not have yet.</summary>
    public const string CellSprite = "card_frame";

    /// <summary>The item picture named by an icon row, else <paramref name="fallback"/> of the "UI" atlas.</summary>
    public static Sprite? ItemSprite(int iconId, string fallback) =>
        ItemSprite(IconConfig.It.GetData(iconId)?.name, fallback);

    public static Sprite? ItemSprite(string? name, string fallback) => OwnSprite(name) ?? UtilityLogic.UiSprite(fallback);

    /// <summary>An item's own picture when the "UI" atlas has it; none (and no warning) when it does not.</summary>
    public static Sprite? OwnSprite(string? name) =>
        name is not null && UtilityLogic.GetUIAtlas() is { } atlas && atlas.Contains(name) ? atlas.GetSprite(name) : null;

    /// <summary>The stand-in picture of an equipment slot.</summary>
    public static string SlotSprite(GearSlot slot) => slot switch
    {
        GearSlot.Sword => "icon_swords",
        GearSlot.Armor => "icon_shield",
        _ => "icon_star",
    };

    /// <summary>A tier's colour on a stand-in picture: grey before the piece is owned, then silver, then gold.</summary>
    public static Color TierTint(int tier) => tier switch
    {
        <= 0 => Color.FromBytes(150, 150, 160),
        1 => Color.White,
        _ => Color.FromBytes(255, 214, 92),
    };

    /// <summary>A cell filling a share of its parent: column and row of a grid of the given shape, with a gap in units.</summary>
    public static void PlaceInGrid(RectTransform cell, int index, int columns, int rows, float gap)
    {
        var column = index % columns;
        var row = index / columns;
        cell.AnchorMin = new Vector2(column / (float)columns, 1f - ((row + 1) / (float)rows));
        cell.AnchorMax = new Vector2((column + 1) / (float)columns, 1f - (row / (float)rows));
        cell.OffsetMin = new Vector2(gap * 0.5f, gap * 0.5f);
        cell.OffsetMax = new Vector2(-gap * 0.5f, -gap * 0.5f);
    }

    /// <summary>A text that shrinks to fit its box (long translations).</summary>
    public static Label FitLabel(RectTransform parent, string name, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var node = ShellArt.Stretched(parent, name);
        var label = ShellArt.Label(node, text, fontSize, color, alignment);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 14;
        label.ResizeTextMaxSize = (int)fontSize;
        return label;
    }

    /// <summary>A stretched node inset within a share of its parent (anchors min and max as fractions).</summary>
    public static RectTransform Band(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, float inset = 0f)
    {
        var node = parent.CreateChild(name);
        node.AnchorMin = anchorMin;
        node.AnchorMax = anchorMax;
        node.OffsetMin = new Vector2(inset, inset);
        node.OffsetMax = new Vector2(-inset, -inset);
        return node;
    }

    /// <summary>A text bound to a language id: it follows a language switch.</summary>
    public static Label BoundLabel(RectTransform parent, string name, int textId, float fontSize, Color color)
    {
        var label = FitLabel(parent, name, "", fontSize, color);
        UtilityLogic.SetTextManyLanguage(label, textId);
        return label;
    }

    public static Color ToColor(Vector4 colour) => new(colour.X, colour.Y, colour.Z, colour.W);
}

/// <summary>
/// A chip bar: the bar's fill (green while the chips cover the next level, else blue), the arrow beside it that jumps
/// without end while they do, and the chips text ("owned/needed", or "owned/" and the max text at the top level).
/// </summary>
public sealed class ChipBarView
{
    /// <summary>The arrow's jump: up in this time and down in as long, then a pause, in unscaled seconds.</summary>
    public const float JumpSeconds = 0.2f;

    public const float PauseSeconds = 1f;

    private Sequence? _arrowAnim;

    private ChipBarView(RectTransform root, RectTransform fill, Image fillImage, Image arrow, Label text)
    {
        Root = root;
        FillRect = fill;
        FillImage = fillImage;
        Arrow = arrow;
        ValueT = text;
        ArrowInitY = arrow.RectTransform.AnchoredPosition.Y;
    }

    public RectTransform Root { get; }

    public RectTransform FillRect { get; }

    public Image FillImage { get; }

    public Image Arrow { get; }

    public Label ValueT { get; }

    public float ArrowInitY { get; }

    /// <summary>The bar last shown.</summary>
    public ChipBar Bar { get; private set; }

    /// <summary>Whether the arrow is jumping.</summary>
    public bool Jumping => _arrowAnim is { IsActive: true };

    /// <summary>The arrow's endless jump while it runs; none otherwise.</summary>
    public Sequence? arrowAnim => _arrowAnim;

    public float Fill => Bar.Fill;

    /// <summary>The chip bar across the bottom of <paramref name="parent"/>, <paramref name="height"/> tall.</summary>
    public static ChipBarView Create(RectTransform parent, float height, float fromBottom)
    {
        var root = parent.CreateChild("ChipBar");
        root.AnchorMin = new Vector2(0f, 0f);
        root.AnchorMax = new Vector2(1f, 0f);
        root.Pivot = new Vector2(0.5f, 0f);
        root.OffsetMin = new Vector2(24f, fromBottom);
        root.OffsetMax = new Vector2(-24f - height, fromBottom + height);
        ShellArt.Image(root, "bar_bg");
        var fill = root.CreateChild("Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.OffsetMin = new Vector2(3f, 3f);
        fill.OffsetMax = new Vector2(-3f, -3f);
        var fillImage = ShellArt.Image(fill, "bar_fill_blue");
        var text = ShellArt.Stretched(root, "Value");
        var label = ShellArt.Label(text, "", height * 0.7f, Color.White);
        label.OutlineWidth = 2f;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 12;
        label.ResizeTextMaxSize = (int)(height * 0.7f);
        var arrowNode = root.CreateChild("Arrow");
        arrowNode.AnchorMin = arrowNode.AnchorMax = new Vector2(1f, 0.5f);
        arrowNode.SizeDelta = new Vector2(height * 1.3f, height * 1.3f);
        arrowNode.AnchoredPosition = new Vector2(height * 0.8f, 0f);
        arrowNode.LocalRotation = 180f;
        var arrow = ShellArt.Image(arrowNode, "icon_arrow");
        return new ChipBarView(root, fill, fillImage, arrow, label);
    }

    /// <summary>Shows a bar; the arrow's running jump is put back and restarts only while the chips suffice.</summary>
    public void Show(ChipBar bar)
    {
        Bar = bar;
        FillRect.AnchorMax = new Vector2(bar.Fill, 1f);
        FillImage.Sprite = UtilityLogic.UiSprite(bar.Enough ? "bar_fill_green" : "bar_fill_blue");
        Arrow.Color = bar.Enough ? Color.FromBytes(120, 255, 140) : new Color(1f, 1f, 1f, 0.55f);
        ValueT.Text = bar.Text(LanguageConfig.It.Get(ChipBar.MaxTextId));
        if (_arrowAnim is { } running)
        {
            running.Kill();
            _arrowAnim = null;
        }

        SetArrowY(ArrowInitY);
        if (bar.Enough)
        {
            _arrowAnim = TipAnimations.AddLoopJumpAnimTips(Arrow.RectTransform, JumpSeconds, PauseSeconds);
        }
    }

    /// <summary>The arrow's jump runs on the UI's tweens (real time): nothing to step here.</summary>
    public void Update(float unscaledDeltaTime)
    {
    }

    private void SetArrowY(float y) => Arrow.RectTransform.AnchoredPosition = new Vector2(Arrow.RectTransform.AnchoredPosition.X, y);
}
