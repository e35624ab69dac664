using System.Globalization;
using Pellwick;
using Pellwick.Services;
using VLMSaves;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Player;

namespace Warhost.Seasons;

/// <summary>
/// The weekly live events: their texts and slots (the server's records, else the local copies or the ones shipped),
/// opened by weekday and hour on the game clock. Opening an event stores its end as the profile timer "LiveOp_" +
/// the kind's name, which the rest of the game reads (<see cref="CheckIsOpen"/>); the timer is saved, so an event
/// keeps its end across restarts.
/// </summary>
public sealed class LiveOpController
{
    public const string SaveKeyHead = "LiveOp_";

    public static readonly string[] ConfigKeys = ["EnergyFrenzy", "GoldRush", "SpoilsOfWar", "ChestSale", "EnchantedChests"];

    public static readonly string[] ScheduleKeys =
    [
        "chestSaleFri", "chestSaleSat", "enchantedChestsWed", "enchantedChestsSun", "energyFrenzyMon",
        "energyFrenzyWed", "goldRushThu", "goldRushTue", "spoilsOfWarFri", "spoilsOfWarTue",
    ];

    public static readonly string[] DevScheduleKeys = ["chestSaleDev", "enchantedChestsDev", "energyFrenzyDev", "goldRushDev", "spoilsOfWarDev"];

    private readonly Func<bool> _isConnected;
    private readonly Func<DateTime> _now;
    private readonly Func<PlayerData?> _player;
    private readonly Func<int, int> _drawDelay;

    public LiveOpController()
        : this(
            static () => NakamaController.Connection == NakamaConnection.Connected,
            static () => NetworkTime.It.GetCurrentTime(),
            static () => VLMStartup.Instance?.playerData,
            static width => Utility.GetRandomInt(0, width))
    {
    }

    /// <param name="isConnected">Whether the server's records can be read.</param>
    /// <param name="now">The game clock, in its own (local) calendar.</param>
    /// <param name="player">The profile holding the end timers.</param>
    /// <param name="drawDelay">A start delay in [0, width).</param>
    public LiveOpController(Func<bool> isConnected, Func<DateTime> now, Func<PlayerData?> player, Func<int, int> drawDelay)
    {
        _isConnected = isConnected;
        _now = now;
        _player = player;
        _drawDelay = drawDelay;
    }

    /// <summary>The game's controller, set by the live-events start-up.</summary>
    public static LiveOpController? Current { get; set; }

    /// <summary>An event opened (its widget shows) or closed.</summary>
    public event Action<LiveOpEventConfig>? EventOpened;

    public event Action<liveOpEventTypes>? EventClosed;

    /// <summary>Use the test slots instead of the weekly ones (the cheat panel's switch).</summary>
    public bool LocalDebugTest { get; set; }

    public Dictionary<liveOpEventTypes, LiveOpEventConfig> liveOpEventConfigs { get; } = [];

    public List<LiveOpEventSchedule> liveOpEventSchedules { get; } = [];

    public List<LiveOpEventSchedule> liveOpEventScheduleTests { get; } = [];

    /// <summary>Events opened and not yet closed, in opening order.</summary>
    public List<liveOpEventTypes> currentEvents { get; } = [];

    public liveOpEventTypes currentOpenEvent { get; private set; }

    /// <summary>The end timer's name of a kind.</summary>
    public static string TimerName(liveOpEventTypes type) => SaveKeyHead + type;

    /// <summary>
    /// Loads the texts and the weekly slots and draws each slot's start delay. A record found nowhere, a slot naming
    /// no known kind or a kind without texts, and a slot whose window leaves its day are left out with one log line.
    /// </summary>
    public async Task LoadAsync()
    {
        LoadedFromServer = _isConnected();
        var configs = await LoadRecords<LiveOpEventConfig>(ConfigKeys).ConfigureAwait(true);
        foreach (var id in ConfigKeys)
        {
            if (configs.GetValueOrDefault(id) is { } config)
            {
                liveOpEventConfigs[config.eventTypes] = config;
            }
        }

        var slots = await LoadRecords<LiveOpEventSchedule>(ScheduleKeys).ConfigureAwait(true);
        foreach (var id in ScheduleKeys)
        {
            if (slots.GetValueOrDefault(id) is { } slot && Usable(slot))
            {
                // A copy: the registered record keeps the stored width.
                var drawn = LiveOpEventSchedule.LoadJSON(RecordJson.Serialize(slot));
                drawn.instanceId = slot.instanceId;
                drawn.range = slot.range > 0 ? _drawDelay(slot.range) : 0;
                liveOpEventSchedules.Add(drawn);
            }
        }
    }

