using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;

namespace Warhost.Ui.King;

/// <summary>
/// The equipment sub-page: one card per equipment row in table order (the other races' cards hide themselves),
/// refreshed on every change of the owned equipment and of the race.
/// </summary>
public sealed class KingEquipListPanel
{
    private Warhost.Player.PlayerData? _player;
    private readonly EventHandler _refresh;

    public KingEquipListPanel() => _refresh = (_, _) => UpdateAllItemUI();

    /// <summary>Opens the equipment detail pop-up for a card (now and next values, the upgrade); the page follows the change.</summary>
    public static Action<StartEquipItem>? OpenEquipmentDetail { get; set; } = static card => Offers.EquipmentPropPanel.Open(card.equip.ID);

    public RectTransform ItemContent { get; private set; } = null!;

    public List<StartEquipItem> startEquipItems { get; } = [];

    public StartKingPanel? Parent { get; private set; }

    /// <summary>The card last clicked.</summary>
    public StartEquipItem? Clicked { get; private set; }

    public void Build(RectTransform panel) => ItemContent = ShellArt.Stretched(panel, "ItemContent");

    public void Init(StartKingPanel parent)
    {
        Parent = parent;
        foreach (var row in EquipConfig.It.GetAllData())
        {
            startEquipItems.Add(StartEquipItem.Create(ItemContent, row, this));
        }

        Layout();
        var player = _player = ResourceManager.Player;
        player.OwnedEquipment.AddObserver(_refresh);
        player.PlayerRace.AddObserver(_refresh);
    }

    public void Reload() => UpdateAllItemUI();

    public void UpdateAllItemUI()
    {
        foreach (var card in startEquipItems)
        {
            card.ResetUI();
        }

        Layout();
    }

    public void ClickItem(StartEquipItem target)
    {
        Clicked = target;
        OpenEquipmentDetail?.Invoke(target);
    }

    public void Update(float unscaledDeltaTime)
    {
        foreach (var card in startEquipItems)
        {
            card.Update(unscaledDeltaTime);
        }
    }

    public void Dispose()
    {
        if (_player is not { } player)
        {
            return;
        }

        _player = null;
        player.OwnedEquipment.RemoveObserver(_refresh);
        player.PlayerRace.RemoveObserver(_refresh);
    }

    /// <summary>The tallest a card grows; a taller panel centres its cards.</summary>
    public const float MaxCardHeight = 560f;

    /// <summary>The race's pieces side by side, each a third of the panel and no taller than <see cref="MaxCardHeight"/>.</summary>
    public void Layout()
    {
        var spare = Math.Max(0f, ItemContent.Rect.Height - MaxCardHeight);
        var shown = 0;
        foreach (var card in startEquipItems.Where(c => c.Root.ActiveSelf))
        {
            KingArt.PlaceInGrid(card.Root, shown++, 3, 1, 24f);
            card.Root.OffsetMin += new System.Numerics.Vector2(0f, spare * 0.5f);
            card.Root.OffsetMax -= new System.Numerics.Vector2(0f, spare * 0.5f);
        }
    }
}
