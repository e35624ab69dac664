/*
 * Drives a KrelManager through delegates instead of a real clock, record source and analytics
 * call, so a test moves time by assigning _now and changes the served record by assigning _record.
 * Make builds the manager and counts record reads in _reads; Placed goes further and loads the
 * record, then the account whose metadata says where the player stands. The join tests must
 * connect the fixture first, because Placed needs its one registered device. Frames of the fixture
 * let a scheduled read happen, and Dispose destroys the managers before the fixture.
 */
using System.Text.Json.Nodes;
using Pellwick;
using Warhost.Game.Tests.Backend.Social;
using Warhost.Seasons;

namespace Warhost.Game.Tests.Seasons;

/// <summary>The tournament's time windows, the record reads and the join rules.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class KrelManagerTests : IDisposable
{
    /// <summary>
    /// The play window lasts three days from here (259,200 s) and the tournament ends two days
    /// after that, at Start + 432,000.
    /// </summary>
    private const int Start = 1_800_000_000;
    private const int EndActive = Start + 3 * 86400;
    private const int EndTime = EndActive + 2 * 86400;

    private readonly SocialFixture _f = new();
    private readonly List<KrelManager> _made = [];
    /// <summary>
    /// The manager reads this field through its Now delegate, so assigning it moves the clock at
    /// once. It begins 100 s inside the play window.
    /// </summary>
    private DateTime _now = KrelManager.UnixToDateTime(Start + 100);
    private int _reads;
    private string _record = Record("T", Start + 10 * 86400);

    public void Dispose()
    {
        // Managers go first, while the fixture they run on still exists.
        foreach (var manager in _made)
        {
            manager.OnDestroy();
        }

        _f.Dispose();
    }

    /// <summary>
    /// Each border second belongs to neither side. The award calculation window is open one second
    /// after EndActive and shut again by 3,600 s after it, long before the tournament expires.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> Windows => new()
    {
        // Seconds of the network clock; active, award calculation, expired.
        { Start, false, false, false },
        { Start + 1, true, false, false },
        { EndActive, false, false, false },
        { EndActive + 1, false, true, false },
        { EndActive + 3600, false, false, false },
        { EndTime, false, false, false },
        { EndTime + 1, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_windows_exclude_their_borders(int now, bool active, bool calculation, bool expired)
    {
        var manager = Make();
        // The record is loaded while the clock is still in the play window; moving _now afterwards
        // shows that the three answers follow the clock at the time of the call.
        _f.Await(manager.LoadCurrentKrelInfoAsync());
        _now = KrelManager.UnixToDateTime(now);
        Assert.Equal((active, calculation, expired), (manager.IsTournamentActive(), manager.IsTimeForAwardCalculation(), manager.HasTournamentExpired()));
    }

    [Fact]
    public void Before_any_record_the_tournament_is_expired_and_not_active()
    {
        var manager = Make();
        Assert.Equal((false, false, true), (manager.IsTournamentActive(), manager.IsTimeForAwardCalculation(), manager.HasTournamentExpired()));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 5, DateTimeKind.Utc), KrelManager.UnixToDateTime(5));
    }

    [Fact]
    public void A_record_whose_next_time_stays_past_is_read_again_no_more_than_once_a_minute()
    {
        var manager = Make();
        _f.Await(manager.LoadCurrentKrelInfoAsync());
        Assert.Equal(1, _reads);

        // The next record is due: one read, and the server has not moved the next time on.
        _now = KrelManager.UnixToDateTime(Start + (10 * 86400) + 61);
        // The clock is 61 s past the next time. The second read returns the same record, whose
        // next time is already past, and the manager then reports it as 0.
        _f.Frames(3);
        Assert.Equal(2, _reads);
        Assert.Equal(0, manager.GetCurrentKrelInfo()!.nextTime);
        // The clock stands still during these frames, so the retry wait cannot run out and the
        // count must stay at 2.
        _f.Frames(20);
        Assert.Equal(2, _reads);

        // One second beyond the retry wait allows a third read. Its record has a next time about
        // ten days ahead, so the frames after it ask nothing.
        _now += KrelManager.StaleRecordRetry + TimeSpan.FromSeconds(1);
        _record = Record("U", Start + (20 * 86400));
        _f.Frames(3);
        Assert.Equal(3, _reads);
        Assert.Equal("U", manager.GetCurrentKrelInfo()!.tournamentID);
        _f.Frames(20);
        Assert.Equal(3, _reads);
    }

    [Fact]
    public void A_record_with_no_next_time_schedules_no_read()
    {
        _record = Record("T", 0);
        var manager = Make();
        _f.Await(manager.LoadCurrentKrelInfoAsync());
        // A month is well past the end of the tournament, so a next time of 0 taken as a real
        // moment would show up here as a second read.
        _now = _now.AddDays(30);
        _f.Frames(10);
        Assert.Equal(1, _reads);
    }

    [Fact]
    public void An_account_placed_in_the_tournament_keeps_its_board_and_another_joins_only_while_it_runs()
    {
        _f.Connect();
        _f.Server.KrelTournamentId = "T";

        // The account's metadata says T_x, board 3: already placed, no call.
        var placed = Placed("""{"tournamentID":"T_x","tournamentIndex":3}""");
        // The joined id is the metadata's tournament id, an underscore and its index: T_x and 3
        // give T_x_3. The loaded record's id is plain T, so the match is not strict equality.
        _f.Await(placed.CheckKrelJoinAsync());
        Assert.Equal("T_x_3", placed.GetCurrentKrelJoined());
        Assert.DoesNotContain(_f.Server.RpcCalls, c => c.Id == "join_krel");

        // Placed in an older tournament U: not placed now; outside the play window nothing is asked.
        var older = Placed("""{"tournamentID":"U","tournamentIndex":1}""");
        _now = KrelManager.UnixToDateTime(EndActive + 10);
        _f.Await(older.CheckKrelJoinAsync());
        Assert.Null(older.GetCurrentKrelJoined());
        Assert.DoesNotContain(_f.Server.RpcCalls, c => c.Id == "join_krel");

        // While it runs the server places the player; the reply's board is the one kept, and the event says so.
        _now = KrelManager.UnixToDateTime(Start + 100);
        string? joined = null;
        older.OnKrelJoined += id => joined = id;
        // The same manager is asked a second time, which shows that the refusal outside the window
        // did not stop a later join.
        _f.Await(older.CheckKrelJoinAsync());
        Assert.Equal(("join_krel", "0"), _f.Server.RpcCalls.Last(c => c.Id == "join_krel"));
        Assert.Equal("T_0", older.GetCurrentKrelJoined());
        Assert.Equal("T_0", joined);
    }

    [Fact]
    public void The_join_waits_for_the_analytics_group_only_so_long_then_goes_on_with_group_0()
    {
        _f.Connect();
        _f.Server.KrelTournamentId = "T";
        // This task never completes, so the join can finish only through the 50 ms time-out.
        var never = new TaskCompletionSource<IReadOnlyDictionary<string, object>?>();
        var manager = Placed("{}", ask: () => never.Task, timeout: TimeSpan.FromMilliseconds(50));
        _f.Await(manager.CheckKrelJoinAsync());
        Assert.Equal(("join_krel", "0"), _f.Server.RpcCalls.Last(c => c.Id == "join_krel"));
        Assert.Equal("T_0", manager.GetCurrentKrelJoined());
    }

    /// <summary>
    /// The strings pick the shape of the answer in the test's switch. Just "abc" and "7" are used
    /// as action values, and of these only "7" parses as a whole number.
    /// </summary>
    public static TheoryData<string?, int> Answers => new()
    {
        { null, 0 },
        { "no-parameters", 0 },
        { "not-a-dictionary", 0 },
        { "abc", 0 },
        { "7", 7 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_group_is_the_answers_whole_action_else_0(string? action, int group)
    {
        IReadOnlyDictionary<string, object>? answer = action switch
        {
            null => null,
            "no-parameters" => new Dictionary<string, object> { ["other"] = 1 },
            "not-a-dictionary" => new Dictionary<string, object> { ["parameters"] = "action=7" },
            _ => new Dictionary<string, object> { ["parameters"] = new Dictionary<string, object> { ["action"] = action } },
        };
        Assert.Equal(group, KrelManager.GroupFromAnswer(answer));
    }

    private static string Record(string id, int nextTime) => new JsonObject
    {
        ["tournamentID"] = id,
        ["currentTournamentIndex"] = 1,
        ["startTime"] = Start,
        ["endActive"] = EndActive,
        ["endTime"] = EndTime,
        ["nextTime"] = nextTime,
        ["config"] = new JsonObject { ["title"] = "Cup", ["condition"] = 0 },
    }.ToJsonString();

    // A manager that read the record and then the account, whose metadata the server holds as given.
    private KrelManager Placed(string metadata, Func<Task<IReadOnlyDictionary<string, object>?>>? ask = null, TimeSpan? timeout = null)
    {
        // The metadata has to be on the server before the account is fetched below. Single throws
        // unless exactly one device is registered, so connect before calling this.
        _f.Server.SetAccount(_f.Server.Devices.Single(), "metadata", metadata);
        var manager = Make(ask, timeout);
        _f.Await(manager.LoadCurrentKrelInfoAsync());
        Assert.NotNull(_f.Await(NakamaController.GetAccountAsync()));
        return manager;
    }

    /// <summary>
    /// With no ask given, the group answer is null at once, which makes the group 0. The zero delay
    /// lets a due read happen without a random or fixed wait.
    /// </summary>
    private KrelManager Make(Func<Task<IReadOnlyDictionary<string, object>?>>? ask = null, TimeSpan? timeout = null)
    {
        var manager = new KrelManager
        {
            Now = () => _now,
            CanJoin = static () => true,
            NextRecordDelay = static () => 0,
            ReadRecord = () =>
            {
                // Counted per call, and _record is looked up at that moment, so a test can swap
                // the record between two reads.
                _reads++;
                return Task.FromResult<string?>(_record);
            },
            AskGroup = ask ?? (static () => Task.FromResult<IReadOnlyDictionary<string, object>?>(null)),
            GroupTimeout = timeout ?? KrelManager.GroupAnswerTimeout,
        };
        _made.Add(manager);
        return manager;
    }
}
