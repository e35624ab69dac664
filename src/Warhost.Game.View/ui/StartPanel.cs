using Warhost.Battle;

namespace Warhost.Ui;

/// <summary>The main-menu root: its unlocked panels and the pop-up templates opened after a battle.</summary>
public sealed class StartPanel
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
        get => BattleMode.hasItemPanel;
        set => BattleMode.hasItemPanel = value;
    }

    public string OpenRoyalGuardPopupPanelPrefab = "RoyalGuardPopupPanel";
    public string OpenPortalPassPopupPanelPrefab = "PortalPassPopupPanel";
    public string FireFactionAnnouncementControllerPrefab = "FireFactionAnnouncement";
    public string ElvenFactionAnnouncementControllerPrefab = "ElvenFactionAnnouncement";

    public StartMainPanel StartMainPanel { get; } = new();
}
