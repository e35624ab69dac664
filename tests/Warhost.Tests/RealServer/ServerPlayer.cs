using System.Text.Json.Nodes;
using Nakama;
using Pellwick;

namespace Warhost.Tests.RealServer;

/// <summary>
/// Another device signed in to a player's account on the real server: reads and writes the player's storage and account
/// as the server holds them, so a test sees what reached the server, not what the game believes it sent. Calls run off
/// the test's thread, whose frames belong to the game.
/// </summary>
internal sealed class ServerPlayer
{
    private ServerPlayer(Client client, ISession session)
    {
        Client = client;
        Session = session;
    }

    public Client Client { get; }

    public ISession Session { get; }

    public string UserId => Session.UserId;

    /// <summary>Signs in with a device id; <paramref name="create"/> makes the account when there is none.</summary>
    public static ServerPlayer SignIn(string deviceId, bool create = false)
    {
        var client = RealGameServer.NewClient();
        var session = Wait(() => client.AuthenticateDeviceAsync(deviceId, create: create));
        return new ServerPlayer(client, session);
    }

    /// <summary>Signs in as the device that plays in <paramref name="dataDir"/>.</summary>
    public static ServerPlayer SignInAs(string dataDir) =>
        SignIn(File.ReadAllText(Path.Combine(dataDir, DeviceIdStore.FileName)).Trim());

    /// <summary>The player's stored save collection, parsed; null when the server holds none.</summary>
    public JsonObject? Read(string collection)
    {
        var answer = Wait(() => Client.ReadStorageObjectsAsync(Session, [new StorageObjectId { Collection = collection, Key = Util.SaveDataManager.StorageKey, UserId = UserId }]));
        return answer.Objects.FirstOrDefault()?.Value is { } value ? JsonNode.Parse(value) as JsonObject : null;
    }

    /// <summary>Stores a save collection for the player, as another device's game does.</summary>
    public void Write(string collection, JsonObject value) =>
        Wait(() => Client.WriteStorageObjectsAsync(Session, [new Nakama.WriteStorageObject { Collection = collection, Key = Util.SaveDataManager.StorageKey, Value = value.ToJsonString(), PermissionRead = 1, PermissionWrite = 1 }]));

    public IApiAccount Account() => Wait(() => Client.GetAccountAsync(Session));

    public static T Wait<T>(Func<Task<T>> call) => Task.Run(call).WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();

    public static void Wait(Func<Task> call) => Task.Run(call).WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
}
