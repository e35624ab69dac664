/*
 * Checks the logger that posts records as web forms, using an HttpClient whose handler keeps the
 * decoded posts instead of sending them. NewLogger builds it over that client, a fake clock and a
 * consent flag, both read through lambdas so a test can change them between calls. The Log methods
 * return no task, so a test awaits WhenIdle, or the task of HandleLog, before it reads the
 * handler's lists. In a captured form, index 0 is the level, 1 the message, 2 the stack, and the
 * record's fields start at 3.
 */
using System.Net;
using System.Runtime.CompilerServices;
using Pellwick;
using Pellwick.Services;
using Warhost.Engine.Threading;

namespace Warhost.Game.Tests.Backend;

[Collection(BackendStaticsCollection.Name)]
public sealed class LogglyLoggerTests : IDisposable
{
    private static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly CapturingHandler _handler = new();
    private readonly HttpClient _http;
    /// <summary>
    /// The logger sees a new value at its next call, so a test crosses a minute without waiting.
    /// </summary>
    private DateTime _now = T0;
    private bool _consent = true;

    public LogglyLoggerTests() => _http = new HttpClient(_handler);

    public void Dispose()
    {
        // Disposing the client also disposes the handler it was built with.
        _http.Dispose();
        ServicesManager.DeleteAll();
    }

    [Theory]
    [InlineData(LogType.Info, "i,w,e")]
    [InlineData(LogType.Warning, "w,e")]
    [InlineData(LogType.Error, "e")]
    public async Task Level_filter_passes_errors_always_and_the_rest_from_the_configured_level(LogType level, string expected)
    {
        var logger = NewLogger(level);

        foreach (var method in new[] { ReportingMethod.LocalOnly, ReportingMethod.LocalAndRemote })
        {
            // Local records carry a suffix that no expected string contains, so a single one
            // slipping through to the handler fails the comparison.
            var suffix = method == ReportingMethod.LocalOnly ? "-local" : "";
            logger.LogInfo("i" + suffix, method, null);
            logger.LogWarning("w" + suffix, method, null);
            logger.LogError("e" + suffix, method, null);
        }

        await logger.WhenIdle();
        Assert.Equal(expected, string.Join(",", _handler.Forms.Select(f => f[1].Value)));
        // Each message is the lower-case first letter of its level, so "w" must come with a level
        // that starts with W. This catches a record posted under the wrong level.
        Assert.All(_handler.Forms, f => Assert.Equal(f[1].Value, f[0].Value[..1].ToLowerInvariant()));
    }

    [Fact]
    public async Task At_most_twenty_posts_in_a_burst()
    {
        var logger = NewLogger(LogType.Error);

        for (var i = 0; i < 25; i++)
        {
            // The 25 calls span 24 × 40 = 960 ms, well inside one window, so the clock's movement
            // alone must not free up new posts.
            _now = T0.AddMilliseconds(i * 40);
            logger.LogError("e" + i, ReportingMethod.LocalAndRemote, null);
        }

        await logger.WhenIdle();
        // The first twenty get through and e20 to e24 are dropped, not held back for later.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "e" + i), _handler.Forms.Select(f => f[1].Value));
    }

