namespace Warhost.Backend.Social;

/// <summary>
/// The desktop has no social-network SDK: it never initialises, nobody is logged in, and every login answers that
/// sign-in is not available here.
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public const string NotAvailable = "Facebook sign-in is not available on the desktop.";

    public string? Unavailable => NotAvailable;

    public bool IsInitialized => false;

    public bool IsLoggedIn => false;

    public string? AccessToken => null;

    public void Init(Action onInitComplete, Action<bool> onGameShown)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        onInitComplete();
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(new SocialLoginResult(false, false, NotAvailable));
    }

    public void GraphRequest(string query, Action<SocialGraphResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(new SocialGraphResult(NotAvailable, null));
    }

    public void LogOut()
    {
    }
}
