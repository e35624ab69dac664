using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Player;

namespace Warhost.Ui.King;

/// <summary>
/// The rune sub-page: one cell per rune row in table order (the other races' cells hide themselves); a change of
/// one rune refreshes only that rune's cells, a race change all of them.
/// </summary>
public sealed class KingEnchantmentPanel
{
    private Warhost.Player.PlayerData? _player;
    private readonly EventHandler _onChange;
    private readonly EventHandler _onRace;

    public KingEnchantmentPanel()
    {
        _onChange = OnEnchantmentChange;
        _onRace = (_, _) => UpdateEnchantmentUI();
    }

    /// <summary>Opens the rune detail pop-up for a cell (now and next values, the upgrade); the page follows the change.</summary>
    public static Action<EnchantmentItemUI>? OpenRuneDetail { get; set; } = static cell => Offers.EnchantmentItemPropPanel.Open(cell.enchantmentId);

    public RectTransform ItemContent { get; private set; } = null!;

    public List<EnchantmentItemUI> AllItems { get; } = [];

    public StartKingPanel? Parent { get; private set; }

    public EnchantmentItemUI? Clicked { get; private set; }

    public void Build(RectTransform panel) => ItemContent = ShellArt.Stretched(panel, "ItemContent");

    public void Init(StartKingPanel parent)
    {
        Parent = parent;
        foreach (var row in EnchantmentDataConfig.It.GetAllData())
        {
            AllItems.Add(EnchantmentItemUI.Create(ItemContent, row.ID, this));
        }

        Layout();
        var player = _player = ResourceManager.Player;
        player.OwnedEnchantments.AddObserver(_onChange);
        player.PlayerRace.AddObserver(_onRace);
    }

    public void Reload() => UpdateEnchantmentUI();

    public void UpdateEnchantmentUI()
    {
        foreach (var cell in AllItems)
        {
            cell.UpdateShow();
        }

        Layout();
    }

    /// <summary>Refreshes the cells of the rune named by the change; a change without a rune id refreshes nothing.</summary>
    public void OnEnchantmentChange(object? sender, EventArgs args)
    {
        if (args is not GameInitEventArgs { } change || !change.args.TryGetValue("itemId", out var value) || value is not int id)
        {
            return;
        }

        foreach (var cell in AllItems.Where(c => c.enchantmentId == id))
        {
            cell.UpdateShow();
        }
    }

    public void ClickEnchantmentItem(EnchantmentItemUI target)
    {
        Clicked = target;
        OpenRuneDetail?.Invoke(target);
    }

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
        player.OwnedEnchantments.RemoveObserver(_onChange);
        player.PlayerRace.RemoveObserver(_onRace);
    }

    // The race's runes in two rows of three.
    private void Layout()
    {
        var shown = 0;
        foreach (var cell in AllItems.Where(c => c.Root.ActiveSelf))
        {
            KingArt.PlaceInGrid(cell.Root, shown++, 3, 2, 20f);
        }
    }
}
