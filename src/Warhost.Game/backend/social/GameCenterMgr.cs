using System.Globalization;
using Nakama;
using Online;
using Pellwick;
using Pellwick.Services;
using Warhost.Engine.Scenes;

namespace Warhost.Backend.Social;

/// <summary>
/// Links the player's Game Center identity to the game-server account (iOS only: on the desktop the sign-in and the
/// signature fail at once), and holds the weekly ranking list the season leaderboard panel fills and shows.
/// </summary>
public sealed class GameCenterMgr : Component
{
    public const int NoWeekRank = 200000;

    public static GameCenterMgr? It { get; private set; }

#pragma warning disable CA2211, IDE1006 // The panel reads and writes these as the game's shared ranking state.
    public static int Week_Rank = NoWeekRank;
    public static long Week_Score;
    public static bool UseLocalData;
    public static List<WeekRankingData> WeekRankingList = [];
#pragma warning restore CA2211, IDE1006

    /// <summary>Raised when the weekly list changed.</summary>
    public static event Action? WeekRankingListUpdate;

    /// <summary>The application's bundle identifier as the platform reports it.</summary>
    public static Func<string> BundleIdentifier { get; set; } = static () => "";

    /// <summary>The local player's avatar, as image bytes.</summary>
    public byte[]? UserAvatar { get; set; }

    /// <summary>One row of the weekly list.</summary>
    public sealed class WeekRankingData
    {
        public long Score { get; set; }

        public string Name { get; set; } = "";

        public byte[]? Avatar { get; set; }

        public bool IsMe { get; set; }
    }

    public static void RaiseWeekRankingListUpdate() => WeekRankingListUpdate?.Invoke();

    /// <summary>Runs once at a connection: signs the local player in unless the account already has a social identity linked.</summary>
    public void GameCenterAuthenticate()
    {
        NakamaController.OnConnected -= GameCenterAuthenticate;
        if (NakamaController.HasLinkedAccount(NakamaLinkedAccount.GameCenter) || NakamaController.HasLinkedAccount(NakamaLinkedAccount.Facebook))
        {
            return;
        }

        GameCenter.Platform.SignIn(OnLocalAuthenticateResult);
    }

    public void OnLocalAuthenticateResult(bool success)
    {
        if (success)
        {
            GameCenterSignature.Generate(OnSucceeded, OnFailed);
        }
    }

    /// <summary>Links the identity to the current session; the link is not waited for. No identity value is logged.</summary>
    public static void OnSucceeded(string publicKeyUrl, ulong timestamp, string signature, string salt, string playerId, string alias, string bundleId)
    {
        LoggerService.Info("Bind Game Center");
        if (NakamaController.Client is not null && NakamaController.Session is not null)
        {
            _ = Link(BundleIdentifier(), playerId, publicKeyUrl, salt, signature, timestamp.ToString(CultureInfo.InvariantCulture));
        }
    }

    public static void OnFailed(string reason) => LoggerService.Error(reason);

    protected override void OnCreated() => It = this;

    protected override void OnDestroyed()
    {
        if (It == this)
        {
            It = null;
        }
    }

    private static async Task Link(string bundleId, string playerId, string publicKeyUrl, string salt, string signature, string timestamp)
    {
        try
        {
            await NakamaController.WithSessionAsync((client, session) => client.LinkGameCenterAsync(session, bundleId, playerId, publicKeyUrl, salt, signature, timestamp)).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            LoggerService.Warning("Linking Game Center failed: " + e.Message);
        }
    }
}
