using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// The welcome panel of a newly unlocked faction: the fixed cards of its welcome chest and the button that opens the
/// chest (shown by the chest-opening pop-up). The chest was paid for with the unlock, so every way out opens it, once:
/// the button, and a tap beside the window.
/// </summary>
public sealed class FactionEarningPanelController : PopupPanelBase
{
    public const int TitleText = 7857;
    public const int OpenChestText = 7858;

    public static readonly Vector2 WindowSize = new(1000f, 720f);

    private bool _opened;

    public int factionID { get; private set; } = FactionPurchase.FireRace;

    public Label TitleT { get; private set; } = null!;

    public RectTransform ItemContent { get; private set; } = null!;

    public List<AwardShowItemUI> Items { get; } = [];

    public CurrencyButton OpenBtn { get; private set; } = null!;

    /// <summary>Whether the chest has been opened from this panel.</summary>
    public bool ChestOpened => _opened;

    public static FactionEarningPanelController Open(int race)
    {
        var manager = UIManager.It ?? throw new InvalidOperationException("The welcome panel needs the UI root.");
        var panel = manager.CreatePopup<FactionEarningPanelController>(parent => Template(parent, race));
        panel.Init();
        return panel;
    }

    public void Init()
    {
        UtilityLogic.SetTextManyLanguage(TitleT, TitleText);
        UtilityLogic.SetTextManyLanguage(OpenBtn.text!, OpenChestText);
        OpenBtn.AddListener(Close);
        foreach (var drop in FactionPurchase.WelcomeDrops(factionID))
        {
            Items.Add(AwardShowPopupPanel.CreateItem(drop, ItemContent, AwardShowItemUI.Template, AwardCellText.PlainPrefix));
        }
    }

    /// <summary>Opens the welcome chest with its fixed cards, once; the chest-opening pop-up shows it.</summary>
    public void OnOpenChest()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        if (AwardCrediting.ChestOpener is { } opener)
        {
            FactionPurchase.OnOpenChest(ResourceManager.Player, opener, factionID);
        }
    }

    /// <summary>Every close opens the chest first.</summary>
    public override void Close()
    {
        OnOpenChest();
        base.Close();
    }

    public static FactionEarningPanelController Template(RectTransform parent, int race)
    {
        var (root, background) = PopupFrame.Dim(parent, "FactionEarningPanel");
        var window = PopupFrame.Framed(root, WindowSize);
        var rays = ShellArt.Node(window, "Rays", new Vector2(640f, 640f));
        rays.AnchoredPosition = new Vector2(0f, 40f);
        ShellArt.Image(rays, "light_rays", new Color(1f, 1f, 1f, 0.3f));
        var title = PopupFrame.Ribbon(window, new Vector2(WindowSize.X - 160f, 110f), 0f, "victory_banner", 90f, 26f, 44f, fitFrom: 22);

        var content = ShellArt.Node(window, "ItemContent", new Vector2((6 * AwardShowItemUI.CellSize.X) + (5 * 12f), AwardShowItemUI.CellSize.Y));
        content.AnchoredPosition = new Vector2(0f, 30f);
        content.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        var layout = content.AddComponent<GridLayoutGroup>();
        layout.CellSize = AwardShowItemUI.CellSize;
        layout.Spacing = new Vector2(12f, 12f);
        layout.ChildAlignment = TextAnchor.MiddleCenter;

        var open = CurrencyButton.Create(window, "OpenBtn", new Vector2(380f, 110f), "button_green", 40f);
        open.RectTransform.AnchorMin = open.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        open.RectTransform.AnchoredPosition = new Vector2(0f, 100f);
        if (open.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
        }

        var panel = root.AddComponent<FactionEarningPanelController>();
        panel.factionID = race;
        panel.TitleT = title;
        panel.ItemContent = content;
        panel.OpenBtn = open;
        panel.BgMaskButton = background;
        return panel;
    }
}
