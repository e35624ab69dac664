using Pellwick;
using Pellwick.Services;
using Warhost.Game.Tests.Backend.Connection;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Social;

/// <summary>
/// The connection fixture with a logging service whose records are kept, for the social services' messages.
/// Services registered through <see cref="Register"/> are removed again at the end.
/// </summary>
internal sealed class SocialFixture : IDisposable
{
    public SocialFixture()
    {
        Connection = new ConnectionFixture();
        var logger = new LoggerService(Connection.Host.MainThread.Enqueue);
        logger.AddLogger(Records);
        ServicesManager.Replace(logger);
    }

    public ConnectionFixture Connection { get; }

    public InMemoryGameServer Server => Connection.Server;

    public NakamaController Controller => Connection.Controller;

    public RecordingLogger Records { get; } = new();

    /// <summary>The signed-in player's user id.</summary>
    public string UserId => NakamaController.Session!.UserId;

    public void Reachable(bool reachable) => Connection.Reachable = reachable;

    public void Connect() => Assert.True(Connection.Await(Connection.Controller.Connect()));

    public T Register<T>(T service)
        where T : IService => ServicesManager.Replace(service);

    /// <summary>Runs frames until the task ends and gives its result.</summary>
    public T Await<T>(Task<T> task) => Connection.Await(task);

    public void Await(Task task) => Connection.Await(task);

    public void RunUntil(Func<bool> condition) => Connection.RunUntil(condition);

    /// <summary>Runs a few frames so queued main-thread work is done.</summary>
    public void Frames(int count = 3) => Connection.Host.RunFrames(count);

    public void Dispose()
    {
        ServicesManager.DeleteAll();
        Connection.Dispose();
    }
}

/// <summary>Keeps every record of the logging service as "Level: text".</summary>
internal sealed class RecordingLogger : ILogger
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public bool Has(string line) => _lines.Contains(line);

    public void LogInfo(string info, ReportingMethod reportingMethod, Dictionary<string, string>? data) => _lines.Enqueue("Info: " + info);

    public void LogWarning(string warning, ReportingMethod reportingMethod, Dictionary<string, string>? data) => _lines.Enqueue("Warning: " + warning);

    public void LogError(string error, ReportingMethod reportingMethod, Dictionary<string, string>? data) => _lines.Enqueue("Error: " + error);

    public void LogException(Exception? exception, string error, ReportingMethod reportingMethod, Dictionary<string, string>? data) => _lines.Enqueue("Exception: " + error);
}
