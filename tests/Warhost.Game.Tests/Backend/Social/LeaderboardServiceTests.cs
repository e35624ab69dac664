/*
 * Tests the leaderboard service against the fixture's in-memory server: which message goes to
 * which channel when a call can't be made or fails, and which requests and records a successful
 * call produces. Messages have two destinations, the logging service, read through the fixture's
 * Records, and the log, read through a capturing sink. Run turns a call name from the Calls table
 * into the matching service call, so one theory covers them all. A null result stands for "no
 * answer", which is different from a board without records.
 */
using Nakama;
using Pellwick;
using Warhost.Backend.Social;
using Warhost.Engine.Logging;
using Warhost.TestSupport;
using LogSink = Warhost.TestSupport.CapturingLogSink;

namespace Warhost.Game.Tests.Backend.Social;

/// <summary>Each leaderboard call: the connection check and its message, the error message, and the requests it makes.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class LeaderboardServiceTests : IDisposable
{
    private const string Board = "season-7";
    private readonly SocialFixture _f = new();
    private readonly LeaderboardService _service = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, string, string> Calls => new()
    {
        // Call; where the error message goes ("service" = the logging service, "console" = the log) and its level;
        // its text. The not-connected message is a warning on the same channel.
        { "page", "service:Error", "An error has occured while showing leaderboard: " },
        { "friends", "console:Warning", "An error has occured while showing friends leaderboard: " },
        { "around", "console:Warning", "An error has occured while showing leaderboard scores around owner: " },
        { "report", "service:Warning", "An error has occured while reporting score: " },
        { "delete", "service:Warning", "An error has occured while deleting leaderboard record: " },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_answers_none_with_its_message_offline_without_a_request_and_on_a_server_error(string call, string channel, string error)
    {
        // The alias is needed because the plain name CapturingLogSink would bind to the class in
        // the enclosing Backend namespace, which has no Contains method.
        using var log = new LogSink();
        // The fixture isn't connected yet, so the first run takes the offline path and must leave
        // this count unchanged.
        var requests = _f.Server.SocialRequests.Count;
        Assert.Null(Run(call));
        Assert.Equal(requests, _f.Server.SocialRequests.Count);

        _f.Connect();
        // Set after connecting and limited to leaderboard paths, so the connection itself succeeds
        // and only the tested call fails.
        _f.Server.FailOnly = (_, path) => path.StartsWith("/v2/leaderboard", StringComparison.Ordinal);
        Assert.Null(Run(call));
        _f.Frames();

        // "service:Error" gives where = "service" and level = "Error", and the expected line then
        // starts with "Error: " and the text. The console branch looks for warnings directly, so a
        // console row with another level would need a change there.
        var (where, level) = (channel.Split(':')[0], channel.Split(':')[1]);
        if (where == "service")
        {
            Assert.Contains("Warning: " + LeaderboardService.NotConnected, _f.Records.Lines);
            Assert.Contains(_f.Records.Lines, l => l.StartsWith(level + ": " + error, StringComparison.Ordinal));
        }
        else
        {
            Assert.True(log.Contains(LogLevel.Warning, LeaderboardService.NotConnected));
            Assert.True(log.Contains(LogLevel.Warning, error));
            // The message must go to one channel only, so it may not turn up in the logging
            // service as well.
            Assert.DoesNotContain(_f.Records.Lines, l => l.Contains(LeaderboardService.NotConnected, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_friends_board_asks_for_the_friends_then_the_player_and_an_empty_board_is_a_list_not_none()
    {
        _f.Connect();
        Assert.Empty(_f.Await(_service.GetLeaderboardAsync(Board, 100, null))!.Records);

        _f.Server.PutRecord(Board, "b", 30);
        _f.Server.PutRecord(Board, "a", 10);
        // Added in the order b, a, which the query must keep; sorted ids would put a first.
        _f.Server.SetFriendState(_f.UserId, "b", 0);
        _f.Server.SetFriendState(_f.UserId, "a", 0);
        // Created without the fixture's Register, so the test has to call OnDestroy itself at the
        // end.
        var friends = new FriendsService();
        var list = _f.Await(friends.UpdateAndGetFriendsAsync());

        var board = _f.Await(_service.GetFriendsLeaderboardAsync(Board, list, 100, null))!;
        // The player's own id is added after the friends, so the player can be compared with them.
        Assert.EndsWith("owner_ids=b&owner_ids=a&owner_ids=" + _f.UserId, OwnerQuery(), StringComparison.Ordinal);
        // The player was asked for too but has no record on this board, so only the two friends
        // come back.
        Assert.Equal(["b", "a"], board.OwnerRecords.Select(r => r.OwnerId));

        // With no friends the request still names the player, so the owner filter is never empty.
        _f.Await(_service.GetFriendsLeaderboardAsync(Board, [], 100, null));
        Assert.EndsWith("?owner_ids=" + _f.UserId, OwnerQuery(), StringComparison.Ordinal);
        friends.OnDestroy();
    }

    [Fact]
    public void The_player_writes_and_deletes_its_own_record_and_the_page_around_it_ignores_the_cursor()
    {
        _f.Connect();
        _f.Server.PutRecord(Board, "top", 100);
        var written = _f.Await(_service.ReportLeaderboardScore(Board, 50, 2, "{\"k\":1}"))!;
        // The API gives the numbers back as strings: 50 is written and "50" is read.
        Assert.Equal(("50", "2", "{\"k\":1}"), (written.Score, written.Subscore, written.Metadata));

        // The two calls differ only in the cursor. Equal pages alone could be chance, so the test
        // also checks that no owner request contains the text "cursor-".
        var around1 = _f.Await(_service.GetLeaderboardScoresAroundPlayer(Board, [], 10, "cursor-a"))!;
        var around2 = _f.Await(_service.GetLeaderboardScoresAroundPlayer(Board, [], 10, "cursor-b"))!;
        // The player's 50 ranks below the 100 of "top", so the player comes second.
        Assert.Equal(["top", _f.UserId], around1.Records.Select(r => r.OwnerId));
        Assert.Equal(around1.Records.Select(r => r.OwnerId), around2.Records.Select(r => r.OwnerId));
        Assert.All(_f.Server.SocialRequests.Where(r => r.Contains("/owner/", StringComparison.Ordinal)), r => Assert.DoesNotContain("cursor-", r, StringComparison.Ordinal));

        _f.Await(_service.DeleteLeaderboardRecord(Board));
        Assert.False(_f.Server.HasRecord(Board, _f.UserId));
    }

    /// <summary>
    /// Reduces the last request with owner ids to those parameters, in order:
    /// "/x?owner_ids=b&amp;limit=100&amp;owner_ids=a" becomes "?owner_ids=b&amp;owner_ids=a". The
    /// "is var" pattern matches any value, so it only serves to name the pieces.
    /// </summary>
    private string OwnerQuery() => _f.Server.SocialRequests.Last(r => r.Contains("owner_ids", StringComparison.Ordinal)).Split('&').Where(p => p.Contains("owner_ids", StringComparison.Ordinal)) is var parts
        ? "?" + string.Join('&', parts.Select(p => p[p.IndexOf("owner_ids", StringComparison.Ordinal)..]))
        : "";

    /// <summary>
    /// Any name not listed runs the delete, so a new row in Calls needs its own arm here.
    /// </summary>
    private object? Run(string call) => call switch
    {
        "page" => _f.Await(_service.GetLeaderboardAsync(Board, 100, null)),
        "friends" => _f.Await(_service.GetFriendsLeaderboardAsync(Board, Array.Empty<IApiFriend>(), 100, null)),
        "around" => _f.Await(_service.GetLeaderboardScoresAroundPlayer(Board, null, 10, null)),
        "report" => _f.Await(_service.ReportLeaderboardScore(Board, 1, 0, null)),
        _ => Delete(),
    };

    /// <summary>
    /// Deleting gives no value, so null is returned to fit the result type that Run shares among
    /// the calls.
    /// </summary>
    private object? Delete()
    {
        _f.Await(_service.DeleteLeaderboardRecord(Board));
        return null;
    }
}
