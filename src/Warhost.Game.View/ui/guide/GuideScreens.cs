using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Guide;
using Warhost.BattleView.Hud;
using Warhost.Engine.Ui;
using Warhost.Shop;

namespace Warhost.Ui.Guide;

/// <summary>
/// The screens as the tutorial sees them: each <see cref="GuideTargets"/> name resolves, when a step runs, to the
/// live control of the menu or the battle HUD. Pages register the names of their own controls with
/// <see cref="Register"/>; a name nobody registered reads as a missing control.
/// </summary>
public sealed class GuideScreens : IGuideScreens
{
    private readonly UIManager _ui;
    private readonly Dictionary<string, Func<RectTransform?>> _targets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> _afterClick = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> _instead = new(StringComparer.Ordinal);
    private Popups.PopupPanelBase? _detail;

    public GuideScreens(UIManager ui)
    {
        _ui = ui;
        foreach (var tab in Enum.GetValues<GuideTab>())
        {
            var type = (StartPanel.StartPanelType)(int)tab;
            Register(GuideTargets.Tab(tab), () => _ui.StartPanel.mainMenuItems.TryGetValue(type, out var item) ? item.RT : null);
        }

        Register(GuideTargets.StartButton, () => _ui.StartPanel.StartMainPanel.StartBtn?.RectTransform);
        Register(GuideTargets.FirstItem, () => _ui.GamePanel.ItemManager.uIItems.Count > 0 ? _ui.GamePanel.ItemManager.uIItems[0].RectTransform : null);
        for (var team = 0; team <= TeamType.WildIndex; team++)
        {
            var index = team;
            Register(GuideTargets.DirectionSign(team), () => FirstSign(index));
        }

        RegisterPages();
    }

    /// <summary>The controls of the soldier, shop and king pages and of the detail pop-ups the lessons open.</summary>
    private void RegisterPages()
    {
        var menu = _ui.StartPanel;
        var soldiers = menu.StartSoldierPanel;
        Register(GuideTargets.FirstSoldierCard, () => soldiers.soldierUIs.FirstOrDefault()?.button.RectTransform);
        Register(GuideTargets.FirstSoldierUpgrade, () => soldiers.soldierUIs.FirstOrDefault()?.UpgradeBtn.RectTransform,
            () => soldiers.soldierUIs.FirstOrDefault()?.HideControlBtns());

        var shop = menu.StartShopPanel;
        Register(GuideTargets.FreeChestCell, () => shop.shopItems.FirstOrDefault(i => i.Cell.shopItemData.ID == GuideControl.FreeChestCellId)?.RectTransform);
        FreeChests = id => shop.shopItems.FirstOrDefault(i => i.Cell.shopItemData.ID == id)?.FreeTimer;

        var king = menu.StartKingPanel;
        for (var i = 0; i < king.ToggleBtns.Length; i++)
        {
            var index = i;
            Register(GuideTargets.KingToggle(i), () => king.ToggleBtns[index]?.toggle?.RectTransform);
        }

        var spells = king.KingSpellPanel;
        Register(GuideTargets.FirstSpellCell, () =>
            (spells.AllItems.FirstOrDefault(c => c.spellId == GuideControl.GuideSpell) ?? spells.AllItems.FirstOrDefault())?.button.RectTransform);
        Register(GuideTargets.SpellUpgrade, () => spells.ItemUpgradeBtn?.RectTransform, spells.HideControlBtns);

        // The page's upgrade button opens the spell's detail pop-up; the lesson upgrades the chosen spell itself,
        // so no pop-up is left over the main page when the lesson moves on.
        _instead[GuideTargets.SpellUpgrade] = () => spells.CurrentControlSpellItem?.Upgrade();
        SpellsChanged = () =>
        {
            if (spells.StartKingPanel is not null)
            {
                spells.UpdateAllSpells();
                spells.UpdateEuipedSpells();
            }
        };

        // A rune or equipment cell's tap opens its detail pop-up; the lesson then points at that pop-up's upgrade.
        var runes = king.KingEnchantmentPanel;
        Register(GuideTargets.FirstRuneCell, () => runes.AllItems.FirstOrDefault()?.button.RectTransform,
            () => _detail = runes.AllItems.FirstOrDefault() is { } rune ? Warhost.Ui.Offers.EnchantmentItemPropPanel.Open(rune.enchantmentId) : null);
        Register(GuideTargets.RuneDetailUpgrade, () => (_detail as Warhost.Ui.Offers.EnchantmentItemPropPanel)?.UpgradeBtn.RectTransform);
        var equipment = king.KingEquipListPanel;
        Register(GuideTargets.FirstEquipCell, () => equipment.startEquipItems.FirstOrDefault()?.button.RectTransform,
            () => _detail = equipment.startEquipItems.FirstOrDefault() is { } item ? Warhost.Ui.Offers.EquipmentPropPanel.Open(item.equip.ID) : null);
        Register(GuideTargets.EquipDetailUpgrade, () => (_detail as Warhost.Ui.Offers.EquipmentPropPanel)?.UpgradeBtn.RectTransform);
        DetailPopupClose = () =>
        {
            if (_detail is { IsDestroyed: false } open)
            {
                open.Close();
            }

            _detail = null;
        };
    }

