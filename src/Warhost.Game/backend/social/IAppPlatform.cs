namespace Warhost.Backend.Social;

/// <summary>The mobile app platform's services behind invites: its dependency check, opened invite links and analytics events.</summary>
public interface IAppPlatform
{
    /// <summary>Checks and fixes the platform's dependencies: "available" when it can be used, otherwise why not.</summary>
    string CheckAndFixDependencies();

    /// <summary>Raised with the address of an invite link the game was opened through.</summary>
    event Action<Uri>? DynamicLinkReceived;

    /// <summary>Starts delivering links and collecting analytics, once the game listens.</summary>
    void Start();

    /// <summary>Sends a named analytics event.</summary>
    void LogEvent(string name);
}
