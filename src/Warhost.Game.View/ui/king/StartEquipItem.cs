using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// One equipment card: the piece's picture and name at its level, the level, the bonus and the chip bar. A click
/// opens the equipment detail pop-up, whose upgrade button calls <see cref="Upgrade"/>.
/// </summary>
public sealed class StartEquipItem
{
    private StartEquipItem(EquipConfig.Equip row, KingEquipListPanel? parent, RectTransform root)
    {
        equip = row;
        kingEquipListPanel = parent;
        Root = root;
    }

    public EquipConfig.Equip equip { get; }

    /// <summary>The owning list; none on a detail pop-up's copy (a click then does nothing).</summary>
    public KingEquipListPanel? kingEquipListPanel { get; }

    public RectTransform Root { get; }

    public Image IconImg { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    public Label LevelT { get; private set; } = null!;

    public Label PowerT { get; private set; } = null!;

    public ChipBarView CountSlider { get; private set; } = null!;

    public Button button { get; private set; } = null!;

    /// <summary>The rules of the card's piece, read afresh on every refresh.</summary>
    public EquipmentItem Item { get; private set; } = null!;

    public int level => Item.Level;

    public bool CanUpgrade => Item.CanUpgrade;

    public bool IsLevelMAX() => Item.IsLevelMAX;

    /// <summary>Builds the card under <paramref name="parent"/>, refreshes it and wires its click.</summary>
    public static StartEquipItem Create(RectTransform parent, EquipConfig.Equip row, KingEquipListPanel? list)
    {
        var root = ShellArt.Stretched(parent, "Equip" + row.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShellArt.Image(root, KingArt.CellSprite, raycast: true);
        var card = new StartEquipItem(row, list, root);
        card.Build();
        card.ResetUI();
        card.button.OnClick.AddListener(() => card.kingEquipListPanel?.ClickItem(card));
        return card;
    }

    /// <summary>Refresh: hidden for another race's piece; else picture, name, level, bonus and chips at its level.</summary>
    public void ResetUI()
    {
        Item = new EquipmentItem(ResourceManager.Player, equip);
        Root.SetActive(Item.Visible);
        if (!Item.Visible)
        {
            return;
        }

        var icon = Item.Icon;
        var tier = GearTiers.GetGeoLevelByUILevel(Item.Level);
        var own = KingArt.OwnSprite(icon?.name);
        IconImg.Sprite = own ?? KingArt.ItemSprite(null, KingArt.SlotSprite(Item.Slot));
        IconImg.Color = own is null ? KingArt.TierTint(tier) : Color.White;
        IconImg.Material = Item.Level > 0 ? UiMaterial.Default : UiMaterial.Grey;
        if (icon is { } row)
        {
            UtilityLogic.SetTextManyLanguage(NameT, row.descID);
        }

        LevelT.Text = LanguageConfig.It.Get(KingPage.LevelWordTextId) + NumberFormats.Whole(Item.Level);
        PowerT.Text = Item.BonusText;
        CountSlider.Show(Item.Bar);
    }

    /// <summary>
    /// One level up through the rules (chips, gold, analytics in their order), then the king's "Levelup" and the
    /// slot's new tier in the gear view, and the card refreshed. A refusal changes nothing; the caller routes it.
    /// </summary>
    public UpgradeOutcome Upgrade()
    {
        var outcome = new EquipmentItem(ResourceManager.Player, equip).Upgrade();
        if (outcome == UpgradeOutcome.Upgraded && UpgradeGearController.It is { } gear)
        {
            var newLevel = new EquipmentItem(ResourceManager.Player, equip).Level;
            gear.Play("Levelup");
            gear.Upgrade(EquipmentItem.SlotOf(equip.ID), newLevel);
        }

        ResetUI();
        return outcome;
    }

    public void Update(float unscaledDeltaTime) => CountSlider.Update(unscaledDeltaTime);

    private void Build()
    {
        button = Root.AddComponent<Button>();
        UtilityLogic.AddButtonAnim(button, Root);
        var picture = KingArt.Band(Root, "Icon", new Vector2(0.2f, 0.42f), new Vector2(0.8f, 0.86f));
        IconImg = ShellArt.Image(picture, "icon_swords");
        IconImg.PreserveAspect = true;
        var name = KingArt.Band(Root, "Name", new Vector2(0f, 0.86f), new Vector2(1f, 1f), 10f);
        NameT = KingArt.FitLabel(name, "Text", "", 30f, ShellArt.TextGold);
        var levelNode = KingArt.Band(Root, "Level", new Vector2(0f, 0.3f), new Vector2(0.5f, 0.42f), 6f);
        LevelT = KingArt.FitLabel(levelNode, "Text", "", 28f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        LevelT.RectTransform.OffsetMin = new Vector2(18f, 0f);
        var power = KingArt.Band(Root, "Power", new Vector2(0.5f, 0.3f), new Vector2(1f, 0.42f), 6f);
        PowerT = KingArt.FitLabel(power, "Text", "", 28f, Color.FromBytes(140, 255, 160), TextAnchor.MiddleRight);
        PowerT.RectTransform.OffsetMax = new Vector2(-18f, 0f);
        CountSlider = ChipBarView.Create(Root, 40f, 28f);
    }
}
