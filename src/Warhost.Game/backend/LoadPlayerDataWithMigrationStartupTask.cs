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

    /// <summary>How start-up's wait for the server's save is timed; real time by default.</summary>
    public Func<TimeSpan, Task>? Delay { get; init; }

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
    /// With <paramref name="showChooser"/>, a start-up that could not compare the saves compares them when the server
    /// answers again, by the same rule and with the same chooser; without it, each collection's newer copy wins. When
    /// server copies were taken, the profile reads its cells again, then its own VIP and day rules, and start-up
    /// tells the screens. Disposing the result ends all of it.
    /// </summary>
    public static IDisposable KeepInSync(PlayerData profile, Func<SaveConflictChooser, Task>? showChooser = null)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var store = SaveDataManager.It;
        void Reloaded() => ReloadProfile(profile);
        void Connected() => _ = store.OnServerConnectedAsync();
        void Quitting() => store.SendMarkedCollectionsToServer();

        store.ReloadedFromServer += Reloaded;
        var previousReconcile = store.Reconcile;
        if (showChooser is not null)
        {
            var task = new LoadPlayerDataWithMigrationStartupTask { ShowChooser = showChooser };
            store.Reconcile = async () => await task.ReloadPlayerDataAsync(profile).ConfigureAwait(true);
        }

        NakamaController.OnConnected += Connected;
        NakamaController.OnQuitting += Quitting;
        NakamaController.OnWritesSent += store.OnWritesSent;
        return new Subscription(() =>
        {
            store.ReloadedFromServer -= Reloaded;
            store.Reconcile = previousReconcile;
            NakamaController.OnConnected -= Connected;
            NakamaController.OnQuitting -= Quitting;
            NakamaController.OnWritesSent -= store.OnWritesSent;
        });
    }

    /// <summary>
    /// After server copies were taken mid-run: every cell reads its key again, then the profile's own VIP and day
    /// rules run, then start-up tells the screens (the menu shows the reloaded team colour, level and currencies).
    /// </summary>
    private static void ReloadProfile(PlayerData profile)
    {
        profile.OnReloadData?.Invoke();
        profile.OnDataReloaded();
        VLMStartup.Instance?.RaiseReloadFinish();
    }

    private sealed class Subscription(Action end) : IDisposable
    {
        private Action? _end = end;

        public void Dispose() => Interlocked.Exchange(ref _end, null)?.Invoke();
    }

    /// <summary>
    /// Settles the save with the server again during the run (the network-error retry, a reconnection after an
    /// offline start): the same comparison as at start-up, so progress made offline is never replaced by the server
    /// copy without the player's choice. Every cell of the profile reads the store again afterwards.
    /// </summary>
    public async Task<Result> ReloadPlayerDataAsync(PlayerData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (SaveDataManager.DontUseServer || NakamaController.Connection != NakamaConnection.Connected)
        {
            return new Result(Path.Offline, null);
        }

        var result = await CompareWithServerAsync(profile, atStartUp: false).ConfigureAwait(true);
        if (NakamaController.Instance is { } client)
        {
            SaveDataManager.It.SendMarkedCollectionsToServer();
            _ = client.FlushWritesAsync();
        }

        return result;
    }

    private async Task<Result> SettleAsync(PlayerData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var store = SaveDataManager.It;
        if (SaveDataManager.DontUseServer)
        {
            return Finish(profile, Path.LocalOnly, markLoaded: true, atStartUp: true);
        }

        if (NakamaController.Connection != NakamaConnection.Connected)
        {
            store.ReconcileWhenConnected(Collections);
            return Finish(profile, Path.Offline, markLoaded: false, atStartUp: true);
        }

        return await CompareWithServerAsync(profile, atStartUp: true).ConfigureAwait(true);
    }

    private async Task<Result> CompareWithServerAsync(PlayerData profile, bool atStartUp)
    {
        var store = SaveDataManager.It;

        // Every collection in one read: "common" decides, the others settle from the same answer. At start-up the
        // menu waits for it only so long; an answer that comes later is settled in the running game instead.
        var read = SaveDataManager.ReadServerCollectionsAsync(Collections);
        var (answered, answer) = atStartUp
            ? await Pellwick.Startup.StartupWaits.Within(read, Pellwick.Startup.StartupWaits.ServerGrace, Delay).ConfigureAwait(true)
            : (true, await read.ConfigureAwait(true));
        var (copies, failure) = answered ? answer : (new Dictionary<string, string?>(), ServerLoadOutcome.ReadFailed);
        if (failure is not null)
        {
            // A failed read is not a missing copy: nothing is pushed, both sides stay as they are until the server answers.
            store.ReconcileWhenConnected(Collections);
            return Finish(profile, Path.ServerReadFailed, markLoaded: false, atStartUp);
        }

        // During the run the tree is ahead of the file by at most a frame; at start-up only the file holds the save.
        var local = (atStartUp ? null : store.saveData["common"] as JsonObject) ?? SaveDataManager.GetLocalData("common") as JsonObject;
        if (copies["common"] is not { } remote)
        {
            Finish(profile, Path.NoServerCopy, markLoaded: true, atStartUp);
            store.OverwriteServerWithLocalCollections(Collections);
            return new Result(Path.NoServerCopy, null);
        }

        SaveConflictChooser.Save remoteSave;
        Known remoteKnows;
        try
        {
            (remoteSave, remoteKnows) = SaveOf(JsonNode.Parse(remote) as JsonObject ?? throw new FormatException("it is not a JSON object"));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            // A damaged server copy is not offered to the player; the collections settle one by one, keeping what is good.
            Log.Error(LogCategory, $"The server's save cannot be read ({e.Message}); the device save is kept.");
            Settle(store, copies, forced: false);
            return Finish(profile, Path.ServerReadFailed, markLoaded: true, atStartUp);
        }

        // No local file is a new device: its default save (level 0, stamp 0) is compared as it stands.
        var (localSave, localKnows) = local is null ? (default, Known.LevelAndStamp) : SaveOf(local);
        if (localKnows == remoteKnows && Agree(localSave, remoteSave))
        {
            // Each collection settles by what changed since the two last agreed, so changes made offline reach the server.
            Settle(store, copies, forced: false);
            return Finish(profile, Path.Agreed, markLoaded: true, atStartUp);
        }

        if (ShowChooser is null)
        {
            Log.Warning(LogCategory, "The device save and the server save disagree and nothing can ask the player; the device save is played and the server copy is left alone.");
            return Finish(profile, Path.ConflictUnanswered, markLoaded: false, atStartUp);
        }

        var chooser = MakeChooser(localSave, remoteSave);
        await ShowChooser(chooser).ConfigureAwait(true);
        var choice = await chooser.Answer.ConfigureAwait(true);
        if (choice == MigrationType.Local)
        {
            Finish(profile, Path.ChoseLocal, markLoaded: true, atStartUp);
            store.OverwriteServerWithLocalCollections(Collections);
            return new Result(Path.ChoseLocal, null);
        }

        return await TakeServerSaveAsync(profile, atStartUp).ConfigureAwait(true);
    }

    /// <summary>
    /// The player chose the server's save: it is taken whatever either device's clock says. It is read again (the
    /// choice may have taken a while) and checked whole before any collection is taken, so a failed read never
    /// leaves a mixed save; when it cannot be taken the player is told why, and nothing of this run is sent.
    /// </summary>
    public async Task<Result> TakeServerSaveAsync(PlayerData profile, bool atStartUp)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var store = SaveDataManager.It;
        var (copies, failure) = await SaveDataManager.ReadServerCollectionsAsync(Collections).ConfigureAwait(true);
        var problems = new List<string>();
        if (failure is null)
        {
            foreach (var name in Collections)
            {
                if (copies[name] is { } text && store.ProblemOfServerCopy(text) is { } problem)
                {
                    problems.Add(name + ": " + problem);
                }
            }
        }

        if (failure is not null || problems.Count > 0)
        {
            Log.Error(LogCategory, $"The server save could not be taken ({(failure is not null ? "the server did not answer" : string.Join(", ", problems))}); nothing is written to the server this run.");
            foreach (var name in Collections)
            {
                // Held back: no change of this run may be pushed over the server copy the player asked for.
                if (store.dataStates.TryGetValue(name, out var state))
                {
                    state.loadInServerFinish = false;
                }
            }

            Finish(profile, Path.RemoteUnavailable, markLoaded: false, atStartUp);
            var result = new Result(Path.RemoteUnavailable, RemoteUnavailableNotice);
            RemoteUnavailable?.Invoke(result);
            return result;
        }

        Settle(store, copies, forced: true);
        return Finish(profile, Path.ChoseRemote, markLoaded: true, atStartUp);
    }

    /// <summary>Raised when the server save the player chose could not be taken, so the screens can say why and offer to try again.</summary>
    public static event Action<Result>? RemoteUnavailable;

    /// <summary>What the player is told when the server save they chose cannot be loaded.</summary>
    public const string RemoteUnavailableNotice =
        "The save on the server could not be loaded. The game goes on with this device's save and leaves the server's save untouched; restart the game to try again.";

    private static void Settle(SaveDataManager store, IReadOnlyDictionary<string, string?> copies, bool forced) =>
        store.ApplyServerCopies(Collections, copies, null, forced);

    /// <summary>Whether a level and a stamp agree: the same level and stamps at most 600 s apart (no overflow).</summary>
    public static bool Agree(SaveConflictChooser.Save local, SaveConflictChooser.Save remote) =>
        local.PlayerLevel == remote.PlayerLevel && Math.Abs((long)local.Timestamp - remote.Timestamp) <= StampGapSeconds;

    private static Result Finish(PlayerData profile, Path path, bool markLoaded, bool atStartUp)
    {
        if (atStartUp)
        {
            // The profile's cells read the settled store now, with the save migrations and the day rule.
            profile.Load();
        }
        else
        {
            ReloadProfile(profile);
        }

        if (markLoaded)
        {
            SaveDataManager.It.MarkCollectionsLoaded(Collections);
        }

        Log.Info(LogCategory, "Start-up save: " + path);
        return new Result(path, null);
    }

    /// <summary>Which of the two compared figures a "common" holds.</summary>
    [Flags]
    private enum Known
    {
        None = 0,
        Level = 1,
        Stamp = 2,
        LevelAndStamp = Level | Stamp,
    }

    /// <summary>
    /// The figures of a "common"; a missing level or stamp counts as 0 for showing, and is told apart, so a copy
    /// without one never agrees with a copy that has it. Gems and gold: 32- or 64-bit integers, anything else 0.
    /// </summary>
    private static (SaveConflictChooser.Save Save, Known Known) SaveOf(JsonObject common)
    {
        var level = Int(common[LevelKey]);
        var stamp = Int(common[SaveDataManager.It.timeSpanKey]);
        var known = (level is null ? Known.None : Known.Level) | (stamp is null ? Known.None : Known.Stamp);
        var save = new SaveConflictChooser.Save(
            (int)Math.Clamp(level ?? 0, int.MinValue, int.MaxValue),
            Int(common[GemsKey]) ?? 0,
            Int(common[GoldKey]) ?? 0,
            (int)Math.Clamp(stamp ?? 0, int.MinValue, int.MaxValue));
        return (save, known);
    }

    // A parsed number converts to either width; one set in this run converts only to its own type.
    private static long? Int(JsonNode? node) => node switch
    {
        JsonValue value when value.GetValueKind() != System.Text.Json.JsonValueKind.Number => null,
        JsonValue value when value.TryGetValue<long>(out var number) => number,
        JsonValue value when value.TryGetValue<int>(out var number) => number,
        _ => null,
    };
}
