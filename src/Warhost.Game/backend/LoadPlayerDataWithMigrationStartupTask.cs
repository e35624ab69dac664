using System.Text.Json.Nodes;
using Pellwick;
using Util;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace Warhost.Backend;

/// <summary>
/// Settles the profile's collections with the server at start-up: offline it plays from the local saves and
/// reconciles when the connection comes; online it compares the server's "common" with the local one and, when they
/// disagree, lets the player choose through the save-conflict chooser.
/// </summary>
public sealed class LoadPlayerDataWithMigrationStartupTask
{
    private const string LogCategory = "Save";

    /// <summary>Save stamps further apart than this count as a disagreement.</summary>
    public const int StampGapSeconds = 600;

    public const string LevelKey = "GameData-playerLevel";
    public const string GemsKey = "GemCount";
    public const string GoldKey = "GameData-GoldCount";

    /// <summary>The save collections of the profile.</summary>
    public static readonly IReadOnlyList<string> Collections =
        ["common", "setting", "levelAward", "soldier", "equip", "enchantment", "spell", "shop", "timer", "rankList", "state", "invites"];

    /// <summary>The player's choice in the save-conflict chooser.</summary>
    public enum MigrationType
    {
        Local = 0,
        Remote = 1,
    }

    /// <summary>How start-up settled the save.</summary>
    public enum Path
    {
        LocalOnly,
        Offline,
        NoServerCopy,
        Agreed,
        ChoseLocal,
        ChoseRemote,

        /// <summary>The player chose the server save but it could not be read: the local save is played, nothing goes to the server this run.</summary>
        RemoteUnavailable,

        /// <summary>The saves disagree and nothing can ask the player (headless): the local save is played, nothing goes to the server this run.</summary>
        ConflictUnanswered,

        /// <summary>The server's "common" could not be read: played from the local saves, reconciled by stamp when the server answers again.</summary>
        ServerReadFailed,
    }

    /// <param name="Notice">What the player is to be told; null when nothing.</param>
    public sealed record Result(Path Path, string? Notice);

    /// <summary>Shows the chooser and returns once it is shown; null where nothing can show it (headless).</summary>
    public Func<SaveConflictChooser, Task>? ShowChooser { get; init; }

    /// <summary>Makes a chooser for the two saves; the language table's texts by default.</summary>
    public Func<SaveConflictChooser.Save, SaveConflictChooser.Save, SaveConflictChooser> MakeChooser { get; init; } =
        static (local, remote) => new SaveConflictChooser(local, remote);

    /// <summary>
    /// Settles the save, then, when connected, sends what is marked for the server without waiting for the answer.
    /// Start-up waits here only for the server's answers (each bounded by the client's time-out) and for the player
    /// when the chooser is shown.
    /// </summary>
    public async Task<Result> RunAsync(PlayerData profile)
    {
        var result = await SettleAsync(profile).ConfigureAwait(true);
        if (NakamaController.Connection == NakamaConnection.Connected && NakamaController.Instance is { } client)
        {
            SaveDataManager.It.SendMarkedCollectionsToServer();
            _ = client.FlushWritesAsync();
        }

        return result;
    }

    /// <summary>
    /// Keeps the store in step with the server for the rest of the run: each time the connection comes (back), what
    /// waited for it is reconciled and every marked collection is sent; at quit the marked ones are sent once more.
    /// </summary>
    public static void KeepInSync(PlayerData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var store = SaveDataManager.It;
        store.ReloadedFromServer += () => profile.OnReloadData?.Invoke();
        NakamaController.OnConnected += () => _ = store.OnServerConnectedAsync();
    }

