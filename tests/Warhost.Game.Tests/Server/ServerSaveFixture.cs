using Nakama;
using Pellwick;
using Pellwick.Services;
using Util;
using Warhost.Backend;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Server;

/// <summary>
/// The save store on a temporary folder with server storage on, and a backend client talking to an in-memory game
/// server. The client's background retries wait for nothing, so reconnection runs as soon as the server is back.
/// </summary>
internal sealed class ServerSaveFixture : IDisposable
{
    public const string DeviceId = "device-under-test-0001";

    private readonly List<NakamaController> _controllers = [];

    public ServerSaveFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "warhost-server-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        NetworkTime.It.SetTime(Player.SaveStoreFixture.Clock);
        SaveDataManager.DontUseServer = false;
        Database.ResetRegistry();
        Database.PersistentDataPath = Folder;
        NewRun();
    }

    public InMemoryGameServer Server { get; } = new();

    public string Folder { get; }

    public static SaveDataManager Store => SaveDataManager.It;

    public static int Now => Player.SaveStoreFixture.Stamp;

    public NakamaController Controller => NakamaController.Instance!;

    /// <summary>Starts the game over: a fresh store on the same save folder and a fresh client, as the next run would.</summary>
    public void NewRun()
    {
        Store.UseLocalFiles(new LocalSaveFiles(Folder));
        if (NakamaController.Instance is not null)
        {
            ServicesManager.Delete<NakamaController>();
        }

        NakamaController.ResetStatics();
        NakamaController.UseDeviceId(DeviceId);
        NakamaController.Reachability = static () => true;
        ServicesManager.Set(MakeController(null));
    }

    /// <summary>A backend client of the in-memory server whose reconnect waits are 10 ms; not registered.</summary>
    public NakamaController MakeController(List<IAuthProvider>? providers, string serverKey = "defaultkey")
    {
        var config = new ServerConfig { ServerKey = serverKey };
        var client = config.CreateClient(new HttpRequestAdapter(new HttpClient(Server)));
        ((Client)client).Timeout = 1;
        config.Client = client;
        var controller = new NakamaController(providers, config, Server.CreateSocketAdapter)
        {
            Delay = static (_, stop) => Task.Delay(10, stop),
        };
        _controllers.Add(controller);
        return controller;
    }

    public async Task<bool> ConnectAsync() => await Controller.Connect();

    /// <summary>Waits (a bounded number of short waits) until the condition holds; false if it never does.</summary>
    public static async Task<bool> Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            await Task.Delay(10);
        }

        return condition();
    }

    /// <summary>Writes the collection's local file as plain JSON.</summary>
    public void WriteLocal(string collection, string json) => File.WriteAllText(Path.Combine(Folder, collection), json);

    public void PutOnServer(string collection, string json) => Server.Put(DeviceId, collection, json);

    public static SaveDataManager.DataState State(string collection) => Store.dataStates[collection];

    public void Dispose()
    {
        foreach (var controller in _controllers)
        {
            controller.Shutdown(TimeSpan.Zero);
        }

        if (NakamaController.Instance is not null)
        {
            ServicesManager.Delete<NakamaController>();
        }

        foreach (var controller in _controllers)
        {
            controller.OnDestroy();
        }

        NakamaController.ResetStatics();
        NakamaController.UseDeviceId(null);
        Store.UseLocalFiles(null);
        Store.writeStorageObjects.Clear();
        Database.ResetRegistry();
        Database.ForgetPersistentDataPath();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
