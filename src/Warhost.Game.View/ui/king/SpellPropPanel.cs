using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Shop;
using Warhost.Ui.Offers;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// The spell's detail pop-up: a copy of its cell, the cool-down, the description at its level, and the upgrade and
/// use buttons. An upgrade that cannot go ahead sends the player to the shop section that sells what is missing.
/// </summary>
public sealed class SpellPropPanel : PopupPanelBase
{
    private static readonly Vector2 WindowSize = new(920f, 780f);
    private static readonly Vector2 ButtonSize = new(340f, 100f);

    public int itemID { get; private set; }

    public KingSpellPanel? managerPanel { get; private set; }

    /// <summary>The pop-up's copy of the cell (no page: a click on it does nothing).</summary>
    public SpellItemUI SpellItem { get; private set; } = null!;

    public Label TitleT { get; private set; } = null!;

    public Label coolTimeT { get; private set; } = null!;

    public Label descT { get; private set; } = null!;

    public CurrencyButton UpgradeBTN { get; private set; } = null!;

    public CurrencyButton UseBTN { get; private set; } = null!;

    public RectTransform CellSlot { get; private set; } = null!;

    /// <summary>The shop section the last refused upgrade sent the player to.</summary>
    public ShopConfig.ShopType? WentToShop { get; private set; }

    public void Init(int id, KingSpellPanel? panel)
    {
        itemID = id;
        managerPanel = panel;
        SpellItem = SpellItemUI.Create(CellSlot, id, null);
        SpellItem.Root.GetOrAddComponent<CanvasGroup>().Interactable = false;
        SpellItem.Root.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        UtilityLogic.SetTextManyLanguage(TitleT, SpellItem.Item.Row.ItemData.nameID);
        UseBTN.AddListener(() =>
        {
            managerPanel?.ToEquipSpell();
            Close();
        });
        UpgradeBTN.AddListener(UpgradeBtnClick);
        SetDesc();
        SetUseBTN();
        SetUpgradeBTN();
    }

    /// <summary>The cool-down line and the description at the spell's level (level 1 for a spell not owned).</summary>
    public void SetDesc()
    {
        coolTimeT.Text = SpellItem.Item.CoolTimeText;
        descT.Text = SpellItem.Item.Description;
    }

    /// <summary>Hidden at the top level; the price in gold (red while short), text 798 when free, text 791 when chips are short.</summary>
    public void SetUpgradeBTN() =>
        ItemDetailPanel.ShowUpgradeButton(UpgradeBTN, ItemDetailRules.ForSpell(ResourceManager.Player, itemID).Button);

    /// <summary>
    /// Upgrades when chips and gold suffice and refreshes in place; otherwise opens the shop at the gold (chips
    /// suffice) or the chests (chips short), records where the player came from, and closes.
    /// </summary>
    public void UpgradeBtnClick()
    {
        // Through the cell, which plays the king's "Levelup" and refreshes the copy.
        var outcome = SpellItem.Upgrade();
        var result = ItemDetailRules.After(SpellItem.Item, outcome);
        if (result.Upgraded)
        {
            SetDesc();
            SetUpgradeBTN();
            SetUseBTN();
            return;
        }

        WentToShop = result.GoToShop;
        UIManager.It?.StartPanel.OpenPanel(StartPanel.StartPanelType.shop);
        Close();
    }

    /// <summary>"Use" shows for an owned spell: text 496, or disabled with text 497 while it sits in a slot.</summary>
    private void SetUseBTN()
    {
        var item = SpellItem.Item;
        UseBTN.RectTransform.SetActive(item.UseShown);
        UseBTN.SetText(LanguageConfig.It.Get(item.UseTextIdNow));
        UseBTN.SetInteractable(item.UseEnabled);
    }

    public static SpellPropPanel Template(RectTransform parent)
    {
        var (root, bgButton) = PopupFrame.Dim(parent, "SpellPropPanel");
        var window = PopupFrame.Framed(root, WindowSize);
        var title = PopupFrame.TitleRibbon(window, WindowSize, 46f, fitFrom: 24);

        var cell = ShellArt.Node(window, "Cell", new Vector2(420f, 230f));
        cell.AnchorMin = cell.AnchorMax = new Vector2(0.5f, 1f);
        cell.AnchoredPosition = new Vector2(0f, -260f);
        var cool = ShellArt.Node(window, "CoolTime", new Vector2(WindowSize.X - 120f, 50f));
        cool.AnchorMin = cool.AnchorMax = new Vector2(0.5f, 1f);
        cool.AnchoredPosition = new Vector2(0f, -410f);
        var coolT = KingArt.FitLabel(cool, "Text", "", 34f, ShellArt.TextGold);
        var desc = ShellArt.Node(window, "Desc", new Vector2(WindowSize.X - 140f, 150f));
        desc.AnchorMin = desc.AnchorMax = new Vector2(0.5f, 1f);
        desc.AnchoredPosition = new Vector2(0f, -520f);
        ShellArt.Image(desc, "panel_inner", new Color(1f, 1f, 1f, 0.55f));
        var descT = KingArt.FitLabel(desc, "Text", "", 32f, ShellArt.TextLight);
        descT.RectTransform.OffsetMin = new Vector2(20f, 10f);
        descT.RectTransform.OffsetMax = new Vector2(-20f, -10f);

        var upgrade = CurrencyButton.Create(window, "UpgradeBTN", ButtonSize, "button_green", 38f);
        upgrade.RectTransform.AnchorMin = upgrade.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        upgrade.RectTransform.AnchoredPosition = new Vector2(-190f, 100f);
        var use = CurrencyButton.Create(window, "UseBTN", ButtonSize, "button_yellow", 38f);
        use.RectTransform.AnchorMin = use.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        use.RectTransform.AnchoredPosition = new Vector2(190f, 100f);
        use.BTNImage = use.RectTransform.GetComponent<Image>();
        use.HideIcon();
        var exit = PopupFrame.ExitButton(window);

        var panel = root.AddComponent<SpellPropPanel>();
        panel.TitleT = title;
        panel.CellSlot = cell;
        panel.coolTimeT = coolT;
        panel.descT = descT;
        panel.UpgradeBTN = upgrade;
        panel.UseBTN = use;
        panel.BgMaskButton = bgButton;
        panel.ExitBtn = exit;
        return panel;
    }
}
