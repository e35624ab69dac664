using Warhost.Engine.Logging;

namespace Warhost.Backend.Social;

/// <summary>
/// The desktop stand-in of the app platform: there are no dynamic links, so the inviter comes from the command
/// line (<c>--ref=ID</c>), delivered once as the link the game was opened through; analytics events are only
/// written to the local log, as the desktop game has no analytics.
/// </summary>
public sealed class DesktopAppPlatform : IAppPlatform
{
    public const string Available = "available";

    private const string LogCategory = "Referral";
    private readonly string? _referralId;
    private bool _delivered;

    /// <param name="referralId">The inviter's id from the command line; none when the game was not opened through an invite.</param>
    public DesktopAppPlatform(string? referralId) => _referralId = referralId;

    public event Action<Uri>? DynamicLinkReceived;

    public string CheckAndFixDependencies() => Available;

    public void Start()
    {
        if (_delivered || _referralId is null)
        {
            return;
        }

        _delivered = true;
        DynamicLinkReceived?.Invoke(new Uri("https://localhost/?ref=" + Uri.EscapeDataString(_referralId)));
    }

    public void LogEvent(string name) => Log.Info(LogCategory, "Analytics event (not sent; the desktop game has no analytics): " + name);
}
