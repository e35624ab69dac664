using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// One spell cell: picture (grey until owned), name, level, the "in a slot" mark and the chip bar. A click selects it
/// on the spell page; the detail pop-up keeps a copy without a page.
/// </summary>
public sealed class SpellItemUI : KingItemCell<SpellItem>
{
    private SpellItemUI(int id, KingSpellPanel? parent, RectTransform root)
        : base(root, KingCellLayout.Row(nameBottom: 0.62f, levelBottom: 0.34f))
    {
        spellId = id;
        managerPanel = parent;
    }

    public int spellId { get; }

    /// <summary>The owning page; none on the pop-up's copy (a click then does nothing).</summary>
    public KingSpellPanel? managerPanel { get; }

    /// <summary>Shown while the spell sits in one of the race's three slots.</summary>
    public RectTransform equiped_Tips { get; private set; } = null!;

    public ChipBarView ShipCountSlider => Chips;

    public static SpellItemUI Create(RectTransform parent, int id, KingSpellPanel? panel) =>
        Open(new SpellItemUI(id, panel, ShellArt.Stretched(parent, "Spell" + id.ToString(CultureInfo.InvariantCulture))));

    public override void OnClick() => managerPanel?.SpellItemClick(this);

    protected override SpellItem ReadItem() => new(ResourceManager.Player, spellId);

    protected override void ShowArt(SpellItem item)
    {
        IconImage.Sprite = KingArt.ItemSprite(item.Row.ItemData.IconID, "icon_sparkles");
        UtilityLogic.SetTextManyLanguage(NameT, item.Row.ItemData.nameID);
    }

    protected override void BuildOwnLine(SpellItem item, float top)
    {
        equiped_Tips = ShellArt.Node(Root, "Equiped", new Vector2(44f, 44f));
        equiped_Tips.AnchorMin = equiped_Tips.AnchorMax = new Vector2(0f, 1f);
        equiped_Tips.AnchoredPosition = new Vector2(30f, -30f);
        ShellArt.Image(equiped_Tips, "icon_check");
    }

    protected override void ShowOwnLine(SpellItem item) => equiped_Tips.SetActive(item.InSlot);
}
