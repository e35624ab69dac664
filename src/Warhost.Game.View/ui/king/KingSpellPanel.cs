using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// The spell sub-page: the race's spells as cells in their fixed order, the race's three slots (the spells the king
/// takes into battle), the action buttons over a selected cell (use, and upgrade, activate or information, which all
/// open the detail pop-up) and the mask while the player picks the slot a spell replaces.
/// </summary>
public sealed class KingSpellPanel
{
    /// <summary>Captions of the activate and information buttons, and the hint over the slot choice.</summary>
    public const int ActivateTextId = 7753;

    public const int InformationTextId = 7754;
    public const int PickSlotTextId = 7755;

    private static readonly Vector2 ActionSize = new(230f, 84f);

    private Warhost.Player.PlayerData? _player;
    private readonly EventHandler _onSpell;
    private readonly EventHandler _onRace;

    public KingSpellPanel()
    {
        _onSpell = GetItemChange;
        _onRace = (_, _) =>
        {
            UpdateEuipedSpells();
            UpdateAllSpells();
        };
    }

    public List<SpellItemUI> AllItems { get; } = [];

    [FormerName("EquipedSpellItems")]
    public List<EquippedSpellItem> EquippedSpellItems { get; } = [];

    /// <summary>The detail pop-up's template.</summary>
    public PopupTemplate<SpellPropPanel> spellPropPanelPrefab { get; set; } = SpellPropPanel.Template;

    public RectTransform AllItemContentRect { get; private set; } = null!;

    [FormerName("EquipedItemContent")]
    public RectTransform EquippedItemContent { get; private set; } = null!;

    /// <summary>Shown while the player picks the slot to replace; a tap on it cancels.</summary>
    public RectTransform EquipingSpellMaskBtn { get; private set; } = null!;

    public RectTransform ControlBtnsTransform { get; private set; } = null!;

    public Button ItemActiveBtn { get; private set; } = null!;

    public Button ItemPropBtn { get; private set; } = null!;

    public CurrencyButton ItemUpgradeBtn { get; private set; } = null!;

    public CurrencyButton ItemUseBtn { get; private set; } = null!;

    public SpellItemUI? CurrentControlSpellItem { get; private set; }

    public StartKingPanel? StartKingPanel { get; private set; }