    [Fact]
    public async Task The_window_border_still_counts_against_the_old_window()
    {
        var logger = NewLogger(LogType.Error);
        logger.LogError("opens", ReportingMethod.LocalAndRemote, null);
        // The count so far is 1 for the opening post, and the loop brings it to 19, leaving one
        // place in the window that began at T0.
        _now = T0.AddSeconds(59);
        for (var i = 0; i < 18; i++)
        {
            logger.LogError("fill", ReportingMethod.LocalAndRemote, null);
        }

        // Exactly 60 s after the start still belongs to the old window: the next post is its
        // twentieth, and the one after it is over the limit.
        _now = T0.AddSeconds(60);
        logger.LogError("twentieth at the border", ReportingMethod.LocalAndRemote, null);
        logger.LogError("dropped at the border", ReportingMethod.LocalAndRemote, null);
        // One tick past the border starts a new window, and its count begins with this post.
        _now = T0.AddSeconds(60).AddTicks(1);
        logger.LogError("opens the next window", ReportingMethod.LocalAndRemote, null);
        // This is one tick short of 60 s after the second window opened, so the 19 posts fill it
        // to 20 and the next is dropped. Together the two windows make the 40 messages expected
        // below.
        _now = T0.AddSeconds(120);
        for (var i = 0; i < 19; i++)
        {
            logger.LogError("next", ReportingMethod.LocalAndRemote, null);
        }

        logger.LogError("over in the next window", ReportingMethod.LocalAndRemote, null);

        await logger.WhenIdle();
        var messages = _handler.Forms.Select(f => f[1].Value).ToList();
        Assert.Equal(40, messages.Count);
        Assert.Contains("twentieth at the border", messages);
        Assert.Contains("opens the next window", messages);
        Assert.DoesNotContain("dropped at the border", messages);
        Assert.DoesNotContain("over in the next window", messages);
    }

    [Fact]
    public async Task The_form_posts_level_message_stack_then_the_fields_in_map_order()
    {
        var logger = NewLogger(LogType.Error);
        var data = new Dictionary<string, string>
        {
            ["collection_key"] = "Profile",
            ["user_id"] = "u1",
            ["username"] = "Ada",
            ["device_model"] = "desk",
            ["app_id"] = "app",
            ["app_version"] = "1.0",
        };

        await logger.HandleLog("saved badly", "at Somewhere()", LogType.Error, data);

        Assert.Equal(
            ["LEVEL", "Message", "Stack_Trace", "collection_key", "user_id", "username", "device_model", "app_id", "app_version"],
            _handler.Forms[0].Select(f => f.Key));
        // The raw body is compared as well, since the decoded form would hide how spaces and
        // brackets were encoded.
        Assert.StartsWith("LEVEL=Error&Message=saved+badly&Stack_Trace=at+Somewhere%28%29&collection_key=Profile&", _handler.Bodies[0]);
        Assert.Equal(HttpMethod.Post, _handler.Methods[0]);
        // The slash in the token "tok/en" must become %2F, or it would split the path into an
        // extra segment. The settings hold only the host; the logger adds the scheme and the path
        // around it.
        Assert.Equal("https://logs.example.test/inputs/tok%2Fen/tag/warhost-dev", _handler.Uris[0].AbsoluteUri);
    }

    [Fact]
    public async Task Personal_fields_stay_on_the_device_without_consent()
    {
        _consent = false;
        var logger = NewLogger(LogType.Error);
        var data = new Dictionary<string, string> { ["user_id"] = "u1", ["username"] = "Ada", ["device_model"] = "desk", ["app_version"] = "1.0" };

        await logger.HandleLog("e", "", LogType.Error, data);

        // Without consent user_id, username and device_model are left out, while app_version is
        // still sent: three fixed keys plus one field.
        Assert.Equal(["LEVEL", "Message", "Stack_Trace", "app_version"], _handler.Forms[0].Select(f => f.Key));
        Assert.Equal(4, data.Count); // the shared map is left whole for the other loggers
    }

    [Fact]
    public async Task Exceptions_post_as_errors_with_their_message_and_stack()
    {
        var logger = NewLogger(LogType.Error);

        // With a null map the logger has to supply one for the exception fields, which then come
        // straight after the stack at index 3.
        logger.LogException(new TimeoutException("slow"), "call failed", ReportingMethod.LocalAndRemote, null);
        logger.LogException(new TimeoutException("again"), "kept", ReportingMethod.LocalAndRemote, new() { ["collection_key"] = "Profile" });
        await logger.WhenIdle();

        var form = _handler.Forms[0];
        Assert.Equal(("Error", "call failed"), (form[0].Value, form[1].Value));
        Assert.Equal(new KeyValuePair<string, string>("exception_message", "slow"), form[3]);
        // Given a map, the exception fields are added behind the caller's own.
        Assert.Equal(["collection_key", "exception_message", "exception_stack"], _handler.Forms[1].Skip(3).Select(f => f.Key));
    }

