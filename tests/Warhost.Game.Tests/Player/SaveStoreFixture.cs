using Util;
using Warhost.Backend;

namespace Warhost.Game.Tests.Player;

/// <summary>
/// The save store on a fresh temporary folder, with local saves not waiting for start-up and the game clock at a
/// fixed time. <see cref="NewRun"/> starts the store over on the same folder, as the next run of the game would.
/// </summary>
internal sealed class SaveStoreFixture : IDisposable
{
    public static readonly DateTime Clock = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    public SaveStoreFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "warhost-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        SaveDataManager.DontUseServer = true;
        NetworkTime.It.SetTime(Clock);
        NewRun();
    }

    public string Folder { get; }

    public static SaveDataManager Store => SaveDataManager.It;

    public static int Stamp => NetworkTime.TimeToInt(Clock, false);

    public string FileOf(string collection) => Path.Combine(Folder, collection);

    public void NewRun() => Store.UseLocalFiles(new LocalSaveFiles(Folder));

    /// <summary>Writes a collection file as plain JSON, as an older or hand-made save would be.</summary>
    public void WritePlain(string collection, string json) => File.WriteAllText(FileOf(collection), json);

    /// <summary>Reads a value once: whether the callback came, and with what.</summary>
    public static (bool Called, T Value) Read<T>(string key, T defaultValue)
    {
        var called = false;
        var value = defaultValue;
        Store.ReadData(key, defaultValue, false, (v, _) =>
        {
            called = true;
            value = v;
        });
        return (called, value);
    }

    public static SaveDataManager.DataState State(string collection) => Store.dataStates[collection];

    public void Dispose()
    {
        Store.UseLocalFiles(null);
        SaveDataManager.DontUseServer = false;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
