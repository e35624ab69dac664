namespace Online;

/// <summary>
/// The platform's Game Center identity signature. Only iOS has Game Center; everywhere else, the desktop
/// included, the request fails at once with the platform's reason.
/// </summary>
public static class GameCenterSignature
{
    public const string UnavailableReason = "GameCenter authentication is only available for iOS";

    public delegate void OnSucceeded(string publicKeyUrl, ulong timestamp, string signature, string salt, string playerId, string alias, string bundleId);

    public delegate void OnFailed(string reason);

    /// <summary>Calls exactly one of the two callbacks.</summary>
    public static void Generate(OnSucceeded onSucceeded, OnFailed onFailed)
    {
        ArgumentNullException.ThrowIfNull(onSucceeded);
        ArgumentNullException.ThrowIfNull(onFailed);
        onFailed(UnavailableReason);
    }
}
