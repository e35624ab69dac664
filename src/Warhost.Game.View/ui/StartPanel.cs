using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// The main-menu screen: its backdrop and title logo, the page area the five tabs are built into, its unlocked
/// panels and the pop-up templates opened after a battle.
/// </summary>
public sealed partial class StartPanel
{
    /// <summary>The main-menu tabs.</summary>
    public enum StartPanelType
    {
        shop = 0,
        soldier = 1,
        main = 2,
        king = 3,
        ranklist = 4,
    }

    /// <summary>The item panel is unlocked; without it teams get no battle items.</summary>
    public static bool hasItemPanel
    {
        get => BattleWorld.Current?.Mode.hasItemPanel == true;
        set => BattleWorld.Default.Mode.hasItemPanel = value;
    }

    public string OpenRoyalGuardPopupPanelPrefab = "RoyalGuardPopupPanel";
    public string OpenPortalPassPopupPanelPrefab = "PortalPassPopupPanel";
    public string FireFactionAnnouncementControllerPrefab = "FireFactionAnnouncement";
    public string ElvenFactionAnnouncementControllerPrefab = "ElvenFactionAnnouncement";

    public StartMainPanel StartMainPanel { get; } = new();

    /// <summary>The king tab's page.</summary>
    public King.StartKingPanel StartKingPanel { get; } = new();

    /// <summary>The ranking tab: season leaderboard, tournament and friends.</summary>
    public Warhost.Seasons.RankListPanel rankListPanel { get; } = new();

    /// <summary>Widgets that scroll or drag inside the menu: the page drag made for this menu lets touches on them through.</summary>
    public List<RectTransform> PassThroughExceptions { get; } = [];

    public SoldierPage.StartSoldierPanel StartSoldierPanel { get; } = new();

    /// <summary>The shop tab's page.</summary>
    public Shop.StartShopPanel StartShopPanel { get; } = new();

    public FixedScreen Screen { get; private set; } = null!;

    /// <summary>The full-screen area the tab pages, the tab bar and the top bar are built into.</summary>
    public RectTransform Pages { get; private set; } = null!;

    /// <summary>The title logo; the UI root picks its sprite by language.</summary>
    public Image TitleImg { get; private set; } = null!;

    /// <summary>Builds the screen (hidden) under <paramref name="parent"/>.</summary>
    public void Build(RectTransform parent)
    {
        Screen = FixedScreen.Create(parent, "StartPanel");

        // Touches on the menu's own widgets may drag its pages; pop-ups and blockers above it keep theirs.
        Add2FingersScriptPrefab.Attach(Screen.RectTransform, Add2FingersScriptPrefab.Place.PassThroughRoot);
        var backdrop = ShellArt.Stretched(Screen.Content, "Backdrop");
        ShellArt.Image(backdrop, "menu_backdrop", raycast: true, atlas: ShellArt.UncompressableAtlas);
        var glow = ShellArt.Node(Screen.Content, "Glow", new Vector2(1400f, 900f));
        glow.AnchorMin = glow.AnchorMax = new Vector2(0.5f, 1f);
        ShellArt.Image(glow, "glow", Color.FromBytes(150, 190, 255, 70));
        Pages = ShellArt.Stretched(Screen.Content, "Pages");
        var title = ShellArt.Node(Screen.Content, "TitleImg", new Vector2(640f, 240f));
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -70f);
        TitleImg = title.AddComponent<Image>();
        TitleImg.RaycastTarget = false;
        TitleImg.PreserveAspect = true;
    }

    /// <summary>
    /// Sends the player to the shop at the section that sells <paramref name="shopType"/>: the shop tab turns on and
    /// its list scrolls there. Every jump to the shop (top bar, monthly-card button, upgrade, offer and detail pop-ups,
    /// chest and energy purchases) comes here, directly or through <see cref="Offers.ShopJump.ToShop"/>. The visit keeps
    /// the origin recorded before the jump: only the player's own press on the shop tab records the tab bar.
    /// </summary>
    public void ToShopPanel(Warhost.Config.Tables.ShopConfig.ShopType shopType)
    {
        var visit = ResourceManager.Player.ShopVisit;
        var (from, type) = (visit.Origin, visit.Section);
        OpenPanel(StartPanelType.shop);
        visit.Start(from, type);
        if (StartShopPanel.StartPanel is not null)
        {
            StartShopPanel.MoveToTypeTargetPoint(shopType);
        }

        Offers.ShopJump.Announce(shopType);
    }

    /// <summary>
    /// An upgrade refused for want of gold or chips: the shop at the section that sells what was missing, the page the
    /// player came from recorded (the pages' shared routine, <see cref="Warhost.Progression.OwnedItem.GoToShop"/>).
    /// </summary>
    public void ToShopPanel(Warhost.Progression.UpgradeOutcome missing, Warhost.Player.GameConst.UI_Location from) =>
        ToShopPanel(Warhost.Progression.OwnedItem.GoToShop(missing, from));

    /// <summary>Opens the award pop-up for a reward list; the caller sets the title and adds confirm actions.</summary>
    public Rewards.AwardShowPopupPanel OpenGetAwardPanel(IReadOnlyList<Warhost.Config.Tables.DropData> datas) => Rewards.AwardShowPopupPanel.Open(datas);
}
