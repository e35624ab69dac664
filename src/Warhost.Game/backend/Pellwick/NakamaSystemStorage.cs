using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nakama;

namespace Pellwick;

/// <summary>
/// Server-owned records (system storage), read without a session through the key-authorised functions
/// "default_user_read" (one record) and "default_user_read_objs" (several). Each call uses an HTTP client of its
/// own; errors reach the caller, who decides what they mean for the connection.
/// </summary>
public static class NakamaSystemStorage
{
    public const string systemStorageReadRpcId = "default_user_read";
    public const string readObjectsRpcId = "default_user_read_objs";

    /// <summary>Makes the HTTP client of one call; tests hand in an in-memory server.</summary>
    public static Func<HttpClient> CreateHttpClient { get; set; } = static () => new HttpClient();

    /// <summary>One server-owned record as <typeparamref name="T"/>; none when the function answers none.</summary>
    public static async Task<T?> ReadObject<T>(ServerConfig server, IApiReadStorageObjectId id)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(id);
        var payload = (await CallAsync(server, systemStorageReadRpcId, IdJson(id)).ConfigureAwait(true)).Payload;
        return string.IsNullOrEmpty(payload) || payload == "null" ? default : RecordJson.Deserialize<T>(payload);
    }

    /// <summary>Several server-owned records, in the server's order.</summary>
    public static async Task<T[]> ReadObjects<T>(ServerConfig server, IApiReadStorageObjectId[] ids)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(ids);
        var list = new JsonArray();
        foreach (var id in ids)
        {
            list.Add(IdJson(id));
        }

        var payload = (await CallAsync(server, readObjectsRpcId, list).ConfigureAwait(true)).Payload;
        if (string.IsNullOrEmpty(payload))
        {
            return [];
        }

        var objects = JsonNode.Parse(payload) as JsonArray ?? throw new JsonException("The server-owned records are not a JSON array.");
        return objects.Select(static o => RecordJson.Deserialize<T>(o?["value"]?.GetValue<string>() ?? throw new JsonException("A server-owned record has no value."))).ToArray();
    }

    /// <summary>Posts a JSON text body; the reply text on 200, otherwise an API error carrying the server's reply.</summary>
    internal static async Task<string> PostAsync(Uri uri, string body, TimeSpan timeout)
    {
        using var http = CreateHttpClient();
        http.Timeout = timeout;
        http.MaxResponseContentBufferSize = ReplyLimits.ServerReplyBytes;
        using var content = RpcHttpKeyExtensions.Utf8(body);
        using var response = await http.PostAsync(uri, content).ConfigureAwait(true);
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(true);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            var code = 0;
            try
            {
                code = JsonNode.Parse(text)?["code"]?.GetValue<int>() ?? 0;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
            }

            throw new ApiResponseException((long)response.StatusCode, text, code);
        }

        return text;
    }

    private static async Task<RpcHttpKeyExtensions.ApiRpc> CallAsync(ServerConfig server, string rpc, JsonNode request)
    {
        ArgumentNullException.ThrowIfNull(server);

        // The id's JSON, wrapped once more as a JSON string: the gateway hands the function that string.
        var body = JsonSerializer.Serialize(request.ToJsonString());
        var uri = RpcUri.GetUriForRpc(server.Scheme, server.Host, server.Port, rpc, server.HttpKey, !ServerConfig.AllowsPlainHttp(server.Environment, server.Host));
        var reply = await PostAsync(uri, body, TimeSpan.FromSeconds(server.Client is Client { Timeout: > 0 } client ? client.Timeout : 5)).ConfigureAwait(true);
        return RpcHttpKeyExtensions.Parse(reply);
    }

    private static JsonObject IdJson(IApiReadStorageObjectId id) => new()
    {
        ["collection"] = id.Collection,
        ["key"] = id.Key,
        ["user_id"] = id.UserId,
        ["version"] = (id as StorageObjectId)?.Version,
    };
}
