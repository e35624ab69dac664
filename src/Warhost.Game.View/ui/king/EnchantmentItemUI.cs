using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// One rune cell: picture (grey until owned), name, level, the rune's value now and at the next level, and the chip
/// bar. A click opens the rune detail pop-up, whose upgrade button calls <see cref="KingItemCell{TItem}.Upgrade"/>.
/// </summary>
public sealed class EnchantmentItemUI : KingItemCell<RuneItem>
{
    private EnchantmentItemUI(int id, KingEnchantmentPanel? parent, RectTransform root)
        : base(root, KingCellLayout.Row(nameBottom: 0.68f, levelBottom: 0.5f))
    {
        enchantmentId = id;
        managerPanel = parent;
    }

    public int enchantmentId { get; }

    /// <summary>The owning page; none on a pop-up's copy (a click then does nothing).</summary>
    public KingEnchantmentPanel? managerPanel { get; }

    /// <summary>The value now and, after an arrow, at the next level ("N/A" at the top).</summary>
    public Label ValueT { get; private set; } = null!;

    public ChipBarView ChipCountSlider => Chips;

    public static EnchantmentItemUI Create(RectTransform parent, int id, KingEnchantmentPanel? panel) =>
        Open(new EnchantmentItemUI(id, panel, ShellArt.Stretched(parent, "Rune" + id.ToString(CultureInfo.InvariantCulture))));

    public override void OnClick() => managerPanel?.ClickEnchantmentItem(this);

    protected override RuneItem ReadItem() => new(ResourceManager.Player, enchantmentId);

    protected override void ShowArt(RuneItem item)
    {
        IconImage.Sprite = KingArt.ItemSprite(item.Row.IconID, "icon_sparkles");
        UtilityLogic.SetTextManyLanguage(NameT, item.Row.NameID);
    }

    protected override void BuildOwnLine(RuneItem item, float top)
    {
        var value = KingArt.Band(Root, "Value", new Vector2(0.36f, 0.3f), new Vector2(0.98f, top), 4f);
        ValueT = KingArt.FitLabel(value, "Text", "", 26f, Color.FromBytes(140, 255, 160), TextAnchor.MiddleLeft);
    }

    protected override void ShowOwnLine(RuneItem item)
    {
        var row = item.Row;
        var now = RuneItem.ValueTypeToString(row.PropID, row.ValueType, item.CurrentValue);
        var next = item.NextValue is { } v ? RuneItem.ValueTypeToString(row.PropID, row.ValueType, v) : "N/A";
        ValueT.Text = now + "  >  " + next;
    }
}
