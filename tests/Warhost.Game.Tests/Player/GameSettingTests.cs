/*
 * Checks the settings record from its defaults through storage to the outputs it drives, and the
 * rules behind the battle switches, the view levels, the information line and the window size.
 * Much of this state is static (device, outputs, overlay level, joystick), so the constructor puts
 * in a recorder and Dispose restores what the tests may have changed. Tests of stored choices work
 * on their own Preferences; the storage test goes through a loaded profile and a new run.
 */
using Util;
using Warhost.Battle.Input;
using Warhost.Config;
using Warhost.Engine.Platform;
using Warhost.Engine.Storage;
using Warhost.Player;

namespace Warhost.Game.Tests.Player;

/// <summary>The settings record's defaults, storage and what applying it drives; the panel's battle switches and the display choice.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class GameSettingTests : IDisposable
{
    private readonly IDeviceInfo _device = Utility.Device;
    /// <summary>
    /// Read before the constructor's body runs, so it holds the earlier outputs and not the
    /// recorder.
    /// </summary>
    private readonly IGameSettingOutputs? _outputs = GameSetting.Outputs;
    private readonly RecordingOutputs _recorded = new();

    public GameSettingTests()
    {
        GameSetting.Outputs = _recorded;
    }

    public void Dispose()
    {
        Utility.Device = _device;
        // Must follow the change of device, so that a level worked out for a test's device does
        // not stay in use.
        Utility.ResetDeviceLevel();
        GameSetting.Outputs = _outputs;
        SettingsRules.BattleUILevel = SettingsRules.DefaultBattleUILevel;
        Joystick.AutoFocusTeam = true;
    }

    /// <summary>
    /// View level 1 needs enough processors and enough memory: 2 processors or 3072 MB alone bring
    /// it down to 0. Simplified Chinese gives 0 even on the strong device, Traditional Chinese does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, 8, 8192, 1)]
    [InlineData(SystemLanguage.English, 2, 8192, 0)]
    [InlineData(SystemLanguage.English, 8, 3072, 0)]
    [InlineData(SystemLanguage.ChineseSimplified, 8, 8192, 0)]
    [InlineData(SystemLanguage.ChineseTraditional, 8, 8192, 1)]
    public void A_new_record_has_every_switch_on_and_the_view_level_of_the_device_and_language(SystemLanguage language, int processors, int memoryMb, int view)
    {
        UseDevice(language, processors, memoryMb);

        var setting = new GameSetting();

        Assert.Equal((true, true, true, view), (setting.MusicIsOn, setting.SoundIsOn, setting.VibrateIsOn, setting.viewOnIndex));
    }

    [Fact]
    public void The_record_is_stored_on_the_device_with_its_four_members_and_read_back_in_a_new_run()
    {
        using var f = new ProfileFixture();
        f.Load();
        var cell = f.Player.gameSetting;
        cell.Value.MusicIsOn = false;
        cell.Value.viewOnIndex = 0;
        cell.Value.VibrateIsOn = false;
        // Cleared first, so the check after the save proves that changing the settings does not
        // queue them for the server.
        SaveDataManager.It.dataStates["setting"].needToServer = false;
        // The edits above change the record's members and not the cell's value, so the cell has to
        // be told about them.
        cell.OnValueChange();
        SaveDataManager.It.SaveChangedCollections();

        Assert.False(SaveDataManager.It.dataStates["setting"].needToServer);
        Assert.True(SaveDataManager.It.Get(SaveDataManager.ParseKey("setting/setting"), out var stored));
        // The stored names are part of the save format: renaming a member would lose the choice in
        // existing saves.
        Assert.Equal(["MusicIsOn", "SoundIsOn", "VibrateIsOn", "viewOnIndex"], stored!.AsObject().Select(m => m.Key).Order(StringComparer.Ordinal).ToArray());

        f.Store.NewRun();
        var again = new PlayerData();
        again.Load();

        var read = again.gameSetting.Value;
        // SoundIsOn was left alone and comes back as true, beside the three changed members.
        Assert.Equal((false, true, false, 0), (read.MusicIsOn, read.SoundIsOn, read.VibrateIsOn, read.viewOnIndex));
    }

    /// <summary>
    /// Level 5 lies above the known ones: it renders at 1920 like level 2, but is still passed on
    /// to the quality output as 5.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1136)]
    [InlineData(1, true, 1334)]
    [InlineData(2, true, 1920)]
    [InlineData(5, true, 1920)]
    public void Setting_sends_sound_haptics_quality_post_effects_and_render_height(int view, bool postEffectsKept, int height)
    {
        var setting = new GameSetting { MusicIsOn = false, SoundIsOn = true, VibrateIsOn = false, viewOnIndex = view };

        setting.Setting();

        Assert.Equal(false, _recorded.Music);
        Assert.Equal(true, _recorded.Sound);
        Assert.Equal(false, _recorded.Haptics);
        Assert.Equal(view, _recorded.Quality);
        // Null means that SetPostEffects was not called: level 0 switches the effects off, while
        // higher levels leave them as they are and do not switch them on.
        Assert.Equal(postEffectsKept ? null : false, _recorded.PostEffects);
        Assert.Equal(height, _recorded.RenderHeight);
    }

    [Fact]
    public void The_battle_overlay_button_steps_from_the_stored_level_and_keeps_each_step()
    {
        var preferences = new Preferences(null);
        Assert.Equal(1, SettingsRules.LoadBattleUILevel(preferences));

        var steps = new[] { SettingsRules.StepBattleUILevel(preferences), SettingsRules.StepBattleUILevel(preferences), SettingsRules.StepBattleUILevel(preferences) };

        // From the default 1 the steps go to 2, wrap to 0 and return to 1, and the last one is
        // what stays stored.
        Assert.Equal([2, 0, 1], steps);
        Assert.Equal(1, preferences.GetInt(SettingsRules.BattleUILevelKey));
        Assert.Equal([668, 667, 666], new[] { 0, 1, 2 }.Select(SettingsRules.BattleUICaption).ToArray());

        // A broken stored value starts from the default, not from outside the three levels.
        preferences.SetInt(SettingsRules.BattleUILevelKey, 7);
        Assert.Equal(2, SettingsRules.StepBattleUILevel(preferences));
    }

    [Fact]
    public void Target_locking_flips_the_preference_and_the_joystick_together()
    {
        var preferences = new Preferences(null);
        Assert.True(SettingsRules.ReadAutoTargetLocking(preferences));

        Assert.False(SettingsRules.SwitchAutoTargetLocking(preferences));
        // The fallback of -1 tells a stored 0 from a missing entry.
        Assert.Equal((0, false), (preferences.GetInt(SettingsRules.AutoTargetLockingKey, -1), Joystick.AutoFocusTeam));
        Assert.True(SettingsRules.SwitchAutoTargetLocking(preferences));
        Assert.Equal((1, true), (preferences.GetInt(SettingsRules.AutoTargetLockingKey, -1), Joystick.AutoFocusTeam));
        Assert.Equal((662, 663), (SettingsRules.TargetLockingCaption(true), SettingsRules.TargetLockingCaption(false)));
    }

    /// <summary>
    /// The saved level is cut to the device's, so 2 on a level 1 device shows 1, while a lower
    /// choice of 0 is kept. A device level of -1 counts as 0, so one toggle can still be chosen.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, new[] { true, false, false })]
    [InlineData(1, 2, 1, new[] { true, true, false })]
    [InlineData(1, 0, 0, new[] { true, true, false })]
    [InlineData(-1, 2, 0, new[] { true, false, false })]
    public void The_view_toggles_never_offer_more_than_the_device_carries(int deviceLevel, int saved, int shown, bool[] selectable)
    {
        Assert.Equal(shown, SettingsRules.ShownViewLevel(deviceLevel, saved));
        Assert.Equal(selectable, Enumerable.Range(0, 3).Select(i => SettingsRules.IsViewLevelSelectable(i, deviceLevel)).ToArray());
    }

    [Fact]
    public void The_information_line_shows_a_short_hash_of_the_device_id_and_never_the_id()
    {
        const string deviceId = "3f9c2a7e5b1d4c8f9a0b6e2d7c1f4a3b";

        var line = SettingsRules.InfoLine("ga1", "a_1.0", "1.0.0", null, deviceId);

        Assert.DoesNotContain(deviceId, line, StringComparison.Ordinal);
        // A shortened id would pass the check above, so its first 12 characters are looked for as
        // well.
        Assert.DoesNotContain(deviceId[..12], line, StringComparison.Ordinal);
        var lines = line.Split('\n');
        // The line has three parts: the names joined by blanks, the user (empty when null), and
        // the hash after one blank.
        Assert.Equal(["ga1 a_1.0 1.0.0", "", " " + SettingsRules.DeviceHash(deviceId)], lines);
        Assert.Matches("^[0-9a-f]{8}$", SettingsRules.DeviceHash(deviceId));
        Assert.NotEqual(SettingsRules.DeviceHash(deviceId), SettingsRules.DeviceHash(deviceId + "x"));
        Assert.Equal("-", SettingsRules.DeviceHash(null));
        Assert.Equal("user-1", SettingsRules.InfoLine("", "", "", "user-1", null).Split('\n')[1]);
    }

    [Fact]
    public void The_full_screen_choice_and_window_size_are_kept_and_broken_sizes_ignored()
    {
        var preferences = new Preferences(null);
        var screen = new Screen();
        Assert.False(DisplaySettings.ReadFullScreen(preferences));
        Assert.Null(DisplaySettings.ReadWindowSize(preferences));

        DisplaySettings.SetFullScreen(preferences, screen, true);
        DisplaySettings.RememberWindowSize(preferences, 1600, 900);
        // A width of 10 is refused, so the 1600 x 900 remembered before it stays.
        DisplaySettings.RememberWindowSize(preferences, 10, 900);

        Assert.True(screen.FullScreen);
        Assert.True(DisplaySettings.ReadFullScreen(preferences));
        Assert.Equal((1600, 900), DisplaySettings.ReadWindowSize(preferences));
        preferences.SetInt(DisplaySettings.HeightKey, 100_000);
        // Reading checks the range too: one impossible height makes the whole pair invalid,
        // although the width is fine.
        Assert.Null(DisplaySettings.ReadWindowSize(preferences));
    }

    // Display, remembered size (0 x 0 for none), the size the window opens at.
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 1600, 900, 1600, 900)]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(720, 1280, 1280, 720, 720, 1280)]
    [InlineData(1080, 1920, 1000, 1800, 1000, 1800)]
    [InlineData(1024, 600, 0, 0, 921, 518)]
    [InlineData(1366, 768, 1920, 1080, 1280, 720)]
    public void The_window_opens_at_the_remembered_size_only_while_the_display_holds_it_and_else_fits_the_display(
        int displayWidth, int displayHeight, int keptWidth, int keptHeight, int width, int height)
    {
        (int, int)? kept = keptWidth == 0 ? null : (keptWidth, keptHeight);

        // A remembered 1920 x 1080 does not fit on 1366 x 768, so the window opens at 1280 x 720.
        // On 1024 x 600 that is too large as well, and the result is a smaller 16:9 window of 921
        // x 518. An upright 720 x 1280 display turns down a remembered 1280 x 720 because it is
        // wider than the display.
        Assert.Equal((width, height), DisplaySettings.WindowSizeFor((displayWidth, displayHeight), kept));
    }

    private static void UseDevice(SystemLanguage language, int processors, int memoryMb)
    {
        Utility.Device = new SystemDeviceInfo { SystemLanguage = language, ProcessorCount = processors, SystemMemoryMB = memoryMb };
        // Without the reset, a level worked out for the device before could still be in use.
        Utility.ResetDeviceLevel();
    }

    /// <summary>
    /// Keeps the last value sent to each output. The properties are nullable so that null shows an
    /// output that was not called.
    /// </summary>
    private sealed class RecordingOutputs : IGameSettingOutputs
    {
        public bool? Music { get; private set; }

        public bool? Sound { get; private set; }

        public bool? Haptics { get; private set; }

        public int? Quality { get; private set; }

        public bool? PostEffects { get; private set; }

        public int? RenderHeight { get; private set; }

        public void SetMusic(bool on) => Music = on;

        public void SetSoundBuses(bool on) => Sound = on;

        public void SetQuality(int viewLevel) => Quality = viewLevel;

        public void SetHaptics(bool on) => Haptics = on;

        public void SetPostEffects(bool on) => PostEffects = on;

        public void SetRenderHeight(int height) => RenderHeight = height;
    }
}
