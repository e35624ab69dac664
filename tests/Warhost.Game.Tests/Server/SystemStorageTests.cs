/*
 * Reads server-owned records through NakamaSystemStorage and a key-authorised client call, with
 * HTTP requests answered by an in-memory server. The constructor points the static client factory
 * at that server and Dispose puts a plain one back, so each test has its own server. Tests store
 * records with PutSystem, read them through the client, then inspect the recorded requests to see
 * what was really sent.
 */
using Nakama;
using Pellwick;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Server;

/// <summary>Server-owned records read with the server's HTTP key, against the in-memory server.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class SystemStorageTests : IDisposable
{
    // A key that breaks the query unless escaped.
    private const string Key = "k+y&z=1/";

    private readonly InMemoryGameServer _server = new() { HttpKey = Key };

    /// <summary>
    /// The server acts as the message handler. With disposeHandler false, disposing a client leaves
    /// it usable for the next call and for the checks at the end.
    /// </summary>
    public SystemStorageTests() => NakamaSystemStorage.CreateHttpClient = () => new HttpClient(_server, disposeHandler: false);

    public sealed class Notice
    {
        public string title = "";
        public int order;
    }

    private static ServerConfig Settings(string httpKey = Key) => new() { Environment = RemoteEnv.Local, HttpKey = httpKey };

    private static StorageObjectId Id(string key) => new() { Collection = "Notice", Key = key };

    [Fact]
    public async Task Records_are_read_one_or_several_in_the_servers_order()
    {
        _server.PutSystem("Notice", "b/1", """{"title":"second","order":2}""");
        _server.PutSystem("Notice", "a", """{"title":"first","order":1}""");

        var one = await NakamaSystemStorage.ReadObject<Notice>(Settings(), Id("b/1"));
        // The records come back in the order asked for, although "b/1" was stored first. The
        // unknown key is left out, so three ids give two records.
        var several = await NakamaSystemStorage.ReadObjects<Notice>(Settings(), [Id("a"), Id("b/1"), Id("missing")]);
        var none = await NakamaSystemStorage.ReadObjects<Notice>(Settings(), []);

        Assert.Equal(("second", 2), (one!.title, one.order));
        Assert.Equal(["first", "second"], several.Select(static n => n.title));
        Assert.Empty(none);
        // The null user_id asks for a record owned by the server and not by a player.
        Assert.Equal("{\"collection\":\"Notice\",\"key\":\"b/1\",\"user_id\":null,\"version\":null}", _server.RpcCalls[0].Payload);
        Assert.All(_server.Requests, static r => Assert.StartsWith("POST /v2/rpc/default_user_read", r, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Remote_records_are_read_by_the_key_one_or_several_and_a_missing_one_is_none()
    {
        _server.PutSystem("GameDefs", "Singleton", """{"instanceId":"Singleton","version":4,"minVersionAndroid":"2.0"}""");
        _server.PutSystem("GameDefs", "spring", """{"instanceId":"spring","version":5}""");

        var one = await VLMSaves.GameDefs.LoadRemoteSystemStorage(Settings(), "");
        var missing = await VLMSaves.GameDefs.LoadRemoteSystemStorage(Settings(), "winter");
        // A missing key is skipped in a list, while the single read above reports it as null.
        var several = await VLMSaves.GameDefs.LoadRemoteSystemStorage(Settings(), ["spring", "winter", "Singleton"]);

        Assert.Equal(("Singleton", 4, "2.0"), (one!.instanceId, one.version, one.minVersionAndroid));
        Assert.Null(missing);
        Assert.Equal(["spring", "Singleton"], several.Select(static d => d.instanceId));
        Assert.All(_server.RpcCalls, static c => Assert.Contains("\"user_id\":null", c.Payload, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_reply_past_the_size_limit_fails_as_a_broken_one()
    {
        // The title alone fills the limit, and the 12 characters of JSON around it push the reply
        // over.
        _server.PutSystem("Notice", "big", "{\"title\":\"" + new string('x', Pellwick.ReplyLimits.ServerReplyBytes) + "\"}");
        await Assert.ThrowsAsync<HttpRequestException>(() => NakamaSystemStorage.ReadObject<Notice>(Settings(), Id("big")));
    }

    /// <summary>
    /// Both cases ask for a missing record. The wrong key must be answered with 401 and not 404, so
    /// the key is checked before the record is looked up.
    /// </summary>
    [Theory]
    [InlineData("wrong key", 401, "HTTP key invalid")]
    [InlineData(Key, 404, "Storage object not found.")]
    public async Task A_refusal_raises_an_error_carrying_the_servers_answer(string httpKey, int status, string message)
    {
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => NakamaSystemStorage.ReadObject<Notice>(Settings(httpKey), Id("missing")));
        Assert.Equal(status, e.StatusCode);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_key_authorised_call_checks_its_arguments_before_sending_and_never_shows_the_key()
    {
        var client = new ServerConfig().CreateClient(new HttpRequestAdapter(new HttpClient(_server, disposeHandler: false)));
        // The null payload must be caught before anything is sent, which the empty request list
        // confirms.
        await Assert.ThrowsAsync<ArgumentNullException>(() => client.RpcAsyncPost(Key, "default_user_read", null!));
        Assert.Empty(_server.Requests);

        _server.PutSystem("Notice", "a", """{"title":"first"}""");
        var reply = await client.RpcAsyncPost(Key, "default_user_read", """{"collection":"Notice","key":"a"}""");
        Assert.Equal(("default_user_read", """{"title":"first"}"""), (reply.Id, reply.Payload));
        // The key is put on the reply on purpose, so that ToString has something it could reveal.
        reply.HttpKey = Key;
        Assert.DoesNotContain(Key, reply.ToString(), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // The factory is static and would otherwise keep handing later tests a client over the
        // disposed server.
        NakamaSystemStorage.CreateHttpClient = static () => new HttpClient();
        _server.Dispose();
    }
}
