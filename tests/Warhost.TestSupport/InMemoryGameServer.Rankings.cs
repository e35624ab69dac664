using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Warhost.TestSupport;

/// <summary>
/// The ranking functions of the in-memory server, with the real server's messages: "report_season_leaderboard" adds
/// a battle's gain to the caller's record on the season's board and answers the new score; "join_Krel" places the
/// caller on board 0 of the tournament set here and keeps the placement in the account's metadata;
/// "report_Krel_score" counts a won battle on that board; GET /v2/tournament/{id} lists a board.
/// </summary>
public sealed partial class InMemoryGameServer
{
    private const string TournamentPath = "/v2/tournament/";
    private readonly List<(string User, string Payload)> _krelReports = [];

    /// <summary>The season whose board reports count on; none answers that no season runs.</summary>
    public string? SeasonId { get; set; }

    /// <summary>The tournament "join_Krel" places players in; none answers that none is open.</summary>
    public string? KrelTournamentId { get; set; }

    /// <summary>The tournament reports received, by user, as sent.</summary>
    public IReadOnlyList<(string User, string Payload)> KrelReports
    {
        get
        {
            lock (_gate)
            {
                return _krelReports.ToArray();
            }
        }
    }

    /// <summary>A board's records, best first.</summary>
    public IReadOnlyList<(string Owner, long Score)> Board(string board)
    {
        lock (_gate)
        {
            return (_leaderboards.GetValueOrDefault(board) ?? []).OrderByDescending(r => r.Score).Select(r => (r.Owner, r.Score)).ToArray();
        }
    }

    private HttpResponseMessage? RankingRpc(string caller, string id, string payload)
    {
        switch (id)
        {
            case "report_season_leaderboard":
                var report = JsonNode.Parse(payload)!.AsObject();
                if (report["ownerID"]?.GetValue<string>() != caller)
                {
                    return Error(HttpStatusCode.Forbidden, "A season report counts only for the caller's own account.");
                }

                var gain = report["score"]!.GetValue<long>();
                if (gain is < 1 or > 100 || SeasonId is not { } season)
                {
                    return Error(HttpStatusCode.BadRequest, "refused");
                }

                var before = _leaderboards.GetValueOrDefault(season)?.FirstOrDefault(r => r.Owner == caller).Score ?? 0;
                var name = JsonNode.Parse(report["metaData"]!.GetValue<string>())?["username"]?.GetValue<string>() ?? "";
                var written = WriteRecord(season, caller, before + gain, 0, new JsonObject { ["username"] = name }.ToJsonString());
                return Json(HttpStatusCode.OK, new JsonObject { ["id"] = id, ["payload"] = written.Score.ToString(CultureInfo.InvariantCulture) });
            case "join_krel":
                if (KrelTournamentId is not { } tournament)
                {
                    return Error(HttpStatusCode.BadRequest, "The tournament is not open for joining.");
                }

                var meta = new JsonObject { ["hasInitAccountData"] = true, ["tournamentID"] = tournament, ["tournamentIndex"] = 0 };
                _accounts[caller]["metadata"] = meta.ToJsonString();
                WriteRecord(tournament + "_0", caller, 0, 0, "{}");
                return Json(HttpStatusCode.OK, new JsonObject { ["id"] = id, ["payload"] = meta.ToJsonString() });
            case "report_krel_score":
                _krelReports.Add((caller, payload));
                if (KrelTournamentId is { } board && JsonNode.Parse(payload)?["didWin"]?.GetValue<bool>() == true)
                {
                    var score = _leaderboards.GetValueOrDefault(board + "_0")?.FirstOrDefault(r => r.Owner == caller).Score ?? 0;
                    WriteRecord(board + "_0", caller, score + 1, 0, "{}");
                }

                return Json(HttpStatusCode.OK, new JsonObject { ["id"] = id, ["payload"] = "" });
            default:
                return null;
        }
    }

    private HttpResponseMessage? TournamentRoute(HttpRequestMessage request, string path)
    {
        if (request.Method != HttpMethod.Get || !path.StartsWith(TournamentPath, StringComparison.Ordinal))
        {
            return null;
        }

        _socialRequests.Add(request.Method.Method + " " + Uri.UnescapeDataString(request.RequestUri!.PathAndQuery));
        if (SessionUser(request) is null)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        var board = Uri.UnescapeDataString(path[TournamentPath.Length..]);
        var records = (_leaderboards.GetValueOrDefault(board) ?? []).OrderByDescending(r => r.Score).ToList();
        return Json(HttpStatusCode.OK, new JsonObject { ["records"] = RecordArray(board, records, records.Take(100)), ["owner_records"] = new JsonArray() });
    }
}
