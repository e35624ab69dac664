using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Nakama;

namespace Warhost.Tests.RealServer;

/// <summary>
/// The real game server that tools/run-tests.sh starts on this machine (127.0.0.1 only) with the game's server
/// functions loaded, told to the tests through the environment. A test may stop it, kill it and start it again, in
/// the same folder and on the same port; every start and stop is bounded.
/// </summary>
internal static partial class RealGameServer
{
    public const string PortVariable = "WARHOST_TEST_SERVER_PORT";
    public const string DirVariable = "WARHOST_TEST_SERVER_DIR";
    public const string ScriptVariable = "WARHOST_TEST_SERVER_SCRIPT";
    public const string ModulesVariable = "WARHOST_TEST_SERVER_MODULES";

    public const string Host = "127.0.0.1";
    public const string ServerKey = "defaultkey";
    public const string HttpKey = "testhttpkey";

    /// <summary>The id the server gives records of no user.</summary>
    public const string SystemUserId = "00000000-0000-0000-0000-000000000000";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(20);

    /// <summary>Why the real-server tests cannot run here; null when the server is there.</summary>
    public static string? Unavailable
    {
        get
        {
            if (Environment.GetEnvironmentVariable(PortVariable) is not { Length: > 0 } || Environment.GetEnvironmentVariable(DirVariable) is not { Length: > 0 })
            {
                return "No real game server: tools/run-tests.sh starts one when ../shared/tools/game-server/server.sh exists "
                    + $"and passes its port in {PortVariable}, which is not set.";
            }

            return File.Exists(Script) ? null : $"No real game server: the server script {Script} is missing.";
        }
    }

    public static int Port => int.Parse(Environment.GetEnvironmentVariable(PortVariable)!, System.Globalization.CultureInfo.InvariantCulture);

    public static string Dir => Environment.GetEnvironmentVariable(DirVariable)!;

    public static string Script => Environment.GetEnvironmentVariable(ScriptVariable) ?? "";

    public static string Modules => Environment.GetEnvironmentVariable(ModulesVariable) ?? "";

    /// <summary>The composed game's settings for this server.</summary>
    public static ComposedGame.RealServerAddress Address => new(Port, ServerKey, HttpKey);

    /// <summary>A client of the library as another device would make it: no retries, no refresh behind its back.</summary>
    public static Client NewClient() => new("http", Host, Port, ServerKey, HttpRequestAdapter.WithGzip(), autoRefreshSession: false)
    {
        GlobalRetryConfiguration = new RetryConfiguration(baseDelayMs: 100, maxRetries: 0),
        Timeout = 5,
    };

    /// <summary>A realtime socket of <paramref name="client"/>.</summary>
    public static ISocket NewSocket(IClient client) => Socket.From(client, new WebSocketAdapter());

    /// <summary>Starts the server with the game's functions and <paramref name="flags"/>; nothing happens while it is up.</summary>
    public static void Start(params string[] flags)
    {
        RunScript(["start", Dir, "--modules", Modules, .. flags], StartLimit);
        WaitReady();
    }

    /// <summary>Stops the server and waits until its process is gone, so the port is free for the next start.</summary>
    public static void Stop()
    {
        var pid = ServerPid();
        RunScript(["stop", Dir], StopLimit);
        WaitGone(pid);
    }

    /// <summary>Kills the server's process outright, as a crash would, then lets the script tidy up.</summary>
    public static void Kill()
    {
        var pid = ServerPid();
        if (pid is { } id)
        {
            try
            {
                using var process = Process.GetProcessById(id);
                process.Kill();
            }
            catch (ArgumentException)
            {
                // Already gone.
            }
        }

        WaitGone(pid);
        RunScript(["stop", Dir], StopLimit);
    }

    /// <summary>Stops the server and starts it with <paramref name="flags"/> (none: as run-tests.sh started it).</summary>
    public static void Restart(params string[] flags)
    {
        Stop();
        Start(flags);
    }

    /// <summary>Stores a record of no user, as the server's operator does through the console.</summary>
    public static async Task PutServerRecordAsync(string collection, string key, string json, int permissionRead = 2)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://{Host}:{Port + 1}"), Timeout = TimeSpan.FromSeconds(5) };
        var (user, password) = ConsoleLogin();
        using var login = await http.PostAsync("/v2/console/authenticate", Json(new JsonObject { ["username"] = user, ["password"] = password })).ConfigureAwait(false);
        login.EnsureSuccessStatusCode();
        var token = JsonNode.Parse(await login.Content.ReadAsStringAsync().ConfigureAwait(false))!["token"]!.GetValue<string>();
        using var put = new HttpRequestMessage(HttpMethod.Put, $"/v2/console/storage/{Uri.EscapeDataString(collection)}/{Uri.EscapeDataString(key)}/{SystemUserId}")
        {
            Content = Json(new JsonObject { ["value"] = json, ["permission_read"] = permissionRead, ["permission_write"] = 0 }),
        };
        put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(put).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Waits until the server's API answers. Its health check answers as soon as the HTTP side listens, while requests
    /// that go on to the API behind it are refused as unavailable for a moment longer.
    /// </summary>
    private static void WaitReady()
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://{Host}:{Port}"), Timeout = TimeSpan.FromSeconds(2) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(ServerKey + ":")));
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartLimit)
        {
            try
            {
                // A device id too short to sign in: a ready API refuses it as invalid (400).
                using var answer = Task.Run(() => http.PostAsync("/v2/account/authenticate/device?create=false", Json(new JsonObject { ["id"] = "x" }))).GetAwaiter().GetResult();
                if (answer.StatusCode == System.Net.HttpStatusCode.BadRequest)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("The game server's API did not answer after it started.");
    }

    private static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    // The console's login is in the settings the script wrote.
    private static (string User, string Password) ConsoleLogin()
    {
        var config = File.ReadAllText(Path.Combine(Dir, "config.yml"));
        var match = ConsoleLine().Match(config);
        return match.Success ? (match.Groups[1].Value, match.Groups[2].Value) : throw new InvalidOperationException("The server's settings name no console login.");
    }

    [GeneratedRegex(@"console:.*username: *([^,}\s]+), *password: *([^,}\s]+)")]
    private static partial Regex ConsoleLine();

    private static int? ServerPid()
    {
        var file = Path.Combine(Dir, "nakama.pid");
        return File.Exists(file) && int.TryParse(File.ReadAllText(file).Trim(), out var pid) ? pid : null;
    }

    private static void WaitGone(int? pid)
    {
        if (pid is not { } id)
        {
            return;
        }

        var watch = Stopwatch.StartNew();
        while (Directory.Exists("/proc/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)) && watch.Elapsed < StopLimit)
        {
            Thread.Sleep(50);
        }
    }

    private static void RunScript(string[] arguments, TimeSpan limit)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Script);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment[PortVariable] = Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The server script did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"server.sh {arguments[0]} did not finish within {limit.TotalSeconds} s.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"server.sh {arguments[0]} failed ({process.ExitCode}): {output.GetAwaiter().GetResult()}{errors.GetAwaiter().GetResult()}");
        }
    }
}

/// <summary>A test that needs the real game server; skipped, saying why, where there is none.</summary>
internal sealed class RealServerFactAttribute : FactAttribute
{
    public RealServerFactAttribute()
    {
        if (RealGameServer.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A table of cases that needs the real game server; skipped, saying why, where there is none.</summary>
internal sealed class RealServerTheoryAttribute : TheoryAttribute
{
    public RealServerTheoryAttribute()
    {
        if (RealGameServer.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