    [Fact]
    public async Task The_stack_is_the_one_of_the_code_that_raised_the_record()
    {
        var main = new MainThreadContext();
        var service = ServicesManager.Set(new LoggerService(main));
        // Built by hand because it needs the service's RaisingStack. Delivery happens inside Pump,
        // so a stack taken at that moment would show the pump and not the code that logged.
        var logger = new LogglyLogger(Config(LogType.Error), _http, () => true, () => service.RaisingStack, () => _now);
        service.AddLogger(logger);

        await Task.Run(RaiseFromWorker);
        main.Pump();
        await logger.WhenIdle();

        var stack = _handler.Forms.Single()[2].Value;
        Assert.Contains(nameof(RaiseFromWorker), stack);
        Assert.DoesNotContain(nameof(MainThreadContext.Pump), stack);
    }

    [Fact]
    public async Task Failed_posts_and_missing_settings_leave_no_trace()
    {
        _handler.Fail = true;
        var logger = NewLogger(LogType.Error);
        // The awaited task must complete normally although the handler throws; an exception here
        // would fail the test.
        await logger.HandleLog("e", "", LogType.Error, null);

        // Nothing set, only the host set, only the token set: each lacks something the address
        // needs, so posting is off.
        foreach (var config in new[] { new LogglyConfig(), new LogglyConfig { inputHost = "logs.example.test" }, new LogglyConfig { token = "t" } })
        {
            var off = new LogglyLogger(config, _http, () => true, utcNow: () => _now);
            await off.HandleLog("e", "", LogType.Error, null);
        }

        // The handler counts a call before it fails, so the one call is the refused post of the
        // first logger. The three loggers without full settings never reached the client.
        Assert.Equal(1, _handler.Calls);
    }

    [Fact]
    public void Shipped_settings_load_with_posting_off()
    {
        foreach (var name in new[] { LogglyConfig.LOCAL_FILENAME, LogglyConfig.DEV_FILENAME, LogglyConfig.LIVE_FILENAME })
        {
            var config = LogglyConfig.LoadSettings(name);
            Assert.False(config.IsConfigured, name);
            Assert.Equal(LogType.Error, config.logLevel);
        }
    }

    /// <summary>
    /// Inlining would remove this method's frame from the stack trace, and the test looks for its
    /// name there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RaiseFromWorker() => LoggerService.Error("raised", ReportingMethod.LocalAndRemote);

    private static LogglyConfig Config(LogType level) =>
        new() { logLevel = level, token = "tok/en", tag = "warhost-dev", inputHost = "logs.example.test" };

    private LogglyLogger NewLogger(LogType level) => new(Config(level), _http, () => _consent, utcNow: () => _now);

    private sealed class CapturingHandler : HttpMessageHandler
    {
        public List<List<KeyValuePair<string, string>>> Forms { get; } = [];

        public List<string> Bodies { get; } = [];

        public List<Uri> Uris { get; } = [];

        public List<HttpMethod> Methods { get; } = [];

        public bool Fail { get; set; }

        public int Calls { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Calls++;
            // A failing call is counted but leaves no form, body or address behind.
            if (Fail)
            {
                throw new HttpRequestException("refused");
            }

            var body = await request.Content!.ReadAsStringAsync(cancellationToken);
            Bodies.Add(body);
            Uris.Add(request.RequestUri!);
            Methods.Add(request.Method);
            // Splitting on '&' and '=' works because form encoding escapes both inside keys and
            // values. An empty value still yields two parts: "Stack_Trace=" becomes the key and
            // "".
            Forms.Add(body.Split('&').Select(pair => pair.Split('=')).Select(p =>
                new KeyValuePair<string, string>(WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p[1]))).ToList());
            // Even a captured post is answered with a server error, so these tests also show that
            // the logger carries on after a bad status.
            return new HttpResponseMessage(HttpStatusCode.InternalServerError);
        }
    }
}