    /// <summary>Whether the last load could ask the server (else it used the local and shipped copies only).</summary>
    public bool LoadedFromServer { get; private set; }

    /// <summary>
    /// Loads the texts and weekly slots again (the server's, once connected) and then replaces the ones in use;
    /// events already open keep their end timers.
    /// </summary>
    public async Task ReloadAsync()
    {
        var fresh = new LiveOpController(_isConnected, _now, _player, _drawDelay);
        await fresh.LoadAsync().ConfigureAwait(true);
        liveOpEventConfigs.Clear();
        foreach (var (type, config) in fresh.liveOpEventConfigs)
        {
            liveOpEventConfigs[type] = config;
        }

        liveOpEventSchedules.Clear();
        liveOpEventSchedules.AddRange(fresh.liveOpEventSchedules);
        LoadedFromServer = fresh.LoadedFromServer;
    }

    /// <summary>Replaces the test slots with the local copies of the test records.</summary>
    public void LoadDevSchedules()
    {
        liveOpEventScheduleTests.Clear();
        foreach (var id in DevScheduleKeys)
        {
            if (Local<LiveOpEventSchedule>(id) is { } slot && Usable(slot))
            {
                liveOpEventScheduleTests.Add(slot);
            }
        }
    }

    /// <summary>The kind whose name matches <paramref name="value"/> without regard to case.</summary>
    public static liveOpEventTypes ParseEnum(string value) =>
        Enum.TryParse<liveOpEventTypes>(value, ignoreCase: true, out var type) && Enum.IsDefined(type) && !int.TryParse(value, out _)
            ? type
            : throw new ArgumentException("No live event is named '" + value + "'.", nameof(value));

    /// <summary>True while the game clock is below the kind's end timer.</summary>
    public bool CheckIsOpen(liveOpEventTypes type) =>
        _player() is { } player && player.StateTimers.Value.TryGetValue(TimerName(type), out var end) && ResourceManager.getCurrentTime() < end;

    /// <summary>Per frame: opens the events whose window has begun and closes those whose end has passed.</summary>
    public void UpdateCurrentEvent()
    {
        var now = _now();
        if (LocalDebugTest)
        {
            liveOpEventSchedules.Clear();
        }

        foreach (var slot in LocalDebugTest ? liveOpEventScheduleTests : liveOpEventSchedules)
        {
            var s = slot.startHour + slot.range;
            if ((int)now.DayOfWeek != slot.startWeekDay || now.Hour < s || !(s + slot.activeHours > now.Hour))
            {
                continue;
            }

            var type = ParseEnum(slot.configSchedule);
            currentOpenEvent = type;
            if (!currentEvents.Contains(type))
            {
                currentEvents.Add(type);
                var end = now.Date.AddHours(s + (int)slot.activeHours);
                _player()?.SetStateTimer(TimerName(type), NetworkTime.TimeToInt(end, false));
                OpenEventFunc(type);
            }
        }

        for (var i = currentEvents.Count - 1; i >= 0; i--)
        {
            if (!CheckIsOpen(currentEvents[i]))
            {
                CloseEventFunc(currentEvents[i]);
            }
        }
    }

    private void OpenEventFunc(liveOpEventTypes type)
    {
        if (liveOpEventConfigs.TryGetValue(type, out var config))
        {
            EventOpened?.Invoke(config);
        }
    }

    /// <summary>Closes an open event: its timer ends now when it still ran.</summary>
    public void CloseEventFunc(liveOpEventTypes type)
    {
        if (!currentEvents.Remove(type))
        {
            return;
        }

        if (CheckIsOpen(type))
        {
            _player()?.SetStateTimer(TimerName(type), ResourceManager.getCurrentTime());
        }

        EventClosed?.Invoke(type);
    }

    [FormerName("CLoaseEventFuncAll")]
    public void CloseEventFuncAll()
    {
        for (var type = liveOpEventTypes.EnergyFrenzy; type <= liveOpEventTypes.BattleBlitz; type++)
        {
            CloseEventFunc(type);
        }
    }

    /// <summary>The developer switch: the test slots instead of the weekly ones, or back (the weekly ones stay emptied).</summary>
    public void SetLocalDebugTest(bool on)
    {
        CloseEventFuncAll();
        LocalDebugTest = on;
        if (on)
        {
            LoadDevSchedules();
        }
    }

    /// <summary>One reminder: when and which text; a repeated text ends in "!".</summary>
    public readonly record struct Reminder(DateTime FireTime, int TextId, string Message);

