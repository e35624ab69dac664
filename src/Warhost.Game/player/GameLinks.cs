namespace Warhost.Player;

/// <summary>
/// The addresses the settings, contact and rating pop-ups open: the support mail, the store page and the
/// community pages. Set at start-up by a build that has its own; these are the game's published ones.
/// </summary>
public static class GameLinks
{
    public static string SupportAddress { get; set; } = "support@warhost.game";

    /// <summary>Where four or five stars send the player: the game's store page in the browser.</summary>
    public static string StorePage { get; set; } = "https://warhost.game/store";

    public static string CommunityChat { get; set; } = "https://warhost.game/community/chat";

    public static string SocialPage { get; set; } = "https://warhost.game/community/social";

    public static string PublisherSite { get; set; } = "https://warhost.game";

    public static string ForumPage { get; set; } = "https://warhost.game/community/forum";

    /// <summary>The privacy policy, linked from the loading page.</summary>
    public static string PrivacyPolicy { get; set; } = "https://warhost.game/privacy";

    /// <summary>The community group number the China edition's button copies.</summary>
    public static string CommunityGroupNumber { get; set; } = "";
}
