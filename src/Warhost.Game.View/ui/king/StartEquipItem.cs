using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// One equipment card: the piece's picture and name at its level, the level, the bonus and the chip bar. A click
/// opens the equipment detail pop-up, whose upgrade button calls <see cref="KingItemCell{TItem}.Upgrade"/>; an
/// upgrade also moves the king's gear slot to the new level's tier.
/// </summary>
public sealed class StartEquipItem : KingItemCell<EquipmentItem>
{
    private StartEquipItem(EquipConfig.Equip row, KingEquipListPanel? parent, RectTransform root)
        : base(root, KingCellLayout.Card)
    {
        equip = row;
        kingEquipListPanel = parent;
    }

    public EquipConfig.Equip equip { get; }

    /// <summary>The owning list; none on a detail pop-up's copy (a click then does nothing).</summary>
    public KingEquipListPanel? kingEquipListPanel { get; }

    public Image IconImg => IconImage;

    public Label PowerT { get; private set; } = null!;

    public ChipBarView CountSlider => Chips;

    /// <summary>Builds the card under <paramref name="parent"/>, refreshes it and wires its click.</summary>
    public static StartEquipItem Create(RectTransform parent, EquipConfig.Equip row, KingEquipListPanel? list) =>
        Open(new StartEquipItem(row, list, ShellArt.Stretched(parent, "Equip" + row.ID.ToString(CultureInfo.InvariantCulture))));

    /// <summary>Refresh: hidden for another race's piece; else picture, name, level, bonus and chips at its level.</summary>
    public void ResetUI() => UpdateShow();

    public override void OnClick() => kingEquipListPanel?.ClickItem(this);

    protected override EquipmentItem ReadItem() => new(ResourceManager.Player, equip);

    // The picture and name follow the level; a piece whose picture is not in the atlas shows its slot's, tinted by tier.
    protected override void ShowArt(EquipmentItem item)
    {
        var icon = item.Icon;
        var own = KingArt.OwnSprite(icon?.name);
        IconImage.Sprite = own ?? KingArt.ItemSprite(null, KingArt.SlotSprite(item.Slot));
        IconImage.Color = own is null ? KingArt.TierTint(GearTiers.GetGeoLevelByUILevel(item.Level)) : Color.White;
        if (icon is { } row)
        {
            UtilityLogic.SetTextManyLanguage(NameT, row.descID);
        }
    }

    protected override void Upgraded(UpgradeGearController gear) => gear.Upgrade(EquipmentItem.SlotOf(equip.ID), ReadItem().Level);

    protected override void BuildOwnLine(EquipmentItem item, float top)
    {
        var power = KingArt.Band(Root, "Power", new Vector2(0.5f, top), new Vector2(1f, 0.42f), 6f);
        PowerT = KingArt.FitLabel(power, "Text", "", 28f, Color.FromBytes(140, 255, 160), TextAnchor.MiddleRight);
        PowerT.RectTransform.OffsetMax = new Vector2(-18f, 0f);
    }

    protected override void ShowOwnLine(EquipmentItem item) => PowerT.Text = item.BonusText;
}