    /// <summary>The reminders of the coming weekly events (by their earliest start hour), from now.</summary>
    public List<Reminder> RegisterNotifications()
    {
        var now = _now();
        var used = new List<int>();
        var reminders = new List<Reminder>();
        foreach (var slot in liveOpEventSchedules)
        {
            if (!TryParse(slot.configSchedule, out var type) || !liveOpEventConfigs.TryGetValue(type, out var config))
            {
                continue;
            }

            DateTime fire;
            int textId;
            if ((int)now.DayOfWeek == slot.startWeekDay)
            {
                if (now.Hour >= slot.startHour)
                {
                    continue;
                }

                if (slot.teaserStartHour < 1)
                {
                    (fire, textId) = (now.Date.AddHours(slot.startHour), config.notificationIndex);
                }
                else if (now.Hour >= slot.teaserStartHour)
                {
                    continue;
                }
                else
                {
                    (fire, textId) = (now.Date.AddHours(slot.teaserStartHour), config.teaserNoteIndex);
                }
            }
            else
            {
                var day = now.Date.AddDays((slot.startWeekDay - (int)now.DayOfWeek + 7) % 7);
                (fire, textId) = slot.teaserStartHour switch
                {
                    0 => (day.AddHours(slot.startHour), config.notificationIndex),
                    > 0 => (day.AddHours(slot.teaserStartHour), config.teaserNoteIndex),
                    _ => (day.AddHours(slot.startHour), 0),
                };
            }

            var message = LanguageConfig.It.Get(textId);
            if (used.Contains(textId))
            {
                message += "!";
            }
            else
            {
                used.Add(textId);
            }

            reminders.Add(new Reminder(fire, textId, message));
        }

        return reminders;
    }

    private static bool TryParse(string name, out liveOpEventTypes type)
    {
        try
        {
            type = ParseEnum(name);
            return true;
        }
        catch (ArgumentException)
        {
            type = default;
            return false;
        }
    }

    private bool Usable(LiveOpEventSchedule slot)
    {
        string? fault = null;
        if (!TryParse(slot.configSchedule, out var type))
        {
            fault = "names no live event";
        }
        else if (!liveOpEventConfigs.ContainsKey(type))
        {
            fault = "has no text record";
        }
        else if (slot.startWeekDay is < 0 or > 6 || slot.startHour is < 0 or > 23 || slot.range < 0 || !(slot.activeHours > 0)
            || slot.activeHours != MathF.Floor(slot.activeHours) || slot.startHour + Math.Max(slot.range - 1, 0) + slot.activeHours > 24)
        {
            fault = "has a window outside one day";
        }

        if (fault is null)
        {
            return true;
        }

        LoggerService.Warning("live event slot '" + slot.instanceId + "' (" + slot.configSchedule + ") " + fault + "; it is left out");
        return false;
    }

    /// <summary>
    /// The records of <paramref name="ids"/>: the server's while connected (all in one request with the server's key
    /// when it has one; a server record names its id in its instanceId), else, for each the server lacks, the local
    /// copy or the shipped one. A record found nowhere is left out with one log line.
    /// </summary>
    private async Task<Dictionary<string, T>> LoadRecords<T>(string[] ids)
        where T : RemoteConfig<T>, new()
    {
        var found = new Dictionary<string, T>(StringComparer.Ordinal);
        if (_isConnected())
        {
            try
            {
                if (Database.Server?.SystemStorageSettings is { } settings)
                {
                    foreach (var remote in await RemoteConfig<T>.LoadRemoteSystemStorage(settings, ids).ConfigureAwait(true))
                    {
                        if (Array.IndexOf(ids, remote.instanceId) >= 0)
                        {
                            found[remote.instanceId] = remote;
                        }
                    }
                }
                else
                {
                    foreach (var id in ids)
                    {
                        if (await RemoteConfig<T>.LoadRemoteAsync(id, null, false).ConfigureAwait(true) is { } remote)
                        {
                            remote.instanceId = id;
                            found[id] = remote;
                        }
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LoggerService.Warning("load liveopEvent data error: " + e.Message);
            }
        }

        foreach (var id in ids)
        {
            if (found.ContainsKey(id))
            {
                continue;
            }

            if (Local<T>(id) is { } local)
            {
                found[id] = local;
            }
            else
            {
                LoggerService.Warning("live event record '" + id + "' is neither on the server nor on this device; it is left out");
            }
        }

        return found;
    }

    private static T? Local<T>(string id)
        where T : RemoteConfig<T>, new() =>
        RemoteConfig<T>.GetInstance(id) is not null || RemoteConfig<T>.Exists(id) || RemoteConfig<T>.LoadBuiltIn(id) is not null
            ? RemoteConfig<T>.Load(id)
            : null;
}
