/*
 * Checks the path of a log record from the static LoggerService calls, through the main thread
 * queue, to the registered loggers. A call only queues the record; MainThreadContext.Pump delivers
 * it, so each test logs, pumps and then reads what RecordingLogger or the log sink received. The
 * service registry and LoggerExtensions.Sources are static, so the constructor replaces them,
 * Dispose puts them back, and the shared collection keeps xUnit from running these tests beside
 * others that use the same statics.
 */
using Pellwick.Services;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;
using Warhost.Engine.Threading;

namespace Warhost.Game.Tests.Backend;

[Collection(BackendStaticsCollection.Name)]
public sealed class LoggerServiceTests : IDisposable
{
    private readonly MainThreadContext _main = new();
    private readonly RecordingLogger _recorder = new();
    private readonly LoggerService _service;
    /// <summary>
    /// Field initializers run before the constructor body, so this still holds the sources from
    /// before the constructor replaces them.
    /// </summary>
    private readonly DefaultLogFieldSources _previousSources = LoggerExtensions.Sources;

    public LoggerServiceTests()
    {
        // Services left by an earlier test would otherwise still be registered when this one logs.
        ServicesManager.DeleteAll();
        _service = ServicesManager.Set(new LoggerService(_main));
        LoggerExtensions.Sources = new DefaultLogFieldSources { DeviceModel = "desk", AppId = "app", AppVersion = "1.2.3" };
    }

    public void Dispose()
    {
        ServicesManager.DeleteAll();
        LoggerExtensions.Sources = _previousSources;
    }

    [Fact]
    public async Task A_worker_thread_record_waits_for_the_next_frame_and_gets_the_default_fields()
    {
        _service.AddLogDataCallback(LoggerExtensions.AddDefaultUserData);
        _service.AddLogger(_recorder);

        await Task.Run(() => LoggerService.Warning("from worker", ReportingMethod.LocalAndRemote));
        // Nothing may arrive before the pump, even though the worker's call has already returned.
        Assert.Empty(_recorder.Records);

        _main.Pump();

        var record = Assert.Single(_recorder.Records);
        Assert.Equal(("Warning", "from worker", ReportingMethod.LocalAndRemote), (record.Kind, record.Text, record.Method));
        // There is no await between Pump and this line, so the current thread is the one that
        // pumped. The worker's id here would mean the record was delivered where it was raised.
        Assert.Equal(Environment.CurrentManagedThreadId, record.ThreadId);
        // The call passed no map, so the service made one for the callback to fill. UserId and
        // Preferences are not set in the sources, hence no user_id or username among the fields.
        Assert.Equal(
            [new("device_model", "desk"), new("app_id", "app"), new("app_version", "1.2.3")],
            record.Data!.ToList());
    }

    [Fact]
    public void Without_callbacks_a_record_without_fields_stays_without_a_map()
    {
        _service.AddLogger(_recorder);

        LoggerService.Info("plain");
        _main.Pump();

        // Loggers must therefore accept a null map; one is created only when a callback needs
        // somewhere to write.
        Assert.Null(Assert.Single(_recorder.Records).Data);
    }

    [Fact]
    public void The_map_is_read_at_delivery_and_records_keep_their_order()
    {
        _service.AddLogger(_recorder);
        var map = new Dictionary<string, string> { ["a"] = "1" };

        LoggerService.Error("first", ReportingMethod.LocalOnly, map);
        LoggerService.Info("second");
        // The service keeps a reference to the caller's map, not a copy. A change made between the
        // call and the pump shows up in the delivered record, so a caller that reuses one map for
        // several records changes those still waiting.
        map["late"] = "2";
        _main.Pump();

        Assert.Equal(["first", "second"], _recorder.Records.Select(r => r.Text));
        Assert.Equal("2", _recorder.Records[0].Data!["late"]);
    }

    [Fact]
    public void Records_raised_with_no_service_registered_are_dropped()
    {
        ServicesManager.DeleteAll();

        LoggerService.Error("lost");

        // The drop happens at the call itself: nothing is queued that a service registered later
        // could still deliver.
        Assert.Equal(0, _main.PendingCount);
    }

    [Fact]
    public void Default_fields_overwrite_the_callers_and_appear_only_when_known()
    {
        // The preferences start without a player name, so the first pass has no username to add.
        // The name is looked up again on each call, which is why the second pass finds "Ada" with
        // the same sources.
        var prefs = new Preferences(null);
        LoggerExtensions.Sources = new DefaultLogFieldSources
        {
            UserId = () => "server-id",
            Preferences = () => prefs,
            DeviceModel = "desk",
            AppId = "app",
            AppVersion = "1",
        };
        var data = new Dictionary<string, string> { ["user_id"] = "mine" };

        LoggerExtensions.AddDefaultUserData(data);
        Assert.Equal("server-id", data["user_id"]);
        Assert.False(data.ContainsKey("username"));

        prefs.SetString("LocalPlayerName", "Ada");
        LoggerExtensions.AddDefaultUserData(data);
        Assert.Equal("Ada", data["username"]);
    }

