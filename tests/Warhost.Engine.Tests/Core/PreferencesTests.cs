/*
 * Checks that Preferences keeps values and their types across a restart, and that neither a bad
 * file nor a failed write loses the user's data. A restart is played by building a second
 * Preferences on the same path, since the constructor does the loading. Setters change memory
 * only; Save, SaveIfChanged or the end of an engine frame writes the file. The tests for bad files
 * and failed writes also look at the disk, and some capture the log to count or find messages.
 */
using Warhost.Engine.Storage;
using Warhost.TestSupport;

namespace Warhost.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only the name is chosen here. Several tests start without the folder, so loading must cope
    /// with its absence and saving must create it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhost-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("userLanguage", 7);
        prefs.SetFloat("volume", 0.5f);
        prefs.SetString("LocalPlayerName", "Ærø – 王");
        prefs.SetInt("gone", 1);
        // Deleted before the first save, so the key must not reach the file at all.
        prefs.DeleteKey("gone");
        prefs.SaveIfChanged();

        var reloaded = new Preferences(FilePath);
        Assert.Null(reloaded.LoadProblem);
        Assert.Equal(7, reloaded.GetInt("userLanguage"));
        Assert.Equal(0.5f, reloaded.GetFloat("volume"));
        Assert.Equal("Ærø – 王", reloaded.GetString("LocalPlayerName"));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal(3, reloaded.GetInt("missing", 3));

        // A value read as another type falls back to the default rather than reinterpreting it.
        Assert.Equal(-1, reloaded.GetInt("volume", -1));
    }

    [Fact]
    public void Floats_round_trip_under_a_comma_decimal_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes 1.25 as "1,25" and takes the dot for a thousands separator, so text
            // written with a dot but parsed by culture would come back as 125.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var prefs = new Preferences(FilePath);
            prefs.SetFloat("zoom", 1.25f);
            prefs.Save();
            Assert.Equal(1.25f, new Preferences(FilePath).GetFloat("zoom"));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Three depths of damage: text that is not JSON, valid JSON whose root is not an object, and
    /// the right layout with a value that doesn't fit its declared type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"x\"}}}")]
    public void A_corrupt_file_is_kept_aside_and_reported_not_wiped(string contents)
    {
        using var log = new CapturingLogSink();
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, contents);

        var prefs = new Preferences(FilePath);

        Assert.NotNull(prefs.LoadProblem);
        // The constructor has already moved the file to a name with a suffix, so nothing written
        // later can overwrite it.
        var kept = Directory.GetFiles(_dir, "preferences.json.unreadable-*");
        Assert.Single(kept);
        Assert.Equal(contents, File.ReadAllText(kept[0]));
        Assert.True(log.Contains(Logging.LogLevel.Error, "could not be read"));

        // The store works on and saves a fresh file beside the kept copy.
        prefs.SetInt("a", 1);
        prefs.Save();
        Assert.Equal(1, new Preferences(FilePath).GetInt("a"));
    }

    [Fact]
    public void Two_bad_files_in_one_second_are_both_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ first");
        // Built only for its effect: loading moves the bad file aside and frees the path for the
        // second one. Both moves usually fall within one second, so a name made from the time to
        // the second alone would clash.
        _ = new Preferences(FilePath);
        File.WriteAllText(FilePath, "{ second");
        _ = new Preferences(FilePath);

        var kept = Directory.GetFiles(_dir, "preferences.json.unreadable-*").Select(File.ReadAllText).Order();
        Assert.Equal(["{ first", "{ second"], kept);
    }

    [Fact]
    public void A_bad_file_that_cannot_be_moved_aside_is_left_alone_and_settings_stay_in_memory()
    {
        using var log = new CapturingLogSink();
        Directory.CreateDirectory(_dir);

        // A name at the file system's length limit leaves no room for the kept copy's suffix, so the move fails.
        var path = Path.Combine(_dir, new string('p', 250));
        // A name of 250 characters still fits the usual limit of 255, so this write works;
        // ".unreadable-" alone adds 12 and goes past it.
        File.WriteAllText(path, "{ not json");

        var prefs = new Preferences(path);
        prefs.SetInt("volume", 3);
        // Must neither throw nor write, because the bad file is still the only copy of the user's
        // settings.
        prefs.Save();

        Assert.True(prefs.SavingBlocked);
        Assert.Contains("settings will not be saved", prefs.LoadProblem, StringComparison.Ordinal);
        Assert.Equal(3, prefs.GetInt("volume"));
        Assert.Equal("{ not json", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_logged_once_then_when_it_fails_another_way_and_when_it_works()
    {
        using var log = new CapturingLogSink();
        var sub = Path.Combine(_dir, "sub");
        var path = Path.Combine(sub, "preferences.json");
        // Makes a folder at the path of the preferences file itself, so that no file can be
        // written there.
        Directory.CreateDirectory(path);
        var prefs = new Preferences(path);
        prefs.SetInt("volume", 3);

        int Failures() => log.Lines.Count(l => l.Level == Logging.LogLevel.Error && l.Message.Contains("Could not save preferences", StringComparison.Ordinal));
        for (var frame = 0; frame < 50; frame++)
        {
            // A failed save leaves the values marked as changed, so each call tries again; 50
            // failures of the same kind must give one log line.
            prefs.SaveIfChanged();
        }

        Assert.Equal(1, Failures());

        // A folder where the file's folder should be: another failure, said once more.
        Directory.Delete(sub, recursive: true);
        File.WriteAllText(sub, "in the way");
        prefs.SaveIfChanged();
        prefs.SaveIfChanged();
        Assert.Equal(2, Failures());

        File.Delete(sub);
        // No setter was called since the failures, so this writes only because the change is still
        // pending. The folder is gone too and has to be created anew.
        prefs.SaveIfChanged();
        Assert.True(log.Contains(Logging.LogLevel.Info, "saved to " + path + " again"));
        Assert.Equal(3, new Preferences(path).GetInt("volume"));
    }

    [Fact]
    public void The_engine_flushes_changed_preferences_at_the_end_of_the_frame()
    {
        var prefs = new Preferences(FilePath);
        // Built directly instead of through TestHost.Create, to hand the host these preferences.
        using var host = new EngineHost(new EngineOptions { FixedStep = TestHost.Step, Preferences = prefs });
        prefs.SetInt("AutoTargetLocking", 0);
        Assert.False(File.Exists(FilePath));
        host.RunFrames(1);
        // The default of 1 differs from the stored 0, so a missing key or file would show.
        Assert.Equal(0, new Preferences(FilePath).GetInt("AutoTargetLocking", 1));
    }
}
