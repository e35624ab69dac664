/*
 * Decides which pop-ups to open from stored battle counts, the player's highest level and flags in
 * the player's state. Register puts two offer templates under the keys that OfferOneTimePopups
 * later passes to CreatePopup. OfferOneTimePopups and AnnounceRaces each open at most one such
 * pop-up per call, and set its flag just before creating it, so a later call passes over it.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Seasons;
using Warhost.Services;

namespace Warhost.Ui;

/// <summary>
/// The menus' part of the return from a battle: one-time offers after a few battles and the announcement of a race
/// the player's levels have unlocked, each shown once (what was shown is kept in the profile).
/// </summary>
public static class MainMenuPopups
{
    private const int PortalPassBattleEnds = 3;
    private const int PortalPassMaxBattles = 7;
    private const int RoyalGuardBattleEnds = 4;
    private const int RoyalGuardMaxBattles = 8;
    private const int Race2AnnouncementLevel = 7;
    private const int Race3AnnouncementLevel = 8;

    /// <summary>Names the one-time offers' templates for the menu; a template already under a name is kept.</summary>
    public static void Register(UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (!ui.HasPopupTemplate(ui.StartPanel.OpenPortalPassPopupPanelPrefab))
        {
            ui.RegisterPopupTemplate(ui.StartPanel.OpenPortalPassPopupPanelPrefab, parent => Offers.OpenPortalPassPopupPanel.Template(parent));
        }

        if (!ui.HasPopupTemplate(ui.StartPanel.OpenRoyalGuardPopupPanelPrefab))
        {
            ui.RegisterPopupTemplate(ui.StartPanel.OpenRoyalGuardPopupPanelPrefab, parent => Offers.OpenRoyalGuardPopupPanel.Template(parent));
        }
    }

    /// <summary>
    /// The count of ended battles must match exactly, so an offer held back at its count is not
    /// made up for at a later one. With 3 ended and 7 counted in total the first offer is
    /// considered; with 3 and 8 neither is.
    /// </summary>
    public static void OfferOneTimePopups(UIManager ui)
    {
        var preferences = EngineHost.Current.Preferences;
        // A missing count reads as 1, which matches neither offer.
        var battleEnds = preferences.GetInt(nameof(GameConst.TotalsName.total_battle_end_count), 1);
        var battles = preferences.GetInt(nameof(GameConst.TotalsName.total_battle_count), 1);
        // With no guide object the player counts as outside the guide.
        var inGuide = (GuideControl.It?.InGuide() ?? false);
        var player = ResourceManager.Player;
        if (battleEnds == PortalPassBattleEnds && battles <= PortalPassMaxBattles)
        {
            if (!inGuide && ForChinaGOV.IAP_Provide() && !player.PortalPassShown.Value)
            {
                player.PortalPassShown.Value = true;
                ui.StartPanel.StartMainPanel.OpenLevelAwardPanel();
                ui.CreatePopup(ui.StartPanel.OpenPortalPassPopupPanelPrefab);
            }
        }
        else if (battleEnds == RoyalGuardBattleEnds && battles <= RoyalGuardMaxBattles)
        {
            if (!inGuide && !RankFriendsPanel.IsLoggedIn() && !player.RoyalGuardShown.Value)
            {
                player.RoyalGuardShown.Value = true;
                ui.CreatePopup(ui.StartPanel.OpenRoyalGuardPopupPanelPrefab);
            }
        }
    }

    /// <summary>
    /// Race 3 is considered only once race 2's flag is set. At level 8 with neither flag set nor
    /// race unlocked, one call announces race 2 and the next race 3.
    /// </summary>
    public static void AnnounceRaces(UIManager ui)
    {
        var player = ResourceManager.Player;
        var maxLevel = player.GetAllMaxLevel();
        if (!player.GetStateValue(ResourceManager.FactionPopupRace2Key))
        {
            // A race already in UnlockRaces is not announced, and its flag stays unset here.
            if (maxLevel >= Race2AnnouncementLevel && !player.UnlockRaces.Value.Contains(2))
            {
                player.SetStateValue(ResourceManager.FactionPopupRace2Key, true);
                ui.CreatePopup(ui.StartPanel.FireFactionAnnouncementControllerPrefab);
            }
        }
        else if (!player.GetStateValue(ResourceManager.FactionPopupRace3Key) && maxLevel >= Race3AnnouncementLevel && !player.UnlockRaces.Value.Contains(3))
        {
            player.SetStateValue(ResourceManager.FactionPopupRace3Key, true);
            ui.CreatePopup(ui.StartPanel.ElvenFactionAnnouncementControllerPrefab);
        }
    }
}