    [Fact]
    public void The_local_logger_adds_exception_fields_that_later_loggers_see()
    {
        using var engine = new EngineLogger();
        // An empty callback is enough to make the service create a map, which gives the two
        // loggers a common place to read and write.
        _service.AddLogDataCallback(_ => { });
        // Order matters: loggers run in the order they were added and share one map, so the
        // recorder sees the exception fields only because it comes second.
        _service.AddLogger(engine);
        _service.AddLogger(_recorder);

        LoggerService.Exception(new InvalidOperationException("bad state"), "failed");
        _main.Pump();

        var data = Assert.Single(_recorder.Records).Data!;
        Assert.Equal("bad state", data["exception_message"]);
        Assert.Equal("", data["exception_stack"]); // never thrown, so no stack

        var untouched = new Dictionary<string, string>();
        // Without an exception there is nothing to describe, so the map must stay empty instead of
        // gaining blank exception fields.
        engine.LogException(null, "no exception", ReportingMethod.LocalOnly, untouched);
        Assert.Empty(untouched);
    }

    [Fact]
    public void The_local_logger_writes_each_record_to_the_device_log_with_its_own_fields_once()
    {
        using var engine = new EngineLogger();
        using var log = new Warhost.TestSupport.CapturingLogSink();
        _service.AddLogDataCallback(LoggerExtensions.AddDefaultUserData);
        _service.AddLogger(engine);

        LoggerService.Warning("save failed", ReportingMethod.LocalOnly, new Dictionary<string, string> { ["collection_key"] = "common" });
        // This raises a record of its own, which comes back to the same engine logger. Writing it
        // to the device log again would repeat a message that is already there, so the only line
        // expected below is the warning.
        EngineLogger.OnMessage(LogLevel.Error, "broke", new InvalidOperationException("x"));
        _main.Pump();

        var lines = log.Lines.Where(l => l.Category == EngineLogger.LogCategory).ToArray();
        var line = Assert.Single(lines);
        // The default fields were added to the map too, but the line shows just the field the
        // caller passed.
        Assert.Equal((LogLevel.Warning, "save failed [collection_key: common]"), (line.Level, line.Message));
    }

    [Fact]
    public void Only_logged_exceptions_become_unhandled_client_exception_records()
    {
        _service.AddLogger(_recorder);

        // Each of the first two calls lacks one condition: an error without an exception, then an
        // exception below error level. Only the third meets both.
        EngineLogger.OnMessage(LogLevel.Error, "no exception", null);
        EngineLogger.OnMessage(LogLevel.Warning, "warning", new InvalidOperationException());
        EngineLogger.OnMessage(LogLevel.Error, "broke", new InvalidOperationException("x"));
        _main.Pump();

        var record = Assert.Single(_recorder.Records);
        Assert.Equal(("Error", "Unhandled Client Exception", ReportingMethod.LocalAndRemote), (record.Kind, record.Text, record.Method));
        // The logged text moves into the condition field, because the record's own text is fixed.
        // The stack is empty as the exception was never thrown.
        Assert.Equal([new("condition", "broke"), new("exception_stack", "")], record.Data!.ToList());
    }

    [Fact]
    public void Message_and_fields_format_one_line_each()
    {
        var text = EngineLogger.ConstructErrorWithMessageAndData("oops", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        // Each field ends with a line break, the last one included.
        Assert.Equal("oops\na:1\nb:2\n", text);
    }

    /// <summary>
    /// Data is the very map that was delivered, so changes made to it after delivery are visible
    /// here as well.
    /// </summary>
    internal sealed record Delivered(string Kind, string Text, ReportingMethod Method, Dictionary<string, string>? Data, int ThreadId);

    internal sealed class RecordingLogger : ILogger
    {
        public List<Delivered> Records { get; } = [];

        public void LogInfo(string info, ReportingMethod reportingMethod, Dictionary<string, string>? data) => Add("Info", info, reportingMethod, data);

        public void LogWarning(string warning, ReportingMethod reportingMethod, Dictionary<string, string>? data) => Add("Warning", warning, reportingMethod, data);

        public void LogError(string error, ReportingMethod reportingMethod, Dictionary<string, string>? data) => Add("Error", error, reportingMethod, data);

        /// <summary>
        /// Recorded as "Error" and without the exception itself, so a test can learn about the
        /// exception only through fields that another logger put into the map.
        /// </summary>
        public void LogException(Exception? exception, string error, ReportingMethod reportingMethod, Dictionary<string, string>? data) =>
            Add("Error", error, reportingMethod, data);

        /// <summary>
        /// The thread id is taken at delivery, which lets a test tell the pumping thread from the
        /// raising one.
        /// </summary>
        private void Add(string kind, string text, ReportingMethod method, Dictionary<string, string>? data) =>
            Records.Add(new Delivered(kind, text, method, data, Environment.CurrentManagedThreadId));
    }
}
