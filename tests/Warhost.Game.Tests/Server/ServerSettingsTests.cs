/*
 * Checks how ServerConfig.Load builds its settings in layers: shipped values first, then a JSON
 * file in the ServerConfigs subfolder named after the environment, then variables looked up
 * through a delegate. Because the lookup is passed in, the tests supply a dictionary or lambda and
 * leave the real process environment alone. Other tests cover the https rule, the shared
 * per-environment instances, rpc addresses and the stored device id. xUnit builds a new instance
 * for each test case, so each one works in its own temporary folder, which Dispose removes.
 */
using Pellwick;

namespace Warhost.Game.Tests.Server;

/// <summary>Where the server settings come from, and the device id the game signs in with.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ServerSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "warhost-settings-" + Guid.NewGuid().ToString("N"));

    public ServerSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Shipped_settings_are_overridden_by_the_data_folder_then_the_environment()
    {
        // With no data folder and a lookup that answers null, only the shipped values are left to
        // show.
        var shipped = ServerConfig.Load(RemoteEnv.Live, null, static _ => null);
        Assert.Equal(("http", "127.0.0.1", 7350, "defaultkey", ""), (shipped.Scheme, shipped.Host, shipped.Port, shipped.ServerKey, shipped.HttpKey));

        Directory.CreateDirectory(Path.Combine(_folder, "ServerConfigs"));
        File.WriteAllText(Path.Combine(_folder, "ServerConfigs", "Dev.json"), """{"Host":"dev.example","Port":7450,"ServerKey":"dev-secret"}""");
        // Port is set in both places and Scheme only here, so the result shows the order: 9000
        // replaces the file's 7450, while the host and key from the file survive.
        var env = new Dictionary<string, string> { ["WARHOST_SERVER_PORT"] = "9000", ["WARHOST_SERVER_SCHEME"] = "https" };
        var dev = ServerConfig.Load(RemoteEnv.Dev, _folder, env.GetValueOrDefault);

        Assert.Equal((RemoteEnv.Dev, "https", "dev.example", 9000, "dev-secret"), (dev.Environment, dev.Scheme, dev.Host, dev.Port, dev.ServerKey));
        // The printed form must leave out the server key, since settings are easily written to a
        // log.
        Assert.DoesNotContain("dev-secret", dev.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"Port":"x"}""", null)]
    [InlineData("""{"Scheme":"ftp"}""", null)]
    [InlineData("{}", "70000")]
    [InlineData("not json", null)]
    public void Bad_settings_stop_with_a_clear_error(string file, string? port)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "ServerConfigs"));
        File.WriteAllText(Path.Combine(_folder, "ServerConfigs", "Live.json"), file);
        // Only the port variable is answered. In the "{}" row the file is valid, so the error has
        // to come from 70000, which is above the highest port number, 65535.
        var e = Assert.Throws<InvalidOperationException>(() => ServerConfig.Load(RemoteEnv.Live, _folder, name => name == "WARHOST_SERVER_PORT" ? port : null));
        Assert.Contains("server", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("Live", "http", "game.example", false)]
    [InlineData("Dev", "http", "10.0.0.5", false)]
    [InlineData("Live", "https", "game.example", true)]
    [InlineData("Live", "http", "127.0.0.1", true)]
    [InlineData("Live", "http", "localhost", true)]
    [InlineData("Dev", "http", "[::1]", true)]
    [InlineData("Local", "http", "192.168.1.20", true)]
    public void Plain_http_is_only_for_a_server_on_this_machine_or_the_local_one(string env, string scheme, string host, bool accepted)
    {
        var vars = new Dictionary<string, string> { ["WARHOST_SERVER_SCHEME"] = scheme, ["WARHOST_SERVER_HOST"] = host };
        // Nothing is loaded until the delegate is called, so one delegate serves both the accepted
        // and the refused rows. Loopback hosts pass in any environment tried here, while a LAN
        // address passes over http only for Local.
        var load = () => ServerConfig.Load(Enum.Parse<RemoteEnv>(env), null, vars.GetValueOrDefault);
        if (accepted)
        {
            Assert.Equal(host, load().Host);
        }
        else
        {
            Assert.Contains("must be reached over https", Assert.Throws<InvalidOperationException>(load).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_key_authorised_call_to_a_server_elsewhere_over_plain_http_is_refused_before_sending()
    {
        using var server = new Warhost.TestSupport.InMemoryGameServer();
        // The in-memory server is the HTTP handler, so a request that did go out would appear in
        // its Requests list.
        var client = new Nakama.Client("http", "game.example", 7350, "defaultkey", new Nakama.HttpRequestAdapter(new HttpClient(server)));
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => client.RpcAsyncPost("secret", "default_user_read", "{}"));
        Assert.Contains("need https", refused.Message, StringComparison.Ordinal);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Each_environment_is_loaded_once_with_one_client()
    {
        Assert.Same(ServerConfig.Live, ServerConfig.Live);
        Assert.NotNull(ServerConfig.Live.Client);
        Assert.Same(ServerConfig.Live.Client, ServerConfig.Live.Client);
        Assert.NotSame(ServerConfig.Live, ServerConfig.Dev);
        Assert.Equal(RemoteEnv.Dev, ServerConfig.Dev.Environment);
    }

    [Fact]
    public void Rpc_addresses_escape_the_id_and_the_key()
    {
        var config = new ServerConfig { HttpKey = "a+b=c" };
        // A bare plus sign in a query is commonly read as a space, which would change the key, so
        // it must arrive as %2B.
        Assert.Equal("http://127.0.0.1:7350/v2/rpc/default_user_read?http_key=a%2Bb%3Dc", config.GetUriForRpc("default_user_read").AbsoluteUri);
        // An unescaped slash would split the id into two path segments; é becomes its two UTF-8
        // bytes, C3 A9.
        Assert.Equal("/v2/rpc/a%2Fb%20%C3%A9", config.GetUriForRpc("a/b é").AbsolutePath);
    }

    [Fact]
    public void The_device_id_is_made_once_kept_for_the_owner_only_and_a_damaged_file_is_not_replaced()
    {
        var id = DeviceIdStore.LoadOrCreate(_folder);
        Assert.Equal(id, DeviceIdStore.LoadOrCreate(_folder));
        Assert.InRange(id.Length, 10, 128);
        var path = Path.Combine(_folder, DeviceIdStore.FileName);
        // File.GetUnixFileMode throws on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        // One character is too short for an id. The store must throw and leave the file as it is,
        // because quietly making a new id would sign the player in as another device.
        File.WriteAllText(path, "x");
        Assert.Throws<InvalidDataException>(() => DeviceIdStore.LoadOrCreate(_folder));
        Assert.Equal("x", File.ReadAllText(path));
    }
}
