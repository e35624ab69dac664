using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nakama;
using Warhost.Engine.Logging;

namespace Pellwick;

/// <summary>
/// Server functions called with the server's runtime HTTP key instead of a session: a POST to "/v2/rpc/{id}" with
/// the key in the query. The key is a server secret: it is never logged, and the reply's echo of it is left out of
/// the reply's text form.
/// </summary>
public static class RpcHttpKeyExtensions
{
    private const string LogCategory = "Backend";

    /// <summary>The reply of a server function.</summary>
    public sealed class ApiRpc
    {
        [JsonPropertyName("http_key")]
        public string? HttpKey { get; set; }

        [JsonPropertyName("id")]
        public string? Id { get; set; }

        [JsonPropertyName("payload")]
        public string? Payload { get; set; }

        public override string ToString() => $"ApiRpc(Id='{Id}', Payload='{Payload}')";
    }

    /// <summary>
    /// Calls the function <paramref name="id"/> of the client's server with <paramref name="body"/> written as JSON (a
    /// text body becomes a JSON string). Transport and server errors reach the caller.
    /// </summary>
    public static async Task<ApiRpc> RpcAsyncPost(this IClient client, string httpKey, string id, object body)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (httpKey is null)
        {
            throw new ArgumentNullException(nameof(httpKey), "'httpKey' is required but was null.");
        }

        if (id is null)
        {
            throw new ArgumentNullException(nameof(id), "'id' is required but was null.");
        }

        if (body is null)
        {
            throw new ArgumentNullException(nameof(body), "'body' is required but was null.");
        }

        // The key travels in the query: in the clear only to a server on this machine or the Local one.
        var environment = NakamaController.Server is { } server && ReferenceEquals(server.Client, client) ? server.Environment : RemoteEnv.Live;
        var uri = RpcUri.GetUriForRpc(client.Scheme, client.Host, client.Port, id, httpKey, !ServerConfig.AllowsPlainHttp(environment, client.Host));
        var timeout = TimeSpan.FromSeconds(client is Client { Timeout: > 0 } c ? c.Timeout : 15);
        var reply = await NakamaSystemStorage.PostAsync(uri, JsonSerializer.Serialize(body), timeout).ConfigureAwait(true);
        var rpc = Parse(reply);
        Log.Info(LogCategory, "RPC reply: " + rpc);
        return rpc;
    }

    internal static ApiRpc Parse(string reply) =>
        JsonSerializer.Deserialize<ApiRpc>(reply) ?? throw new JsonException("The server function's reply is empty.");

    internal static StringContent Utf8(string text) => new(text, Encoding.UTF8, "application/json");
}
