/*
 * Checks the game's small helpers against a running EngineHost: singleton components, the switch
 * that turns objects off on weak devices, and the adapters that expose the engine's device and
 * preferences to game code. A new host is built for each test and disposed after it.
 * Utility.Device and the device level are static, so Dispose puts them back, and the shared
 * collection keeps these tests from running in parallel with others in it.
 */
using Util;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Platform;
using Warhost.Engine.Storage;

namespace Warhost.Game.Tests.Config;

[Collection(SharedConfigStateCollection.Name)]
public sealed class SceneHelperTests : IDisposable
{
    private readonly IDeviceInfo _device = Utility.Device;
    private readonly EngineHost _host = new(new EngineOptions { FixedStep = 1f / 30f });

    public void Dispose()
    {
        _host.Dispose();
        Utility.Device = _device;
        // Reset after the device is restored, so that no level worked out from a test's fake
        // device outlives the test.
        Utility.ResetDeviceLevel();
    }

    /// <summary>
    /// The singleton tests use one component type each, because It is static per type and an
    /// instance could otherwise carry over.
    /// </summary>
    private sealed class Counter : SingleTonMono<Counter>
    {
        public int Inits;

        protected override void Init() => Inits++;
    }

    [Fact]
    public void A_singleton_component_is_made_once_on_its_own_object()
    {
        var first = Counter.It;
        var second = Counter.It;

        Assert.Same(first, second);
        Assert.Equal(1, first.Inits);
        Assert.Equal("SingleTon_Counter", first.Owner.Name);
    }

    private sealed class Placed : SingleTonMono<Placed>
    {
        public int Inits;

        protected override void Init() => Inits++;
    }

    [Fact]
    public void A_singleton_component_already_in_the_scene_is_found_not_duplicated()
    {
        // Placed before It is first read, so the lookup has something to find. One Init in total
        // shows that being found does not initialise it again.
        var existing = _host.Scenes.CreateObject("hud").AddComponent<Placed>();

        Assert.Same(existing, Placed.It);
        Assert.Equal(1, existing.Inits);
    }

    private sealed class Replaced : SingleTonMono<Replaced>;

    [Fact]
    public void A_destroyed_singleton_is_replaced_on_next_use()
    {
        var first = Replaced.It;
        first.Owner.Destroy();
        // A frame passes between Destroy and the next use, so the test says nothing about asking
        // within the same frame.
        _host.Tick(1f / 30f);

        var second = Replaced.It;

        Assert.NotSame(first, second);
        Assert.False(second.Owner.IsDestroyed);
    }

    /// <summary>
    /// Memory is the same in both cases, so the core count alone decides.
    /// </summary>
    [Theory]
    [InlineData(2, 8192, false)]
    [InlineData(8, 8192, true)]
    public void Objects_marked_for_capable_devices_switch_off_on_weak_ones(int cores, int memory, bool active)
    {
        Utility.Device = new SystemDeviceInfo { ProcessorCount = cores, SystemMemoryMB = memory };
        Utility.ResetDeviceLevel();
        var fog = _host.Scenes.CreateObject("fog");

        // The device must be set first: the active flag is read right after adding, with no tick
        // between.
        fog.AddComponent<DisableOnLowDevice>();

        Assert.Equal(active, fog.ActiveSelf);
    }

    [Fact]
    public void The_engine_device_reports_the_live_screen_and_frame()
    {
        // Built before the resize and the ticks, so the asserts fail if it copies screen size or
        // frame count at construction.
        var device = new EngineDeviceInfo(new DeviceInfo { SystemLanguage = "zh-Hant-TW", ProcessorCount = 6 }, _host.Screen, _host.Clock);
        _host.Screen.SetSize(1080, 2340);
        _host.Tick(1f / 30f);
        _host.Tick(1f / 30f);

        Assert.Equal(SystemLanguage.ChineseTraditional, device.SystemLanguage);
        Assert.Equal(6, device.ProcessorCount);
        Assert.Equal((1080, 2340), (device.ScreenWidth, device.ScreenHeight));
        Assert.Equal(_host.Clock.FrameCount, device.FrameCount);
    }

    [Fact]
    public void The_language_choice_goes_into_the_engine_preferences()
    {
        var preferences = new Preferences(null);
        var store = new EnginePreferenceStore(preferences);

        store.SetInt(LanguageConfig.UserLanguageKey, 22);

        Assert.True(store.HasKey(LanguageConfig.UserLanguageKey));
        // Read from the preferences behind the store, to show that the write went through the
        // adapter.
        Assert.Equal(22, preferences.GetInt(LanguageConfig.UserLanguageKey, -1));
        Assert.Equal(-1, store.GetInt("absent", -1));
    }
}