    /// <summary>Builds the grid, the action buttons and the slot mask in the sub-tab's panel.</summary>
    public void Build(RectTransform panel)
    {
        AllItemContentRect = ShellArt.Stretched(panel, "AllItemContent");

        // A press beside the action buttons puts them away.
        ControlBtnsTransform = ShellArt.Stretched(panel, "ControlBtns");
        var dismiss = ShellArt.Stretched(ControlBtnsTransform, "Dismiss");
        ShellArt.Image(dismiss, "white", new Color(0f, 0f, 0f, 0.01f), raycast: true);
        dismiss.AddComponent<EventTrigger>().PointerDown += _ => HideControlBtns();
        var group = ShellArt.Node(ControlBtnsTransform, "Group", new Vector2((ActionSize.X * 2f) + 60f, ActionSize.Y + 40f));
        group.Name = "Group";
        ShellArt.Image(group, "panel_dark", raycast: true);
        ItemUpgradeBtn = CurrencyButton.Create(group, "ItemUpgradeBtn", ActionSize, "button_green", 34f);
        ItemUpgradeBtn.RectTransform.AnchoredPosition = new Vector2(-(ActionSize.X * 0.5f) - 10f, 0f);
        ItemActiveBtn = ActionButton(group, "ItemActiveBtn", "button_green", ActivateTextId);
        ItemPropBtn = ActionButton(group, "ItemPropBtn", "button_blue", InformationTextId);
        ItemUseBtn = CurrencyButton.Create(group, "ItemUseBtn", ActionSize, "button_yellow", 34f);
        ItemUseBtn.RectTransform.AnchoredPosition = new Vector2((ActionSize.X * 0.5f) + 10f, 0f);
        ItemUseBtn.BTNImage = ItemUseBtn.RectTransform.GetComponent<Image>();
        ItemUseBtn.HideIcon();
        ControlBtnsTransform.SetActive(false);

        EquipingSpellMaskBtn = ShellArt.Stretched(panel, "EquipingSpellMaskBtn");
        ShellArt.Image(EquipingSpellMaskBtn, "white", new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var hint = KingArt.BoundLabel(EquipingSpellMaskBtn, "Hint", PickSlotTextId, 44f, ShellArt.TextGold);
        hint.RectTransform.OffsetMin = new Vector2(40f, 40f);
        hint.RectTransform.OffsetMax = new Vector2(-40f, -40f);
        EquipingSpellMaskBtn.AddComponent<Button>().OnClick.AddListener(CancelSlotChoice);
        EquipingSpellMaskBtn.SetActive(false);

        ItemPropBtn.OnClick.AddListener(OnUpgradeBtnClick);
        ItemActiveBtn.OnClick.AddListener(OnUpgradeBtnClick);
        ItemUpgradeBtn.AddListener(OnUpgradeBtnClick);
        ItemUseBtn.AddListener(ToEquipSpell);
    }

    /// <summary>Where the three slots are drawn (the king page's spell box).</summary>
    public void BuildSlots(RectTransform content) => EquippedItemContent = content;

    public void Init(StartKingPanel startKingPanel)
    {
        StartKingPanel = startKingPanel;
        foreach (var id in GameConst.AllItemList)
        {
            if (SpellConfig.It.HasKey(id))
            {
                AllItems.Add(SpellItemUI.Create(AllItemContentRect, id, this));
            }
        }

        for (var i = 0; i < SpellSlots.SlotCount; i++)
        {
            EquippedSpellItems.Add(EquippedSpellItem.Create(EquippedItemContent, i, this));
        }

        Layout();
        var player = _player = ResourceManager.Player;
        player.OwnedSpells.AddObserver(_onSpell);
        player.PlayerRace.AddObserver(_onRace);
    }

    public void Reload()
    {
        UpdateAllSpells();
        UpdateEuipedSpells();
    }

    public void UpdateAllSpells()
    {
        foreach (var cell in AllItems)
        {
            cell.UpdateShow();
        }

        Layout();
    }

    /// <summary>Slot icon i shows slot i of the current race.</summary>
    public void UpdateEuipedSpells()
    {
        var slots = SpellSlots.Current(ResourceManager.Player);
        foreach (var slot in EquippedSpellItems)
        {
            slot.UpdateShow(slot.index < slots.Count ? slots[slot.index] : 0);
        }
    }

    /// <summary>Refreshes the cells of the spell named by the change; a change without a spell id refreshes nothing.</summary>
    public void GetItemChange(object? sender, EventArgs args)
    {
        if (args is GameInitEventArgs { } change && change.args.TryGetValue("itemId", out var value) && value is int id)
        {
            UpdateItemByID(id);
        }
    }

    public void UpdateItemByID(int id)
    {
        foreach (var cell in AllItems.Where(c => c.spellId == id))
        {
            cell.UpdateShow();
        }
    }

    /// <summary>
    /// Selects a cell: the action buttons over it, upgrade (with the gold price, or text 797 when free) for an owned
    /// spell whose chips suffice, activate for one not owned, information when the chips are short; "use" for an
    /// owned spell, disabled (text 497) while it sits in a slot.
    /// </summary>
    public void SpellItemClick(SpellItemUI target)
    {
        CurrentControlSpellItem = target;
        ControlBtnsTransform.SetActive(true);
        ControlBtnsTransform.SetAsLastSibling();
        var item = new SpellItem(ResourceManager.Player, target.spellId);
        var group = ControlBtnsTransform.FindChild("Group")!;
        var cell = target.Root;
        group.AnchorMin = group.AnchorMax = new Vector2((cell.AnchorMin.X + cell.AnchorMax.X) * 0.5f, cell.AnchorMin.Y);
        group.AnchoredPosition = new Vector2(0f, 20f);

        var action = item.Action;
        ItemUpgradeBtn.RectTransform.SetActive(action == SpellAction.Upgrade);
        ItemActiveBtn.RectTransform.SetActive(action == SpellAction.Activate);
        ItemPropBtn.RectTransform.SetActive(action == SpellAction.Information);
        if (action == SpellAction.Upgrade)
        {
            if (item.ActionShowsPrice)
            {
                ItemUpgradeBtn.SetText(ItemDetailRules.PriceText(item.Price));
                ItemUpgradeBtn.SetIcon(ShopConfig.CurrencyType.Gold, 0, "Shop_random", true);
            }
            else
            {
                ItemUpgradeBtn.SetText(LanguageConfig.It.Get(SpellItem.FreeActionTextId));
                ItemUpgradeBtn.HideIcon();
            }
        }

        ItemUseBtn.RectTransform.SetActive(item.UseShown);
        ItemUseBtn.SetText(LanguageConfig.It.Get(item.UseTextIdNow));
        ItemUseBtn.SetInteractable(item.UseEnabled);
    }

    /// <summary>Upgrade, activate and information all open the detail pop-up.</summary>
    public void OnUpgradeBtnClick()
    {
        if (CurrentControlSpellItem is { } current)
        {
            OpenItemPropPanel(current);
        }

        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        HideControlBtns();
    }

    public SpellPropPanel OpenItemPropPanel(SpellItemUI target)
    {
        var popup = UIManager.It!.CreatePopup(spellPropPanelPrefab);
        popup.Init(target.spellId, this);
        return popup;
    }

    /// <summary>"Use": the first empty slot; with all three filled the player picks the slot to replace.</summary>
    public void ToEquipSpell()
    {
        HideControlBtns();
        if (CurrentControlSpellItem is not { } current)
        {
            return;
        }

        var player = ResourceManager.Player;
        if (SpellSlots.Current(player).Take(SpellSlots.SlotCount).Contains(0))
        {
            if (SpellSlots.ToEquipSpell(player, current.spellId) is not null)
            {
                AfterSlotChange();
            }

            return;
        }

        EquipingSpellMaskBtn.SetActive(true);
        EquipingSpellMaskBtn.SetAsLastSibling();
        StartKingPanel?.MoveSpellToggle(onTop: false);
    }

    /// <summary>Puts the selected spell into slot <paramref name="index"/> (swapping when it sat in another).</summary>
    [FormerName("KingSpellPanel.ChangeEquipedSpell")]
    public void ChangeEquippedSpell(int index)
    {
        if (CurrentControlSpellItem is { } current && SpellSlots.ChangeEquippedSpell(ResourceManager.Player, current.spellId, index))
        {
            AfterSlotChange();
        }

        CancelSlotChoice();
    }

    public void HideControlBtns() => ControlBtnsTransform.SetActive(false);

    public void Update(float unscaledDeltaTime)
    {
        foreach (var cell in AllItems)
        {
            cell.Update(unscaledDeltaTime);
        }
    }

    public void Dispose()
    {
        if (_player is not { } player)
        {
            return;
        }

        _player = null;
        player.OwnedSpells.RemoveObserver(_onSpell);
        player.PlayerRace.RemoveObserver(_onRace);
    }

    private void AfterSlotChange()
    {
        UpdateEuipedSpells();
        UpdateAllSpells();
    }

    private void CancelSlotChoice()
    {
        EquipingSpellMaskBtn.SetActive(false);
        StartKingPanel?.MoveSpellToggle(onTop: true);
    }

    private static Button ActionButton(RectTransform group, string name, string sprite, int textId)
    {
        var button = ShellArt.CaptionButton(group, name, ActionSize, sprite, "", 34f);
        button.RectTransform.AnchoredPosition = new Vector2(-(ActionSize.X * 0.5f) - 10f, 0f);
        UtilityLogic.SetTextManyLanguage(ShellArt.Caption(button)!, textId);
        UtilityLogic.AddButtonAnim(button, button.RectTransform);
        return button;
    }

    // The race's six spells in two rows of three.
    private void Layout()
    {
        var shown = 0;
        foreach (var cell in AllItems.Where(c => c.Root.ActiveSelf))
        {
            KingArt.PlaceInGrid(cell.Root, shown++, 3, 2, 20f);
        }
    }
}
