using System.Web;
using Pellwick;
using Pellwick.Services;
using Warhost.Engine.Logging;

namespace Warhost.Backend.Social;

/// <summary>
/// Player invites: builds the invite link carrying this player's user id, remembers the inviter when the game was
/// opened through another player's link, and once the invited player is far enough in the tutorial tells the
/// inviter (a "player invited" notification) and makes the two friends. Also the app platform's analytics events.
/// </summary>
public sealed class FirebaseManager : IService
{
    /// <summary>The remembered inviter once the award was delivered.</summary>
    public const string Sent = "sent";

    /// <summary>The tutorial step at which the award is sent.</summary>
    public const int AwardTutorialStep = 28;

    private const string LogCategory = "Referral";
    private readonly IAppPlatform _platform;

    public FirebaseManager(IAppPlatform platform, Func<Player.PlayerData?>? player = null, Func<bool>? startupDone = null)
    {
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        Player = player ?? (static () => VLMStartup.Instance?.playerData);
        StartupDone = startupDone ?? (static () => VLMStartup.Instance?.startUpDone == true);
        var status = platform.CheckAndFixDependencies();
        if (status == DesktopAppPlatform.Available)
        {
            platform.DynamicLinkReceived += OnDynamicLink;
            platform.Start();
        }
        else
        {
            Log.Error(LogCategory, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        }
    }

    /// <summary>The player whose inviter is remembered.</summary>
    public Func<Player.PlayerData?> Player { get; }

    /// <summary>Whether start-up has finished; links wait for it.</summary>
    public Func<bool> StartupDone { get; }

    /// <summary>The invite link settings.</summary>
    public static ReferralLinkConfig LinkConfig { get; set; } = ReferralLinkConfig.Default;

    /// <summary>The invite link (long form) for the current account; none when no account is loaded.</summary>
    public static Uri? GetDynamicLink()
    {
        if (NakamaController.Account?.User?.Id is not { Length: > 0 } userId)
        {
            return null;
        }

        var c = LinkConfig;
        var target = c.WebAddress.TrimEnd('/') + "/?ref=" + Uri.EscapeDataString(userId);
        return new Uri(c.LinkDomain.TrimEnd('/') + "/?link=" + Uri.EscapeDataString(target)
            + "&apn=" + Uri.EscapeDataString(c.AndroidPackage) + "&ibi=" + Uri.EscapeDataString(c.IosBundleId)
            + "&isi=" + Uri.EscapeDataString(c.AppStoreId));
    }

    /// <summary>
    /// Whether a text is a user id of the game server: its ids are UUIDs. Anything else (a path, a script, a long
    /// text) is never stored or sent on.
    /// </summary>
    public static bool IsWellFormedUserId(string? id) => id is { Length: 36 } && Guid.TryParseExact(id, "D", out _);

    /// <summary>The game was opened through an invite link: remembers the inviter once start-up and the account are ready.</summary>
    public void OnDynamicLink(Uri link) => _ = RememberInviter(link);

    /// <summary>
    /// Tells the inviter the invite was accepted and makes the two friends; called when the tutorial reaches
    /// <see cref="AwardTutorialStep"/>. Nothing changes on failure, so a later call tries again.
    /// </summary>
    public async Task AwardReferral()
    {
        var own = NakamaController.Account?.User?.Id;
        if (own is null || ServicesManager.Get<NotificationService>() is not { } notifications || Player() is not { } player)
        {
            return;
        }

        var inviter = player.ref_id.Value;
        if (string.IsNullOrEmpty(inviter) || inviter == Sent || !IsWellFormedUserId(inviter) || inviter == own)
        {
            return;
        }

        // The friend request goes first: the server takes an accepted invite only for a player the sender asked.
        if (ServicesManager.Get<FriendsService>() is not { } friends || !await friends.AddFriendsAndWaitAsync([inviter]).ConfigureAwait(true))
        {
            return;
        }

        var invited = new NotificationData(NotificationCodes.PlayerInvitedSubject, "{}", inviter, NotificationCodes.PlayerInvited);
        if (!await notifications.SendNotification(invited).ConfigureAwait(true))
        {
            return;
        }

        player.ref_id.Value = Sent;
    }

    // The analytics events the hub sends to the app platform.
    public void FacebookConnect() => _platform.LogEvent("facebook_connect");

    public void BuyBattlePass() => _platform.LogEvent("buy_battle_pass");

    public void EnergyZero() => _platform.LogEvent("energy_zero");

    public void PlayerLvl8() => _platform.LogEvent("player_level_8");

    public void BuyStarterPack() => _platform.LogEvent("buy_starter_pack");

    public void OnDestroy() => _platform.DynamicLinkReceived -= OnDynamicLink;

    private async Task RememberInviter(Uri link)
    {
        var inviter = HttpUtility.ParseQueryString(link.Query)["ref"];
        if (string.IsNullOrEmpty(inviter))
        {
            return;
        }

        await FrameWait.Until(() => StartupDone() && NakamaController.Account?.User?.Id is { Length: > 0 }).ConfigureAwait(true);
        var own = NakamaController.Account!.User.Id;
        if (!IsWellFormedUserId(inviter) || inviter == own)
        {
            Log.Info(LogCategory, "An invite link that is not another player's was ignored.");
            return;
        }

        if (Player() is { } player && string.IsNullOrEmpty(player.ref_id.Value))
        {
            player.ref_id.Value = inviter;
        }
    }
}
