using Util;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Player;

/// <summary>
/// A profile on a fresh save folder with the shipped tables, an engine host whose wall clock is a fake clock set to
/// the game clock's start, and start-up finished. <see cref="Load"/> runs the profile's load; map reloads are counted,
/// and every analytics event and currency sound is recorded.
/// </summary>
internal sealed class ProfileFixture : IDisposable
{
    public const float Step = 1f / 30f;

    private readonly SaveStoreFixture _store;

    public ProfileFixture(DateTime? now = null)
    {
        HeadlessBattle.LoadData();
        _store = new SaveStoreFixture();
        var start = now ?? SaveStoreFixture.Clock;
        Clock = new FakeClock(new DateTimeOffset(start));
        Host = new EngineHost(new EngineOptions { FixedStep = Step, Seed = 1, Time = Clock });
        NetworkTime.It.SetTime(start);
        Startup = Host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
        Startup.FinishStartUp();
        Player.mapLoader = () => MapLoads++;
        AnalyticsMgr.ResetForRun();
        DeltaDNAMgr.ResetForRun();
        Analytics.Attach();
        DeltaDNAMgr.CurrencySound += OnSound;
    }

    public FakeClock Clock { get; }

    public EngineHost Host { get; }

    public VLMStartup Startup { get; }

    public PlayerData Player => Startup.playerData;

    public int MapLoads { get; private set; }

    /// <summary>What analytics sent (the sink's records and both channels).</summary>
    public RecordingAnalyticsSink Analytics { get; } = new();

    public List<(DeltaDNAMgr.transaction_type, DeltaDNAMgr.currency_type)> Sounds { get; } = [];

    public static int Now => ResourceManager.getCurrentTime();

    public SaveStoreFixture Store => _store;

    public PlayerData Load()
    {
        Player.Load();
        Player.mapLoader = () => MapLoads++;
        return Player;
    }

    /// <summary>Counts the events a cell raises while it is alive.</summary>
    public static EventCounter Count<T>(ObservableData<T> cell) => new(cell.Key);

    /// <summary>Moves both the wall clock and the game clock (as time passing while the game runs would).</summary>
    public void Pass(TimeSpan by)
    {
        Clock.Advance(by);
        NetworkTime.It.SetTime(NetworkTime.It.GetCurrentTime().Add(by));
    }

    public void Dispose()
    {
        Analytics.Dispose();
        DeltaDNAMgr.CurrencySound -= OnSound;
        DeltaDNAMgr.DeltaDNAStarted = false;
        Host.Dispose();
        _store.Dispose();
    }

    private void OnSound(DeltaDNAMgr.transaction_type t, DeltaDNAMgr.currency_type c) => Sounds.Add((t, c));

    internal sealed class EventCounter : IDisposable
    {
        private readonly string _key;

        public EventCounter(string key)
        {
            _key = key;
            NotificationCenter.It.AddEventHandler(key, OnEvent);
        }

        public int Count { get; private set; }

        public EventArgs? Last { get; private set; }

        public void Dispose() => NotificationCenter.It.RemoveEventHandler(_key, OnEvent);

        private void OnEvent(object? sender, EventArgs e)
        {
            Count++;
            Last = e;
        }
    }
}
