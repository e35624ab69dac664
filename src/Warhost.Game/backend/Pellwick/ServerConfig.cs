using System.Globalization;
using System.Text.Json;
using Nakama;
using Warhost.Engine.Resources;

namespace Pellwick;

/// <summary>
/// Where one environment's game server is and the keys the client presents. Read from the shipped settings file
/// "ServerConfigs/&lt;environment&gt;.json", then from the same file in the data folder, then from the environment
/// (WARHOST_SERVER_SCHEME, _HOST, _PORT, _KEY, WARHOST_SERVER_HTTP_KEY), each overriding the one before.
/// The keys are secrets of the deployment: <see cref="ToString"/> leaves them out.
/// </summary>
public sealed class ServerConfig
{
    public const string SERVER_CONFIGS_PATH = "ServerConfigs/";
    public const string LOCAL_FILENAME = "Local";
    public const string DEV_FILENAME = "Dev";
    public const string LIVE_FILENAME = "Live";

    private static readonly object Gate = new();
    private static readonly ServerConfig?[] Cached = new ServerConfig?[3];

    public RemoteEnv Environment { get; set; }

    /// <summary>The runtime HTTP key of key-authorised calls; empty unless the deployment sets it.</summary>
    public string HttpKey { get; set; } = "";

    public string ServerKey { get; set; } = "defaultkey";

    public string Host { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 7350;

    public string Scheme { get; set; } = "http";

    /// <summary>The game-server client built for this server; set once, when the instance is loaded through its accessor.</summary>
    public IClient? Client { get; set; }

    /// <summary>The data folder whose "ServerConfigs" files override the shipped ones; set once at start.</summary>
    public static string? DataFolder { get; set; }

    /// <summary>
    /// The environment of this build, for the server and the local records alike: Dev in a development build, Live
    /// in every other.
    /// </summary>
    public static RemoteEnv BuildEnvironment =>
#if DEBUG
        RemoteEnv.Dev;
#else
        RemoteEnv.Live;
#endif

    public static ServerConfig Local => LoadCached(RemoteEnv.Local);

    public static ServerConfig Dev => LoadCached(RemoteEnv.Dev);

    public static ServerConfig Live => LoadCached(RemoteEnv.Live);

    /// <summary>Reads one environment's settings: the shipped file, the data folder's file, then the environment variables.</summary>
    public static ServerConfig Load(RemoteEnv env, string? dataFolder, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var name = FileName(env);
        var shipped = TextResources.Load(SERVER_CONFIGS_PATH + name + ".json")
            ?? throw new InvalidOperationException($"The server settings \"{SERVER_CONFIGS_PATH}{name}\" are missing from the game's assets.");
        var config = new ServerConfig { Environment = env };
        config.Apply(shipped, SERVER_CONFIGS_PATH + name + ".json");
        if (dataFolder is not null)
        {
            var overridePath = Path.Combine(dataFolder, "ServerConfigs", name + ".json");
            if (File.Exists(overridePath))
            {
                config.Apply(File.ReadAllText(overridePath), overridePath);
            }
        }

        config.Scheme = environment("WARHOST_SERVER_SCHEME") ?? config.Scheme;
        config.Host = environment("WARHOST_SERVER_HOST") ?? config.Host;
        config.ServerKey = environment("WARHOST_SERVER_KEY") ?? config.ServerKey;
        config.HttpKey = environment("WARHOST_SERVER_HTTP_KEY") ?? config.HttpKey;
        if (environment("WARHOST_SERVER_PORT") is { } port)
        {
            config.Port = ParsePort(port, "WARHOST_SERVER_PORT");
        }

        config.Check(name);
        return config;
    }

    /// <summary>
    /// A client for this server. Requests are not retried by the library: the backend's own loop retries in the
    /// background with back-off, so a dead server never holds up a caller for more than one time-out.
    /// Sessions are refreshed by the backend's sign-in flow, not behind its back.
    /// </summary>
    public IClient CreateClient(IHttpAdapter adapter)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        var client = new Client(Scheme, Host, Port, ServerKey, adapter, autoRefreshSession: false)
        {
            GlobalRetryConfiguration = new RetryConfiguration(baseDelayMs: 500, maxRetries: 0),
            Timeout = 5,
        };
        return client;
    }

    /// <summary>The absolute address of a key-authorised RPC.</summary>
    public Uri GetUriForRpc(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var builder = new UriBuilder(Scheme, Host, Port)
        {
            Path = "/v2/rpc/" + Uri.EscapeDataString(id),
            Query = "http_key=" + Uri.EscapeDataString(HttpKey),
        };
        return builder.Uri;
    }

    /// <summary>
    /// Whether a server may be reached over plain http: only the Local environment's or one on this machine. Any
    /// other carries the session token and the keys, which must not travel in the clear.
    /// </summary>
    public static bool AllowsPlainHttp(RemoteEnv environment, string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return environment == RemoteEnv.Local || IsLoopback(host);
    }

    /// <summary>Whether a host name or address is this machine.</summary>
    public static bool IsLoopback(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var bare = host.Trim('[', ']');
        return string.Equals(bare, "localhost", StringComparison.OrdinalIgnoreCase)
            || (System.Net.IPAddress.TryParse(bare, out var address) && System.Net.IPAddress.IsLoopback(address));
    }

    public override string ToString() => $"{Environment} server {Scheme}://{Host}:{Port.ToString(CultureInfo.InvariantCulture)}";

    private static ServerConfig LoadCached(RemoteEnv env)
    {
        lock (Gate)
        {
            if (Cached[(int)env] is { } cached)
            {
                return cached;
            }

            var config = Load(env, DataFolder, System.Environment.GetEnvironmentVariable);
            config.Client = config.CreateClient(new HttpRequestAdapter(ReplyLimits.Client(null, ReplyLimits.ServerReplyBytes)));
            Cached[(int)env] = config;
            return config;
        }
    }

    private static string FileName(RemoteEnv env) => env switch
    {
        RemoteEnv.Local => LOCAL_FILENAME,
        RemoteEnv.Dev => DEV_FILENAME,
        RemoteEnv.Live => LIVE_FILENAME,
        _ => throw new ArgumentOutOfRangeException(nameof(env)),
    };

    private void Apply(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case nameof(HttpKey): HttpKey = member.Value.GetString() ?? ""; break;
                    case nameof(ServerKey): ServerKey = member.Value.GetString() ?? ""; break;
                    case nameof(Host): Host = member.Value.GetString() ?? ""; break;
                    case nameof(Scheme): Scheme = member.Value.GetString() ?? ""; break;
                    case nameof(Port): Port = member.Value.GetInt32(); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidOperationException($"The server settings {source} cannot be read: {e.Message}", e);
        }
    }

    private static int ParsePort(string text, string source) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            ? port
            : throw new InvalidOperationException($"The server port in {source} is not a number: \"{text}\".");

    private void Check(string name)
    {
        if (Scheme is not ("http" or "https"))
        {
            throw new InvalidOperationException($"The {name} server scheme must be \"http\" or \"https\", not \"{Scheme}\".");
        }

        if (string.IsNullOrWhiteSpace(Host) || Port is <= 0 or > 65535)
        {
            throw new InvalidOperationException($"The {name} server address {Host}:{Port.ToString(CultureInfo.InvariantCulture)} is not valid.");
        }

        if (Scheme == "http" && !AllowsPlainHttp(Environment, Host))
        {
            throw new InvalidOperationException($"The {name} server {Host} must be reached over https; plain http is only for a server on this machine or the Local one.");
        }
    }
}
