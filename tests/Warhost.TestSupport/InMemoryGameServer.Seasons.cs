using System.Net;
using System.Text.Json.Nodes;

namespace Warhost.TestSupport;

public sealed partial class InMemoryGameServer
{
    /// <summary>
    /// The answer of "get_current_season" (the reply's JSON text), as the server's season function would give it
    /// now; none answers "not found", as a server without the function does.
    /// </summary>
    public Func<string>? SeasonReply { get; set; }

    private HttpResponseMessage? SeasonRpc(string id, string payload)
    {
        if (id != "get_current_season" || SeasonReply is not { } reply)
        {
            return null;
        }

        return payload.Length > 0
            ? Error(HttpStatusCode.BadRequest, "This function takes no payload.")
            : Json(HttpStatusCode.OK, new JsonObject { ["id"] = id, ["payload"] = reply() });
    }
}
