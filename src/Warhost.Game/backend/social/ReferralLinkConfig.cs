namespace Warhost.Backend.Social;

/// <summary>The parts of an invite link: the game's web address, the dynamic-link domain and the app's store ids.</summary>
public sealed record ReferralLinkConfig(string WebAddress, string LinkDomain, string AndroidPackage, string IosBundleId, string AppStoreId)
{
    /// <summary>The game's own settings.</summary>
    public static ReferralLinkConfig Default { get; } = new("https://warhost.game", "https://warhost.page.link", "com.warhost.game", "com.warhost.game", "0");
}
