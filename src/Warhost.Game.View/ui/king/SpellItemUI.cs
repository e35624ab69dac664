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
/// One spell cell: picture (grey until owned), name, level, the "in a slot" mark and the chip bar. A click selects it
/// on the spell page; the detail pop-up keeps a copy without a page.
/// </summary>
public sealed class SpellItemUI
{
    private SpellItemUI(int id, KingSpellPanel? parent, RectTransform root)
    {
        spellId = id;
        managerPanel = parent;
        Root = root;
    }

    public int spellId { get; }

    /// <summary>The owning page; none on the pop-up's copy (a click then does nothing).</summary>
    public KingSpellPanel? managerPanel { get; }

    public RectTransform Root { get; }

    public Button button { get; private set; } = null!;

    public Image IconImage { get; private set; } = null!;

    /// <summary>Shown while the spell sits in one of the race's three slots.</summary>
    public RectTransform equiped_Tips { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    public Label LevelT { get; private set; } = null!;

    public ChipBarView ShipCountSlider { get; private set; } = null!;

    public SpellItem Item { get; private set; } = null!;

    public int level => Item.Level;

    public bool CanUpgrade => Item.CanUpgrade;

    public bool isGeted => Item.IsOwned;

    public bool IsLevelMAX() => Item.IsLevelMAX;

    public static SpellItemUI Create(RectTransform parent, int id, KingSpellPanel? panel)
    {
        var root = ShellArt.Stretched(parent, "Spell" + id.ToString(CultureInfo.InvariantCulture));
        ShellArt.Image(root, KingArt.CellSprite, raycast: true);
        var cell = new SpellItemUI(id, panel, root);
        cell.Build();
        cell.button.OnClick.AddListener(cell.OnClick);
        cell.UpdateShow();
        return cell;
    }

    /// <summary>Refresh: hidden for another race's spell; else slot mark, level, chips and the grey look until owned.</summary>
    public void UpdateShow()
    {
        Item = new SpellItem(ResourceManager.Player, spellId);
        Root.SetActive(Item.Visible);
        if (!Item.Visible)
        {
            return;
        }

        equiped_Tips.SetActive(Item.InSlot);
        LevelT.Text = LanguageConfig.It.Get(KingPage.LevelWordTextId) + NumberFormats.Whole(Item.Level);
        ShipCountSlider.Show(Item.Bar);
        SetIsGeted(Item.IsOwned);
    }

    public void SetIsGeted(bool value) => IconImage.Material = value ? UiMaterial.Default : UiMaterial.Grey;

    public void OnClick() => managerPanel?.SpellItemClick(this);

    /// <summary>
    /// One level up (an activation from level 0) through the rules (gold, analytics, chips, sound in their order),
    /// then the king's "Levelup". A refusal changes nothing; the pop-up routes it to the shop.
    /// </summary>
    public UpgradeOutcome Upgrade()
    {
        var outcome = new SpellItem(ResourceManager.Player, spellId).Upgrade();
        if (outcome == UpgradeOutcome.Upgraded)
        {
            UpgradeGearController.It?.Play("Levelup");
        }

        UpdateShow();
        return outcome;
    }

    public void Update(float unscaledDeltaTime) => ShipCountSlider.Update(unscaledDeltaTime);

    private void Build()
    {
        button = Root.AddComponent<Button>();
        UtilityLogic.AddButtonAnim(button, Root);
        var item = new SpellItem(ResourceManager.Player, spellId);
        var picture = KingArt.Band(Root, "Icon", new Vector2(0.04f, 0.3f), new Vector2(0.34f, 0.94f), 6f);
        IconImage = ShellArt.Image(picture, "icon_sparkles");
        IconImage.Sprite = KingArt.ItemSprite(item.Row.ItemData.IconID, "icon_sparkles");
        IconImage.PreserveAspect = true;
        var name = KingArt.Band(Root, "Name", new Vector2(0.36f, 0.62f), new Vector2(0.98f, 0.95f), 4f);
        NameT = KingArt.FitLabel(name, "Text", "", 30f, ShellArt.TextGold, TextAnchor.MiddleLeft);
        UtilityLogic.SetTextManyLanguage(NameT, item.Row.ItemData.nameID);
        var levelNode = KingArt.Band(Root, "Level", new Vector2(0.36f, 0.34f), new Vector2(0.98f, 0.62f), 4f);
        LevelT = KingArt.FitLabel(levelNode, "Text", "", 26f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        equiped_Tips = ShellArt.Node(Root, "Equiped", new Vector2(44f, 44f));
        equiped_Tips.AnchorMin = equiped_Tips.AnchorMax = new Vector2(0f, 1f);
        equiped_Tips.AnchoredPosition = new Vector2(30f, -30f);
        ShellArt.Image(equiped_Tips, "icon_check");
        ShipCountSlider = ChipBarView.Create(Root, 34f, 16f);
    }
}