    /// <summary>The run's special offers: those whose opened queue the offer screens show.</summary>
    public SpecialOffers? Offers => _ui.OfferScreens?.Offers ?? _ui.StartPanel.StartShopPanel.Offers;

    /// <summary>Finds the free-chest timer of a shop cell, once the shop tab is built.</summary>
    public Func<int, FreeChestTimer?>? FreeChests { get; set; }

    /// <summary>Redraws the king's spell page (set by the page).</summary>
    public Action? SpellsChanged { get; set; }

    /// <summary>Closes the detail pop-up the rune or equipment lesson opened (set by the pages that open one).</summary>
    public Action? DetailPopupClose { get; set; }

    /// <summary>Names a control for the tutorial; the resolver runs each time a step looks for it.</summary>
    public void Register(string target, Func<RectTransform?> resolve, Action? afterClick = null)
    {
        _targets[target] = resolve;
        if (afterClick is null)
        {
            _afterClick.Remove(target);
        }
        else
        {
            _afterClick[target] = afterClick;
        }
    }

    /// <summary>The named control, when it exists (it may be hidden: the item bar shows only once its step starts).</summary>
    public RectTransform? Resolve(string target) =>
        _targets.TryGetValue(target, out var resolve) && resolve() is { IsDestroyed: false } node ? node : null;

    public bool Exists(string target) => Resolve(target) is not null;

    /// <summary>A tap on the control as a real one would be: its button's click, a toggle switched on, an item used.</summary>
    public bool Click(string target)
    {
        if (Resolve(target) is not { } node)
        {
            return false;
        }

        if (_instead.TryGetValue(target, out var act))
        {
            act();
        }
        else if (node.GetComponent<UIItem>() is { } item)
        {
            item.OnPointerClick();
        }
        else if (node.GetComponent<Warhost.Ui.Widgets.CurrencyButton>() is { button: { } priced })
        {
            priced.OnClick.Invoke();
        }
        else if (node.GetComponent<Toggle>() is { } toggle)
        {
            toggle.IsOn = true;
        }
        else if (node.GetComponent<Button>() is { } button)
        {
            button.OnClick.Invoke();
        }
        else
        {
            return false;
        }

        if (_afterClick.TryGetValue(target, out var after))
        {
            after();
        }

        return true;
    }

    public void OpenTab(GuideTab tab) => _ui.StartPanel.OpenPanel((StartPanel.StartPanelType)(int)tab);

    public void ToShopChestSection() => OpenTab(GuideTab.shop);

    public void StartBattleWithoutBoosts() => _ui.StartPanel.StartMainPanel.OnStartBtnClick_normal();

    public void StartTutorialMatch()
    {
        _ui.ToStartGame_Matching(true);
        _ui.GamePanel.TeamBuffUIContent?.SetActive(false);
    }

    public void ShowItemBar(bool shown) => _ui.GamePanel.ItemManager.Content.SetActive(shown);

    public void PauseGame(bool paused) => _ui.GamePanel.PauseGame(paused);

    public void RefreshSpells() => SpellsChanged?.Invoke();

    public FreeChestTimer? FreeChest(int shopCellId) => FreeChests?.Invoke(shopCellId);

    public void CloseDetailPopup() => DetailPopupClose?.Invoke();

    private static RectTransform? FirstSign(int teamIndex)
    {
        if (DirectionalSignUIManager.It is not { } signs)
        {
            return null;
        }

        foreach (var sign in signs.directionalSignUIs)
        {
            if (sign.type == teamIndex && sign.RectTransform.ActiveInHierarchy)
            {
                return sign.RectTransform;
            }
        }

        return null;
    }
}