    private async Task<Result> SettleAsync(PlayerData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var store = SaveDataManager.It;
        if (SaveDataManager.DontUseServer)
        {
            return Finish(profile, Path.LocalOnly, markLoaded: true);
        }

        if (NakamaController.Connection != NakamaConnection.Connected)
        {
            store.ReconcileWhenConnected(Collections);
            return Finish(profile, Path.Offline, markLoaded: false);
        }

        var (remote, failure) = await SaveDataManager.ReadServerObjectAsync("common", SaveDataManager.StorageKey, null, true).ConfigureAwait(true);
        if (failure is not null)
        {
            store.ReconcileWhenConnected(Collections);
            return Finish(profile, Path.ServerReadFailed, markLoaded: false);
        }

        var local = SaveDataManager.GetLocalData("common") as JsonObject;
        if (remote is null)
        {
            Finish(profile, Path.NoServerCopy, markLoaded: true);
            store.OverwriteServerWithLocalCollections(Collections);
            return new Result(Path.NoServerCopy, null);
        }

        SaveConflictChooser.Save remoteSave;
        try
        {
            remoteSave = SaveOf(JsonNode.Parse(remote.Value ?? "") as JsonObject ?? throw new FormatException("it is not a JSON object"));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            // A damaged server copy is not offered to the player; the collections settle one by one, keeping what is good.
            Log.Error(LogCategory, $"The server's save cannot be read ({e.Message}); the device save is kept.");
            var loaded = await store.LoadCollectionsAsync(Collections, false).ConfigureAwait(true);
            _ = loaded;
            return Finish(profile, Path.ServerReadFailed, markLoaded: true);
        }

        var localSave = local is null ? default : SaveOf(local);
        if (localSave.PlayerLevel == remoteSave.PlayerLevel && Math.Abs((long)localSave.Timestamp - remoteSave.Timestamp) <= StampGapSeconds)
        {
            // The newer copy of each collection wins, so changes made offline in an earlier run reach the server.
            await store.LoadCollectionsAsync(Collections, false).ConfigureAwait(true);
            return Finish(profile, Path.Agreed, markLoaded: true);
        }

        if (ShowChooser is null)
        {
            Log.Warning(LogCategory, "The device save and the server save disagree and nothing can ask the player; the device save is played and the server copy is left alone.");
            return Finish(profile, Path.ConflictUnanswered, markLoaded: false);
        }

        var chooser = MakeChooser(localSave, remoteSave);
        await ShowChooser(chooser).ConfigureAwait(true);
        var choice = await chooser.Answer.ConfigureAwait(true);
        if (choice == MigrationType.Local)
        {
            Finish(profile, Path.ChoseLocal, markLoaded: true);
            store.OverwriteServerWithLocalCollections(Collections);
            return new Result(Path.ChoseLocal, null);
        }

        // Every server copy is checked before any is taken, so a failed read never leaves a mixed save behind.
        var unreadable = await UnreadableServerCollectionsAsync().ConfigureAwait(true);
        CollectionsLoadResult? result = null;
        if (unreadable.Count == 0)
        {
            result = await store.LoadCollectionsAsync(Collections, true).ConfigureAwait(true);
        }

        if (result is not { ServerAnsweredAll: true })
        {
            var failed = result is null
                ? string.Join(", ", unreadable)
                : string.Join(", ", result.Outcomes.Where(static o => o.Value is not (ServerLoadOutcome.TakenFromServer or ServerLoadOutcome.KeptLocal or ServerLoadOutcome.NothingOnServer)).Select(static o => o.Key));
            Log.Error(LogCategory, $"The server save could not be read whole (collections: {failed}); nothing is written to the server this run.");
            foreach (var name in Collections)
            {
                // Held back: no change of this run may be pushed over the server copy the player asked for.
                if (store.dataStates.TryGetValue(name, out var state))
                {
                    state.loadInServerFinish = false;
                }
            }

            Finish(profile, Path.RemoteUnavailable, markLoaded: false);
            return new Result(Path.RemoteUnavailable, RemoteUnavailableNotice);
        }

        return Finish(profile, Path.ChoseRemote, markLoaded: true);
    }

    /// <summary>What the player is told when the server save they chose cannot be loaded.</summary>
    public const string RemoteUnavailableNotice =
        "The save on the server could not be loaded. The game goes on with this device's save and leaves the server's save untouched; restart the game to try again.";

    private static async Task<List<string>> UnreadableServerCollectionsAsync()
    {
        var unreadable = new List<string>();
        foreach (var name in Collections)
        {
            var (found, failure) = await SaveDataManager.ReadServerObjectAsync(name, SaveDataManager.StorageKey, null, true).ConfigureAwait(true);
            if (failure is not null || (found is not null && !IsObject(found.Value)))
            {
                unreadable.Add(name);
            }
        }

        return unreadable;
    }

    private static bool IsObject(string? text)
    {
        try
        {
            return JsonNode.Parse(text ?? "") is JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static Result Finish(PlayerData profile, Path path, bool markLoaded)
    {
        // The profile's cells read the settled store now, with the save migrations and the day rule.
        profile.Load();
        if (markLoaded)
        {
            SaveDataManager.It.MarkCollectionsLoaded(Collections);
        }

        Log.Info(LogCategory, "Start-up save: " + path);
        return new Result(path, null);
    }

    private static SaveConflictChooser.Save SaveOf(JsonObject common) => new(
        (int)(Int(common[LevelKey]) ?? 1),
        Int(common[GemsKey]) ?? 0,
        Int(common[GoldKey]) ?? 0,
        (int)(Int(common[SaveDataManager.It.timeSpanKey]) ?? 0));

    private static long? Int(JsonNode? node) => node switch
    {
        JsonValue value when value.TryGetValue<long>(out var number) => number,
        JsonValue value when value.TryGetValue<int>(out var number) => number,
        _ => null,
    };
}
