using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// One rune cell: picture (grey until owned), name, level, the rune's value now and at the next level, and the chip
/// bar. A click opens the rune detail pop-up, whose upgrade button calls <see cref="Upgrade"/>.
/// </summary>
public sealed class EnchantmentItemUI
{
    private EnchantmentItemUI(int id, KingEnchantmentPanel? parent, RectTransform root)
    {
        enchantmentId = id;
        managerPanel = parent;
        Root = root;
    }

    public int enchantmentId { get; }

    /// <summary>The owning page; none on a pop-up's copy (a click then does nothing).</summary>
    public KingEnchantmentPanel? managerPanel { get; }

    public RectTransform Root { get; }

    public Button button { get; private set; } = null!;

    public Image IconImage { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    public Label LevelT { get; private set; } = null!;

    /// <summary>The value now and, after an arrow, at the next level ("N/A" at the top).</summary>
    public Label ValueT { get; private set; } = null!;

    public ChipBarView ChipCountSlider { get; private set; } = null!;

    public RuneItem Item { get; private set; } = null!;

    public int level => Item.Level;

    public bool CanUpgrade => Item.CanUpgrade;

    public bool isGeted => Item.IsOwned;

    public bool IsLevelMAX() => Item.IsLevelMAX;

    public static EnchantmentItemUI Create(RectTransform parent, int id, KingEnchantmentPanel? panel)
    {
        var root = ShellArt.Stretched(parent, "Rune" + id.ToString(CultureInfo.InvariantCulture));
        ShellArt.Image(root, KingArt.CellSprite, raycast: true);
        var cell = new EnchantmentItemUI(id, panel, root);
        cell.Build();
        cell.button.OnClick.AddListener(cell.OnClick);
        cell.UpdateShow();
        return cell;
    }

    /// <summary>Refresh: hidden for another race's rune; else level, values, chips, and the grey look until owned.</summary>
    public void UpdateShow()
    {
        Item = new RuneItem(ResourceManager.Player, enchantmentId);
        Root.SetActive(Item.Visible);
        if (!Item.Visible)
        {
            return;
        }

        LevelT.Text = LanguageConfig.It.Get(KingPage.LevelWordTextId) + NumberFormats.Whole(Item.Level);
        var row = Item.Row;
        var now = RuneItem.ValueTypeToString(row.PropID, row.ValueType, Item.CurrentValue);
        var next = Item.NextValue is { } v ? RuneItem.ValueTypeToString(row.PropID, row.ValueType, v) : "N/A";
        ValueT.Text = now + "  >  " + next;
        ChipCountSlider.Show(Item.Bar);
        SetIsGeted(Item.IsOwned);
    }

    /// <summary>The picture's own look when owned, the grey one otherwise.</summary>
    public void SetIsGeted(bool value) => IconImage.Material = value ? UiMaterial.Default : UiMaterial.Grey;

    public void OnClick() => managerPanel?.ClickEnchantmentItem(this);

    /// <summary>
    /// One level up through the rules (chips, sound, gold, analytics in their order), then the king's "Levelup"; a
    /// refusal changes nothing and the caller routes it to the shop.
    /// </summary>
    public UpgradeOutcome Upgrade()
    {
        var outcome = new RuneItem(ResourceManager.Player, enchantmentId).Upgrade();
        if (outcome == UpgradeOutcome.Upgraded)
        {
            UpgradeGearController.It?.Play("Levelup");
        }

        UpdateShow();
        return outcome;
    }

    public void Update(float unscaledDeltaTime) => ChipCountSlider.Update(unscaledDeltaTime);

    private void Build()
    {
        button = Root.AddComponent<Button>();
        UtilityLogic.AddButtonAnim(button, Root);
        var item = new RuneItem(ResourceManager.Player, enchantmentId);
        var picture = KingArt.Band(Root, "Icon", new Vector2(0.04f, 0.3f), new Vector2(0.34f, 0.94f), 6f);
        IconImage = ShellArt.Image(picture, "icon_sparkles");
        IconImage.Sprite = KingArt.ItemSprite(item.Row.IconID, "icon_sparkles");
        IconImage.PreserveAspect = true;
        var name = KingArt.Band(Root, "Name", new Vector2(0.36f, 0.68f), new Vector2(0.98f, 0.95f), 4f);
        NameT = KingArt.FitLabel(name, "Text", "", 30f, ShellArt.TextGold, TextAnchor.MiddleLeft);
        UtilityLogic.SetTextManyLanguage(NameT, item.Row.NameID);
        var levelNode = KingArt.Band(Root, "Level", new Vector2(0.36f, 0.5f), new Vector2(0.98f, 0.68f), 4f);
        LevelT = KingArt.FitLabel(levelNode, "Text", "", 26f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        var value = KingArt.Band(Root, "Value", new Vector2(0.36f, 0.3f), new Vector2(0.98f, 0.5f), 4f);
        ValueT = KingArt.FitLabel(value, "Text", "", 26f, Color.FromBytes(140, 255, 160), TextAnchor.MiddleLeft);
        ChipCountSlider = ChipBarView.Create(Root, 34f, 16f);
    }
}
