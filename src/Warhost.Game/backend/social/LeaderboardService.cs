using Nakama;
using Pellwick;
using Pellwick.Services;
using Warhost.Engine.Logging;

namespace Warhost.Backend.Social;

/// <summary>
/// The server's leaderboards for the game: every call needs the connection, and every failure becomes none with
/// a message, so the panels only test for none. Main thread only.
/// </summary>
public sealed class LeaderboardService : IService
{
    public const string NotConnected = "Nakama is not connected";

    // The debug-console messages go straight to the log, not through the logging service.
    private const string LogCategory = "Leaderboard";

    /// <summary>One page of a leaderboard, or none.</summary>
    public Task<IApiLeaderboardRecordList?> GetLeaderboardAsync(string leaderboardID, int limit, string? cursor) =>
        Run(c => c.Client.ListLeaderboardRecordsAsync(c.Session, leaderboardID, null, null, limit, cursor),
            static () => LoggerService.Warning(NotConnected),
            static e => LoggerService.Error("An error has occured while showing leaderboard: " + e.Message));

    /// <summary>The records of the given friends, then the player's own, or none.</summary>
    public Task<IApiLeaderboardRecordList?> GetFriendsLeaderboardAsync(string leaderboardID, IEnumerable<IApiFriend> friends, int limit, string? cursor)
    {
        ArgumentNullException.ThrowIfNull(friends);
        return Run(c => c.Client.ListLeaderboardRecordsAsync(c.Session, leaderboardID, friends.Select(f => f.User.Id).Append(c.Session.UserId).ToArray(), null, limit, cursor),
            static () => Log.Warning(LogCategory, NotConnected),
            static e => Log.Warning(LogCategory, "An error has occured while showing friends leaderboard: " + e.Message));
    }

    /// <summary>The records around the player, or none; the friends and the cursor are not used.</summary>
    public Task<IApiLeaderboardRecordList?> GetLeaderboardScoresAroundPlayer(string leaderboardID, IEnumerable<IApiFriend>? friends, int limit, string? cursor) =>
        Run(c => c.Client.ListLeaderboardRecordsAroundOwnerAsync(c.Session, leaderboardID, c.Session.UserId, null, limit),
            static () => Log.Warning(LogCategory, NotConnected),
            static e => Log.Warning(LogCategory, "An error has occured while showing leaderboard scores around owner: " + e.Message));

    /// <summary>Writes the player's record; the written record, or none.</summary>
    public Task<IApiLeaderboardRecord?> ReportLeaderboardScore(string leaderboardID, long score, long subScore, string? metaData) =>
        Run(c => c.Client.WriteLeaderboardRecordAsync(c.Session, leaderboardID, score, subScore, metaData),
            static () => LoggerService.Warning(NotConnected),
            static e => LoggerService.Warning("An error has occured while reporting score: " + e.Message));

    /// <summary>Deletes the player's own record.</summary>
    public async Task DeleteLeaderboardRecord(string leaderboardID) =>
        await Run<object>(async c =>
            {
                await c.Client.DeleteLeaderboardRecordAsync(c.Session, leaderboardID).ConfigureAwait(true);
                return new object();
            },
            static () => LoggerService.Warning(NotConnected),
            static e => LoggerService.Warning("An error has occured while deleting leaderboard record: " + e.Message)).ConfigureAwait(true);

    public void OnDestroy()
    {
    }

    private static async Task<T?> Run<T>(Func<(IClient Client, ISession Session), Task<T>> request, Action notConnected, Action<Exception> failed)
        where T : class
    {
        if (NakamaController.Connection != NakamaConnection.Connected || NakamaController.Client is null || NakamaController.Session is null)
        {
            notConnected();
            return null;
        }

        try
        {
            return await NakamaController.WithSessionAsync((client, session) => request((client, session))).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            failed(e);
            return null;
        }
    }
}
