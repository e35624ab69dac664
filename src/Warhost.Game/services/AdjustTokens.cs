/*
 * Holds the strings that AdjustMgr writes as event names to the attribution outlet: a token raised
 * through AnalyticsMgr.adjustAnalytics reaches AdjustMgr.SendToAdjust, which passes it on
 * unchanged and without parameters.
 */
namespace Warhost.Services;

/// <summary>
/// The attribution events' tokens, one per milestone. No attribution service issues tokens to the desktop game, so
/// each token is its milestone's name; a service that issues short tokens replaces them here.
/// </summary>
public static class AdjustTokens
{
    /// <summary>
    /// Constants are copied into the assemblies that use them at build time, so after changing a
    /// value, rebuild those assemblies or they keep sending the old one.
    /// </summary>
    public const string open_second_chest = "open_second_chest";
    public const string watchrewarded_3times = "watchrewarded_3times";
    public const string watchrewarded_5times = "watchrewarded_5times";
    public const string watchrewarded_10times = "watchrewarded_10times";
    public const string reach_rank_1_5 = "reach_rank_1_5";
    public const string reach_rank_1_9 = "reach_rank_1_9";
    public const string reach_rank_2_1 = "reach_rank_2_1";
    public const string reach_rank_2_9 = "reach_rank_2_9";
    public const string reach_rank_3_1 = "reach_rank_3_1";
    public const string reach_rank_3_5 = "reach_rank_3_5";
    public const string d1_retained = "d1_retained";
    public const string d3_retained = "d3_retained";
    public const string d7_retained = "d7_retained";
    public const string d14_retained = "d14_retained";
    public const string d21_retained = "d21_retained";
    public const string hero_upgrades_40 = "hero_upgrades_40";
    public const string hero_upgrades_80 = "hero_upgrades_80";
    public const string watchrvbuyenergy3 = "watchrvbuyenergy3";
    public const string watchrvbuyenergy10 = "watchrvbuyenergy10";
    /// <summary>
    /// AdjustMgr.IAP_Failed writes this token itself, with the product id, transaction id and
    /// reason as parameters, instead of going through SendToAdjust.
    /// </summary>
    public const string purchase_failed_reason = "purchase_failed_reason";
    public const string buy_battle_pass = "buy_battle_pass";
    public const string play_10_battles = "play_10_battles";
    public const string facebook_connect = "facebook_connect";
    /// <summary>
    /// Changing the spelling of the value changes the event name that is written; renaming the
    /// constant alone does not.
    /// </summary>
    public const string enargy_zero = "enargy_zero";
    public const string player_level_8 = "player_level_8";
    public const string buy_starter_pack = "buy_starter_pack";
}
