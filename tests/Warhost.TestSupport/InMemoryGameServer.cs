using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Warhost.TestSupport;

/// <summary>
/// The game server's REST routes in memory, for the backend client's HTTP adapter: device sign-in (an unknown device
/// gets 404 unless the account may be created; session and refresh tokens expire by <see cref="Clock"/> as a real
/// server's do, answering 401 afterwards), session refresh, account read, device link, storage read
/// (POST /v2/storage), write (PUT /v2/storage) and delete (PUT /v2/storage/delete), and the RPCs
/// "init_account_data" and "retrieve_collection" (a JSON array of the records), device unlink and account update, with the server's JSON shapes; and the realtime socket through
/// <see cref="CreateSocketAdapter"/>. It can be down (no answer, open sockets closed), hang until the caller's
/// time-out, answer an error status, and come back. Nothing leaves the process.
/// </summary>
public sealed partial class InMemoryGameServer : HttpMessageHandler
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _usersByDevice = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string User, DateTimeOffset Expires, bool Refresh)> _userByToken = new(StringComparer.Ordinal);
    private readonly Dictionary<(string User, string Collection, string Key), JsonObject> _objects = [];
    private readonly Dictionary<string, JsonObject> _accounts = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];
    private readonly List<(string Id, string Payload)> _rpcCalls = [];
    private readonly List<InMemorySocketAdapter> _sockets = [];
    private ServerMode _mode = ServerMode.Up;
    private int _tokens;

    public InMemoryGameServer(string serverKey = "defaultkey") => ServerKey = serverKey;

    public string ServerKey { get; }

    /// <summary>The server's clock, which session tokens expire by; the system's unless a test shares its own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long a session token lasts; a stock server's 60 s by default.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a refresh token lasts; a stock server's hour by default.</summary>
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The runtime HTTP key that authorises the server-owned-record functions.</summary>
    public string HttpKey { get; set; } = "test-http/key";

    /// <summary>How the server behaves for the next requests. Going down closes every open socket.</summary>
    public ServerMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            if (value == ServerMode.Down)
            {
                foreach (var socket in OpenSockets)
                {
                    socket.CloseFromServer("connection lost");
                }
            }
        }
    }

    /// <summary>The server functions this server was started without: calling one answers "not found", as a stock server does.</summary>
    public HashSet<string> MissingFunctions { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether "init_account_data" stores the metadata it is given, as the real server function does.</summary>
    public bool StoresAccountMetadata { get; set; } = true;

    /// <summary>The RPCs that reached the server: their id and payload text, in order.</summary>
    public IReadOnlyList<(string Id, string Payload)> RpcCalls
    {
        get
        {
            lock (_gate)
            {
                return _rpcCalls.ToArray();
            }
        }
    }

    /// <summary>
    /// The status a storage write or delete batch gets when it holds this object (collection, key); null lets it
    /// through. 400 is the server's "invalid argument".
    /// </summary>
    public Func<string, string, HttpStatusCode?>? Refuse { get; set; }

    /// <summary>Makes device unlinks fail, as a server error half-way through moving a device would.</summary>
    public bool RefuseUnlink { get; set; }

    /// <summary>Refuses socket upgrades while the REST routes keep working.</summary>
    public bool RefuseSockets { get; set; }

    /// <summary>The sockets connected now.</summary>
    public IReadOnlyList<InMemorySocketAdapter> OpenSockets
    {
        get
        {
            lock (_gate)
            {
                return _sockets.ToArray();
            }
        }
    }

    /// <summary>The status every request gets while <see cref="Mode"/> is <see cref="ServerMode.ErrorStatus"/>.</summary>
    public HttpStatusCode ErrorStatus { get; set; } = HttpStatusCode.InternalServerError;

    /// <summary>How long every answer takes; none by default.</summary>
    public TimeSpan AnswerDelay { get; set; }

    /// <summary>Requests of the routes that match hang until the caller gives up; the others work.</summary>
    public Func<HttpMethod, string, bool>? HangOnly { get; set; }

    /// <summary>Answers only the routes that match with the error status; the others work.</summary>
    public Func<HttpMethod, string, bool>? FailOnly { get; set; }

    /// <summary>What a server in <see cref="ServerMode.Garbage"/> answers: a web page, not the game server's JSON.</summary>
    public const string GarbageBody = "<html><body>It works!</body></html>";

    /// <summary>"METHOD /path" of every request that reached the server, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>The device ids that signed in, in order of first sign-in.</summary>
    public IReadOnlyCollection<string> Devices
    {
        get
        {
            lock (_gate)
            {
                return _usersByDevice.Keys.ToArray();
            }
        }
    }

    public int Count(string methodAndPath) => Requests.Count(r => r == methodAndPath);

    /// <summary>The stored value text of a user's object; null when there is none. The only user when none is given.</summary>
    public string? Value(string collection, string key = "Singleton", string? user = null)
    {
        lock (_gate)
        {
            user ??= _usersByDevice.Values.SingleOrDefault();
            if (user is null)
            {
                return null;
            }

            return _objects.TryGetValue((user, collection, key), out var o) ? o["value"]!.GetValue<string>() : null;
        }
    }

    /// <summary>Stores an object as another device would have: the value text as it stands, valid JSON or not.</summary>
    public void Put(string deviceId, string collection, string value, string key = "Singleton")
    {
        lock (_gate)
        {
            var user = UserOf(deviceId);
            _objects[(user, collection, key)] = StoredObject(user, collection, key, value);
        }
    }

    public void Remove(string deviceId, string collection, string key = "Singleton")
    {
        lock (_gate)
        {
            _objects.Remove((UserOf(deviceId), collection, key));
        }
    }

    /// <summary>A transport for one realtime socket of the client.</summary>
    public InMemorySocketAdapter CreateSocketAdapter() => new(this);

    /// <summary>The account record of a device's user: "username", "metadata" (JSON text) and linked ids.</summary>
    public JsonObject? AccountOf(string deviceId)
    {
        lock (_gate)
        {
            return _usersByDevice.TryGetValue(deviceId, out var user) ? (JsonObject)_accounts[user].DeepClone() : null;
        }
    }

    /// <summary>Sets a field of a device's account, creating the account when the device is new.</summary>
    public void SetAccount(string deviceId, string field, JsonNode? value)
    {
        lock (_gate)
        {
            _accounts[UserOf(deviceId)][field] = value;
        }
    }

    /// <summary>Makes every issued session token invalid, as a server restart with a new signing key would.</summary>
    public void ForgetSessions()
    {
        lock (_gate)
        {
            _userByToken.Clear();
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        switch (Mode)
        {
            case ServerMode.Down:
                throw new HttpRequestException("Connection refused (in-memory server is down)");
            case ServerMode.Hang:
                await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
                break;
        }

        lock (_gate)
        {
            _requests.Add(request.Method.Method + " " + path);
        }

        if (HangOnly?.Invoke(request.Method, path) == true)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }

        if (AnswerDelay > TimeSpan.Zero)
        {
            await Task.Delay(AnswerDelay, cancellationToken).ConfigureAwait(false);
        }

        if (Mode == ServerMode.ErrorStatus || FailOnly?.Invoke(request.Method, path) == true)
        {
            return Error(ErrorStatus, "in-memory server error");
        }

        if (Mode == ServerMode.Garbage)
        {
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(GarbageBody, Encoding.UTF8, "text/html") };
        }

        lock (_gate)
        {
            // A call without a payload comes as a GET.
            if ((request.Method == HttpMethod.Post || request.Method == HttpMethod.Get) && path.StartsWith("/v2/rpc/", StringComparison.Ordinal))
            {
                return Rpc(request, Uri.UnescapeDataString(path["/v2/rpc/".Length..]).ToLowerInvariant(), body);
            }

            return (request.Method.Method, path) switch
            {
                ("POST", "/v2/account/authenticate/device") => AuthenticateDevice(request, body),
                ("POST", "/v2/account/session/refresh") => Refresh(request, body),
                ("GET", "/v2/account") => GetAccount(request),
                ("POST", "/v2/account/link/device") => LinkDevice(request, body),
                ("POST", "/v2/account/unlink/device") => UnlinkDevice(request, body),
                ("PUT", "/v2/account") => UpdateAccount(request, body),
                ("POST", "/v2/storage") => ReadStorage(request, body),
                ("PUT", "/v2/storage") => WriteStorage(request, body),
                ("PUT", "/v2/storage/delete") => DeleteStorage(request, body),
                _ => SocialRoute(request, path, body) ?? TournamentRoute(request, path) ?? Error(HttpStatusCode.NotFound, "Not Found"),
            };
        }
    }

    private HttpResponseMessage AuthenticateDevice(HttpRequestMessage request, string body)
    {
        if (!HasServerKey(request))
        {
            return Error(HttpStatusCode.Unauthorized, "Server key invalid");
        }

        var id = JsonNode.Parse(body)?["id"]?.GetValue<string>() ?? "";
        if (id.Length is < 10 or > 128)
        {
            return Error(HttpStatusCode.BadRequest, "Device ID invalid, must be 10-128 bytes.");
        }

        var created = !_usersByDevice.ContainsKey(id);
        var mayCreate = !(request.RequestUri!.Query.Contains("create=false", StringComparison.OrdinalIgnoreCase));
        if (created && !mayCreate)
        {
            return Error(HttpStatusCode.NotFound, "User account not found.");
        }

        return SessionAnswer(UserOf(id), created);
    }

    private HttpResponseMessage GetAccount(HttpRequestMessage request)
    {
        if (SessionUser(request) is not { } caller)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        var devices = new JsonArray();
        foreach (var (device, user) in _usersByDevice)
        {
            if (user == caller)
            {
                devices.Add(new JsonObject { ["id"] = device });
            }
        }

        var account = _accounts[caller];
        var userJson = new JsonObject
        {
            ["id"] = caller,
            ["username"] = account["username"]?.DeepClone(),
            ["metadata"] = account["metadata"]?.DeepClone() ?? "{}",
            ["lang_tag"] = account["lang"]?.DeepClone() ?? "en",
            ["display_name"] = account["display_name"]?.DeepClone(),
            ["avatar_url"] = account["avatar_url"]?.DeepClone(),
        };
        foreach (var linked in new[] { "facebook_id", "gamecenter_id" })
        {
            if (account[linked] is { } value)
            {
                userJson[linked] = value.DeepClone();
            }
        }

        return Json(HttpStatusCode.OK, new JsonObject { ["user"] = userJson, ["wallet"] = "{}", ["devices"] = devices });
    }

    private HttpResponseMessage LinkDevice(HttpRequestMessage request, string body)
    {
        if (SessionUser(request) is not { } caller)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        var id = JsonNode.Parse(body)?["id"]?.GetValue<string>() ?? "";
        if (_usersByDevice.TryGetValue(id, out var owner) && owner != caller)
        {
            return Error(HttpStatusCode.Conflict, "Device ID already in use.");
        }

        _usersByDevice[id] = caller;
        return Json(HttpStatusCode.OK, []);
    }

    /// <summary>The server-owned-record functions, authorised by the HTTP key; records of no user are under "".</summary>
    private HttpResponseMessage KeyRpc(string id, string body)
    {
        var payload = body.Length == 0 ? "" : JsonNode.Parse(body)?.GetValue<string>() ?? "";
        _rpcCalls.Add((id, payload));
        JsonObject? Find(JsonNode? objectId) =>
            _objects.TryGetValue((objectId?["user_id"]?.GetValue<string>() ?? "", objectId?["collection"]?.GetValue<string>() ?? "", objectId?["key"]?.GetValue<string>() ?? ""), out var o) ? o : null;
        switch (id)
        {
            case "default_user_read":
                var found = Find(JsonNode.Parse(payload));
                return found is null
                    ? Error(HttpStatusCode.NotFound, "Storage object not found.")
                    : Json(HttpStatusCode.OK, new JsonObject { ["id"] = id, ["payload"] = found["value"]!.GetValue<string>() });
            case "default_user_read_objs":
                var list = new JsonArray();
                foreach (var objectId in JsonNode.Parse(payload)?.AsArray() ?? [])
                {
                    if (Find(objectId) is { } o)
                    {
                        list.Add(o.DeepClone());
                    }
                }

                return Json(HttpStatusCode.OK, new JsonObject { ["id"] = id, ["payload"] = list.ToJsonString() });
            default:
                return Error(HttpStatusCode.NotFound, "RPC function not found");
        }
    }

    /// <summary>Stores a server-owned record (no user), as the server's own code would; public-read ones players may read.</summary>
    public void PutSystem(string collection, string key, string value, bool publicRead = false)
    {
        lock (_gate)
        {
            var stored = StoredObject("", collection, key, value);
            if (publicRead)
            {
                stored["permission_read"] = 2;
            }

            _objects[("", collection, key)] = stored;
        }
    }

    private HttpResponseMessage UnlinkDevice(HttpRequestMessage request, string body)
    {
        if (SessionUser(request) is not { } caller)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        var id = JsonNode.Parse(body)?["id"]?.GetValue<string>() ?? "";
        if (RefuseUnlink || !_usersByDevice.TryGetValue(id, out var owner) || owner != caller)
        {
            return Error(HttpStatusCode.BadRequest, "Device ID not linked to this account.");
        }

        _usersByDevice.Remove(id);
        return Json(HttpStatusCode.OK, []);
    }

    private HttpResponseMessage UpdateAccount(HttpRequestMessage request, string body)
    {
        if (SessionUser(request) is not { } caller)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        var update = JsonNode.Parse(body)?.AsObject() ?? [];
        foreach (var (field, stored) in new[] { ("username", "username"), ("display_name", "display_name"), ("avatar_url", "avatar_url"), ("lang_tag", "lang") })
        {
            if (update[field] is { } value)
            {
                _accounts[caller][stored] = value.DeepClone();
            }
        }

        return Json(HttpStatusCode.OK, []);
    }

    private HttpResponseMessage Rpc(HttpRequestMessage request, string id, string body)
    {
        var query = System.Web.HttpUtility.ParseQueryString(request.RequestUri!.Query);
        if (query["http_key"] is { } key)
        {
            return key == HttpKey ? KeyRpc(id, body) : Error(HttpStatusCode.Unauthorized, "HTTP key invalid");
        }

        if (SessionUser(request) is not { } caller)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        // The REST gateway takes the payload as one JSON string.
        var payload = body.Length == 0 ? "" : JsonNode.Parse(body)?.GetValue<string>() ?? "";
        _rpcCalls.Add((id, payload));
        if (MissingFunctions.Contains(id))
        {
            return Error(HttpStatusCode.NotFound, "RPC function not found");
        }

        switch (id)
        {
            case "init_account_data":
                var init = JsonNode.Parse(payload)!.AsObject();
                if (StoresAccountMetadata)
                {
                    _accounts[caller]["metadata"] = init["metadata"]?.GetValue<string>();
                    _accounts[caller]["lang"] = init["lang"]?.GetValue<string>();
                }

                return Json(HttpStatusCode.OK, new JsonObject { ["id"] = id, ["payload"] = "" });
            case "retrieve_collection":
                // A JSON array of the records; a value that is not JSON goes in as its text.
                var records = new JsonArray();
                foreach (var value in _objects.Where(o => o.Key.Collection == payload).Select(o => o.Value["value"]!.GetValue<string>()))
                {
                    records.Add(ParseOrText(value));
                }

                return Json(HttpStatusCode.OK, new JsonObject { ["id"] = id, ["payload"] = records.Count == 0 ? "" : records.ToJsonString() });
            default:
                return SocialRpc(caller, id, payload) ?? SeasonRpc(id, payload) ?? RankingRpc(caller, id, payload) ?? Error(HttpStatusCode.NotFound, "RPC function not found");
        }
    }

    private HttpResponseMessage DeleteStorage(HttpRequestMessage request, string body)
    {
        if (SessionUser(request) is not { } caller)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        foreach (var id in JsonNode.Parse(body)?["object_ids"]?.AsArray() ?? [])
        {
            if (Refuse?.Invoke(id?["collection"]?.GetValue<string>() ?? "", id?["key"]?.GetValue<string>() ?? "") is { } refused)
            {
                return Error(refused, "Storage delete refused.");
            }
        }

        foreach (var id in JsonNode.Parse(body)?["object_ids"]?.AsArray() ?? [])
        {
            _objects.Remove((caller, id?["collection"]?.GetValue<string>() ?? "", id?["key"]?.GetValue<string>() ?? ""));
        }

        return Json(HttpStatusCode.OK, []);
    }

    /// <summary>The web-socket upgrade: refused while down or with an unknown token; hangs out the time-out while hanging.</summary>
    internal async Task<Exception?> AcceptSocketAsync(InMemorySocketAdapter socket, Uri uri, TimeSpan timeout)
    {
        switch (Mode)
        {
            case ServerMode.Down:
                return new HttpRequestException("Connection refused (in-memory server is down)");
            case ServerMode.Hang:
                await Task.Delay(timeout).ConfigureAwait(false);
                return new TimeoutException("The socket connect timed out.");
            case ServerMode.Garbage:
                return new HttpRequestException("The socket upgrade was refused: 200 OK");
        }

        var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
        lock (_gate)
        {
            _requests.Add("WS /ws");
            if (RefuseSockets || UserOfToken(query["token"], refresh: false) is not { } user)
            {
                return new HttpRequestException("The socket upgrade was refused: 401 Unauthorized");
            }

            _sockets.Add(socket);
            SocketAccepted(socket, user);
        }

        return null;
    }

    internal void ForgetSocket(InMemorySocketAdapter socket)
    {
        lock (_gate)
        {
            _sockets.Remove(socket);
        }

        SocketForgotten(socket);
    }

    /// <summary>The answer to a socket request: an empty RPC reply, or an error for anything else.</summary>
    internal JsonObject AnswerSocketEnvelope(InMemorySocketAdapter socket, string cid, JsonObject envelope)
    {
        lock (_gate)
        {
            _requests.Add("WS " + string.Join(",", envelope.Where(p => p.Key != "cid").Select(p => p.Key)));
        }

        if (envelope["rpc"] is JsonObject missing && missing["id"]?.GetValue<string>() is { } missingId && MissingFunctions.Contains(missingId.ToLowerInvariant()))
        {
            lock (_gate)
            {
                _rpcCalls.Add((missingId, ""));
            }

            // The realtime API's "runtime function not found".
            return new JsonObject { ["cid"] = cid, ["error"] = new JsonObject { ["code"] = 5, ["message"] = "RPC function not found" } };
        }

        if (envelope["rpc"] is JsonObject streamRpc && SocialSocketRpc(socket, cid, streamRpc) is { } answer)
        {
            return answer;
        }

        return envelope["rpc"] is JsonObject rpc
            ? new JsonObject { ["cid"] = cid, ["rpc"] = new JsonObject { ["id"] = rpc["id"]?.DeepClone(), ["payload"] = "" } }
            : new JsonObject { ["cid"] = cid, ["error"] = new JsonObject { ["code"] = 3, ["message"] = "Unsupported in memory" } };
    }

    private HttpResponseMessage Refresh(HttpRequestMessage request, string body)
    {
        if (!HasServerKey(request))
        {
            return Error(HttpStatusCode.Unauthorized, "Server key invalid");
        }

        var token = JsonNode.Parse(body)?["token"]?.GetValue<string>() ?? "";
        return UserOfToken(token, refresh: true) is { } user
            ? SessionAnswer(user, false)
            : Error(HttpStatusCode.Unauthorized, "Refresh token invalid or expired.");
    }

    private HttpResponseMessage ReadStorage(HttpRequestMessage request, string body)
    {
        if (SessionUser(request) is not { } caller)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        var found = new JsonArray();
        foreach (var id in JsonNode.Parse(body)?["object_ids"]?.AsArray() ?? [])
        {
            var user = id?["user_id"]?.GetValue<string>() ?? "";
            var key = (user, id?["collection"]?.GetValue<string>() ?? "", id?["key"]?.GetValue<string>() ?? "");
            if (_objects.TryGetValue(key, out var stored) && (user == caller || stored["permission_read"]!.GetValue<int>() == 2))
            {
                found.Add(stored.DeepClone());
            }
        }

        return Json(HttpStatusCode.OK, new JsonObject { ["objects"] = found });
    }

    private HttpResponseMessage WriteStorage(HttpRequestMessage request, string body)
    {
        if (SessionUser(request) is not { } caller)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        var acks = new JsonArray();
        var written = new List<((string, string, string) Key, JsonObject Stored)>();
        foreach (var o in JsonNode.Parse(body)?["objects"]?.AsArray() ?? [])
        {
            var collection = o?["collection"]?.GetValue<string>() ?? "";
            var key = o?["key"]?.GetValue<string>() ?? "";
            var value = o?["value"]?.GetValue<string>() ?? "";
            if (Refuse?.Invoke(collection, key) is { } refused)
            {
                return Error(refused, "Storage write refused.");
            }

            try
            {
                // The server refuses values that are not JSON objects.
                if (JsonNode.Parse(value) is not JsonObject)
                {
                    return Error(HttpStatusCode.BadRequest, "Value must be a JSON object.");
                }
            }
            catch (JsonException)
            {
                return Error(HttpStatusCode.BadRequest, "Value must be a JSON object.");
            }

            var stored = StoredObject(caller, collection, key, value);
            stored["permission_read"] = o?["permission_read"]?.GetValue<int>() ?? 1;
            stored["permission_write"] = o?["permission_write"]?.GetValue<int>() ?? 1;
            written.Add(((caller, collection, key), stored));
            acks.Add(new JsonObject { ["collection"] = collection, ["key"] = key, ["version"] = stored["version"]!.GetValue<string>(), ["user_id"] = caller });
        }

        foreach (var (key, stored) in written)
        {
            _objects[key] = stored;
        }

        return Json(HttpStatusCode.OK, new JsonObject { ["acks"] = acks });
    }

    private string UserOf(string deviceId)
    {
        if (!_usersByDevice.TryGetValue(deviceId, out var user))
        {
            user = Guid.NewGuid().ToString();
            _usersByDevice.Add(deviceId, user);
            _accounts[user] = new JsonObject { ["username"] = "user" + _accounts.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        }

        return user;
    }

    private bool HasServerKey(HttpRequestMessage request) =>
        request.Headers.Authorization is { Scheme: "Basic" } auth
        && Encoding.UTF8.GetString(Convert.FromBase64String(auth.Parameter ?? "")) == ServerKey + ":";

    private string? SessionUser(HttpRequestMessage request) =>
        request.Headers.Authorization is { Scheme: "Bearer", Parameter: { } token } ? UserOfToken(token, refresh: false) : null;

    // A token of its kind that has not expired by the server's clock, as the real server checks it.
    private string? UserOfToken(string? token, bool refresh) =>
        token is not null && _userByToken.TryGetValue(token, out var issued) && issued.Refresh == refresh && Clock.GetUtcNow() < issued.Expires
            ? issued.User
            : null;

    private HttpResponseMessage SessionAnswer(string user, bool created)
    {
        var (token, expires) = Jwt(user, TokenLifetime);
        var (refresh, refreshExpires) = Jwt(user, RefreshTokenLifetime);
        _userByToken[token] = (user, expires, false);
        _userByToken[refresh] = (user, refreshExpires, true);
        return Json(HttpStatusCode.OK, new JsonObject { ["created"] = created, ["token"] = token, ["refresh_token"] = refresh });
    }

    private (string Token, DateTimeOffset Expires) Jwt(string user, TimeSpan life)
    {
        _tokens++;
        var expires = DateTimeOffset.FromUnixTimeSeconds(Clock.GetUtcNow().Add(life).ToUnixTimeSeconds());
        var exp = expires.ToUnixTimeSeconds();
        var payload = new JsonObject { ["tid"] = _tokens.ToString(System.Globalization.CultureInfo.InvariantCulture), ["uid"] = user, ["usn"] = _accounts[user]["username"]?.GetValue<string>() ?? "", ["vrs"] = new JsonObject(), ["exp"] = exp };
        return (Base64Url("{\"alg\":\"HS256\",\"typ\":\"JWT\"}") + "." + Base64Url(payload.ToJsonString()) + "." + Base64Url("signature"), expires);
    }

    private static string Base64Url(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static JsonObject StoredObject(string user, string collection, string key, string value)
    {
        var now = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["collection"] = collection,
            ["key"] = key,
            ["user_id"] = user,
            ["value"] = value,
            ["version"] = Guid.NewGuid().ToString("N"),
            ["permission_read"] = 1,
            ["permission_write"] = 1,
            ["create_time"] = now,
            ["update_time"] = now,
        };
    }

    private static JsonNode? ParseOrText(string value)
    {
        try
        {
            return JsonNode.Parse(value);
        }
        catch (JsonException)
        {
            return JsonValue.Create(value);
        }
    }

    // The gRPC code of the status, as the server's gateway sends it.
    private static HttpResponseMessage Error(HttpStatusCode status, string message) =>
        Json(status, new JsonObject
        {
            ["error"] = message,
            ["code"] = status switch
            {
                HttpStatusCode.BadRequest => 3,
                HttpStatusCode.NotFound => 5,
                HttpStatusCode.Conflict => 6,
                HttpStatusCode.Unauthorized => 16,
                _ => 13,
            },
            ["message"] = message,
        });

    private static HttpResponseMessage Json(HttpStatusCode status, JsonObject body) =>
        new(status) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
}

/// <summary>How the in-memory server answers.</summary>
public enum ServerMode
{
    Up,

    /// <summary>No connection: every request fails at once.</summary>
    Down,

    /// <summary>Requests hang until the caller gives up.</summary>
    Hang,

    /// <summary>Every request gets <see cref="InMemoryGameServer.ErrorStatus"/>.</summary>
    ErrorStatus,

    /// <summary>Every request gets 200 with a web page (something else listens on the port).</summary>
    Garbage,
}
