/*
 * Tests the startup task that chooses the game definitions and checks the app's version against
 * their minimum, the copying of multipliers from GameDefs to TableTuning, and the building of RPC
 * addresses. The startup tests run without a real clock, network or panel: NewTask passes in
 * delegates, its delay is the task of _timeout, and a test makes the time-out happen by completing
 * that source. Panel and finish calls land in _events in the order they occur. The GameDefs tests
 * go through the fields by reflection, so a multiplier added later is covered without a new test.
 */
using Pellwick;
using VLMSaves;
using Warhost.Backend;

namespace Warhost.Game.Tests.Backend;

[Collection(BackendStaticsCollection.Name)]
public sealed class RemoteConfigStartupTaskTests
{
    private readonly TaskCompletionSource _timeout = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// Parts are compared as numbers, so 3.10 is above 3.9.9. A part that is left out ranks below a
    /// zero: "1.2" fails a minimum of "1.2.0", while "1.2.0" meets "1.2". Leading zeros don't
    /// count, so "01.2" equals "1.2".
    /// </summary>
    [Theory]
    [InlineData("3.2.1", "3.2.1", true)]
    [InlineData("3.2.1", "3.10", false)]
    [InlineData("3.10", "3.9.9", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.2.0", "1.2.0.0", false)]
    [InlineData("2.0", "1.99.99.99", true)]
    [InlineData("01.2", "1.2", true)]
    public void MeetsMinVersion_compares_like_System_Version(string current, string min, bool expected) =>
        Assert.Equal(expected, RemoteConfigStartupTask.MeetsMinVersion(current, min));

    /// <summary>
    /// A version needs two to four plain numbers that fit an int: "1" has too few parts,
    /// "1.2.3.4.5" too many, and 99999999999 overflows. Each text is tried on both sides against a
    /// valid "1.0", so neither argument may go unparsed.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.a")]
    [InlineData(" 1.2")]
    [InlineData("+1.2")]
    [InlineData("1.-2")]
    [InlineData("1.2.")]
    [InlineData("")]
    [InlineData("99999999999.0")]
    public void Texts_that_are_not_versions_are_errors(string text)
    {
        Assert.Throws<FormatException>(() => RemoteConfigStartupTask.MeetsMinVersion(text, "1.0"));
        Assert.Throws<FormatException>(() => RemoteConfigStartupTask.MeetsMinVersion("1.0", text));
    }

    [Fact]
    public async Task A_new_enough_app_finishes_at_once_with_the_server_copy()
    {
        var server = Defs("3.2.1", "server");
        var task = NewTask("3.2.1", connected: true, read: () => Task.FromResult<GameDefs?>(server));

        task.OnStart();

        // Checked before anything is awaited: with a read that has already completed, OnStart must
        // reach the finish in the same call.
        Assert.Equal(["finished True"], _events);
        Assert.Same(server, task.GameDefs);
        // Lets the time-out fire after the finish; the list must still hold a single entry.
        _timeout.SetResult();
        await task.Running;
        Assert.Equal(["finished True"], _events);
    }

    /// <summary>
    /// The rows are a server that answers null, a read that throws, and no connection, where the
    /// read must not even be tried. The local minimum 1.5 is below the app's 2.0, so each of them
    /// ends in Done.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Offline_empty_or_failed_reads_fall_back_to_the_local_copy(bool connected, bool readFails)
    {
        var reads = 0;
        var task = NewTask("2.0", connected, localMin: "1.5", read: () =>
        {
            reads++;
            return readFails ? Task.FromException<GameDefs?>(new HttpRequestException("down")) : Task.FromResult<GameDefs?>(null);
        });

        task.OnStart();

        Assert.Equal(connected ? 1 : 0, reads);
        Assert.Equal("local", task.GameDefs!.minVersioniOS);
        Assert.Equal(RemoteConfigStartupTask.TaskStatus.Done, task.Status);
    }

    [Fact]
    public async Task Too_old_an_app_shows_the_update_panel_and_the_time_out_does_not_pass_it()
    {
        // The default local minimum is 3.10, which is above 3.2.1 because 10 is greater than 2, so
        // the app counts as too old.
        var task = NewTask("3.2.1", connected: false);
        task.OnStart();
        Assert.Equal(["update panel"], _events);

        _timeout.SetResult();
        await task.Running;

        // The status stays at Started and no finish is raised, so a player with an old app can't
        // get in by waiting.
        Assert.Equal(RemoteConfigStartupTask.TaskStatus.Started, task.Status);
        Assert.Equal(["update panel"], _events);
    }

    [Fact]
    public async Task A_malformed_minimum_shows_no_panel_and_the_time_out_finishes()
    {
        // "latest" can't be parsed as a version, so the task can neither pass the app nor ask for
        // an update, and the time-out is what ends it.
        var task = NewTask("1.0", connected: false, localMin: "latest");
        task.OnStart();
        Assert.Empty(_events);

        _timeout.SetResult();
        await task.Running;

        Assert.Equal(["finished True"], _events);
    }

    [Fact]
    public async Task A_late_server_answer_is_kept_but_finishes_nothing_twice()
    {
        // Keeps the read pending until the test completes it, so the time-out is certain to come
        // first.
        var answer = new TaskCompletionSource<GameDefs?>();
        var task = NewTask("9.0", connected: true, read: () => answer.Task);
        task.OnStart();

        _timeout.SetResult();
        // Gives continuations queued by the time-out a turn before the events are checked. Running
        // is awaited only once the late answer has been given.
        await Task.Yield();
        Assert.Equal(["finished True"], _events);
        Assert.Equal("local", task.GameDefs!.minVersioniOS);

        var late = Defs("1.0", "late");
        answer.SetResult(late);
        await task.Running;

        // The late copy replaces the local one, although the finish was already raised with the
        // local one in place.
        Assert.Same(late, task.GameDefs);
        Assert.Equal(["finished True"], _events);
    }

    /// <summary>
    /// The version check in these tests works on minVersionAndroid, which leaves minVersioniOS free
    /// to carry a marker such as "local" or "server" that tells which copy was taken.
    /// </summary>
    private static GameDefs Defs(string minAndroid, string marker) => new() { minVersionAndroid = minAndroid, minVersioniOS = marker };

    /// <summary>
    /// Without a read delegate the server answers null, so a test that only cares about the local
    /// copy can leave it out.
    /// </summary>
    private RemoteConfigStartupTask NewTask(string appVersion, bool connected, Func<Task<GameDefs?>>? read = null, string localMin = "3.10")
    {
        var task = new RemoteConfigStartupTask(new RemoteConfigStartupTask.Dependencies
        {
            AppVersion = appVersion,
            IsConnected = () => connected,
            ShowUpdatePanel = () => _events.Add("update panel"),
            ReadFromServer = read ?? (() => Task.FromResult<GameDefs?>(null)),
            LoadLocal = () => Defs(localMin, "local"),
            Delay = _ => _timeout.Task,
        });
        // Subscribed before the caller runs OnStart, since a finish raised inside that call would
        // otherwise be missed.
        task.Finished += ok => _events.Add("finished " + ok);
        return task;
    }
}

[Collection(BackendStaticsCollection.Name)]
public sealed class GameDefsTests
{
    [Fact]
    public void Game_definitions_compare_by_minimum_versions_and_map_every_multiplier()
    {
        var a = new GameDefs { minVersionAndroid = "1.0", minVersioniOS = "1.1", faction_2_spell_phoenix_cd_mul = 2f };
        var b = new GameDefs { minVersionAndroid = "1.0", minVersioniOS = "1.1" };
        // The two differ in a multiplier and still count as equal; leaving out minVersioniOS is
        // enough to make them unequal.
        Assert.True(a.CheckEqual(b));
        Assert.False(a.CheckEqual(new GameDefs { minVersionAndroid = "1.0" }));
        Assert.EndsWith(" :: version = 0 :: minVersioniOS = 1.1 :: minVersionAndroid = 1.0", a.ToString());

        // Every multiplier field carries over by name, so a new one cannot be forgotten.
        var tuning = a.ToTableTuning();
        foreach (var field in typeof(Warhost.Config.TableTuning).GetFields())
        {
            Assert.Equal(typeof(GameDefs).GetField(field.Name)!.GetValue(a), field.GetValue(tuning));
        }
    }

    [Fact]
    public void The_definitions_and_the_table_tuning_carry_the_same_multipliers_each_to_its_own_field()
    {
        // A multiplier added to one side only, or copied into the wrong field, would be ignored without an error.
        static string[] Names(Type type) =>
            [.. type.GetFields().Where(static f => f.FieldType == typeof(float)).Select(static f => f.Name).Order(StringComparer.Ordinal)];

        Assert.Equal(Names(typeof(Warhost.Config.TableTuning)), Names(typeof(GameDefs)));

        var defs = new GameDefs();
        var fields = typeof(GameDefs).GetFields().Where(static f => f.FieldType == typeof(float)).ToArray();
        for (var i = 0; i < fields.Length; i++)
        {
            // Gives each field its own value, 2, 3, 4 and so on, so a copy into the wrong field
            // shows up. Equal values would hide a swap, and starting at 2 avoids the neutral 1.
            fields[i].SetValue(defs, 2f + i);
        }

        var tuning = defs.ToTableTuning();
        Assert.All(fields, f => Assert.Equal(f.GetValue(defs), typeof(Warhost.Config.TableTuning).GetField(f.Name)!.GetValue(tuning)));
    }

    [Fact]
    public void The_shipped_default_parses_with_neutral_multipliers()
    {
        var defs = GameDefs.LoadBuiltIn("Singleton");
        Assert.NotNull(defs);
        Assert.Equal("1.0", defs.minVersionAndroid);
        Assert.All(typeof(Warhost.Config.TableTuning).GetFields(), f => Assert.Equal(1f, typeof(GameDefs).GetField(f.Name)!.GetValue(defs)));
    }
}

public sealed class RpcUriTests
{
    /// <summary>
    /// A slash in the id becomes %2F, so the id stays one path segment, and an ampersand in the key
    /// becomes %26, so it can't start another parameter. Other letters are escaped as UTF-8 bytes,
    /// ü as %C3%BC, while ~ . _ - stay as they are.
    /// </summary>
    [Theory]
    [InlineData("default_user_read", "k3y", "https://srv.test:7350/v2/rpc/default_user_read?http_key=k3y")]
    [InlineData("a b/c", "p&q=r+s/t", "https://srv.test:7350/v2/rpc/a%20b%2Fc?http_key=p%26q%3Dr%2Bs%2Ft")]
    [InlineData("ünï", "~._-", "https://srv.test:7350/v2/rpc/%C3%BCn%C3%AF?http_key=~._-")]
    public void Id_and_key_are_escaped_as_data_strings(string id, string key, string expected) =>
        Assert.Equal(expected, RpcUri.GetUriForRpc("https", "srv.test", 7350, id, key, requireHttps: true).AbsoluteUri);

    [Fact]
    public void A_missing_key_or_plain_http_on_live_is_refused_without_showing_the_key()
    {
        var missing = Assert.Throws<InvalidOperationException>(() => RpcUri.GetUriForRpc("https", "h", 1, "x", "", true));
        Assert.Equal(RpcUri.MissingKey, missing.Message);

        // The exception text may end up in a log, so it must not contain the key. The same call
        // with requireHttps false succeeds below, which shows that the scheme alone caused the
        // refusal.
        var plain = Assert.Throws<InvalidOperationException>(() => RpcUri.GetUriForRpc("http", "h", 1, "x", "secret", true));
        Assert.DoesNotContain("secret", plain.Message);

        Assert.Equal("http://h:1/v2/rpc/x?http_key=secret", RpcUri.GetUriForRpc("http", "h", 1, "x", "secret", false).AbsoluteUri);
    }
}
