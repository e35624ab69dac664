using Nakama;
using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Engine;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Connection;

/// <summary>
/// A frame loop, the in-memory game server with its socket, and a registered backend client whose reconnect waits
/// are held by a step clock. The device is reachable unless a test says otherwise. Static state is reset on both ends.
/// </summary>
internal sealed class ConnectionFixture : IDisposable
{
    public const string DeviceId = "device-under-test-0002";

    public ConnectionFixture(bool register = true)
    {
        NakamaController.ResetStatics();
        NakamaController.UseDeviceId(DeviceId);
        Host = TestHost.Create();
        MonoBehaviorEvents.EnsureOn(Host.Scenes.CreateObject("Events"));
        NakamaController.Reachability = () => Reachable;
        if (register)
        {
            Controller = ServicesManager.Replace(MakeController(null));
        }
    }

    public EngineHost Host { get; }

    public InMemoryGameServer Server { get; } = new();

    public StepClock Clock { get; } = new();

    public NakamaController Controller { get; private set; } = null!;

    public bool Reachable { get; set; } = true;

    public NakamaController MakeController(List<IAuthProvider>? providers)
    {
        var config = new ServerConfig();
        var client = (Client)config.CreateClient(new HttpRequestAdapter(new HttpClient(Server)));
        client.Timeout = 1;
        config.Client = client;
        return Controller = new NakamaController(providers, config, Server.CreateSocketAdapter) { Delay = Clock.Delay };
    }

    /// <summary>Runs frames until the task ends and gives its result; fails the test when it never does.</summary>
    public T Await<T>(Task<T> task)
    {
        Host.RunUntil(() => task.IsCompleted, maxFrames: 2_000, sleepMsPerFrame: 1);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Host.RunUntil(() => task.IsCompleted, maxFrames: 2_000, sleepMsPerFrame: 1);
        task.GetAwaiter().GetResult();
    }

    public void RunUntil(Func<bool> condition, int maxFrames = 2_000) => Host.RunUntil(condition, maxFrames, sleepMsPerFrame: 1);

    public void Dispose()
    {
        if (ServicesManager.Has<NakamaController>())
        {
            ServicesManager.Delete<NakamaController>();
        }

        Controller?.OnDestroy();
        Clock.CancelAll();
        if (Database.Server is NakamaController)
        {
            Database.Server = null;
        }

        NakamaController.ResetStatics();
        NakamaController.UseDeviceId(null);
        Host.Dispose();
    }
}

/// <summary>A test clock for waits: records what was asked and holds each wait until the test lets it end.</summary>
internal sealed class StepClock
{
    private readonly object _gate = new();
    private readonly List<TimeSpan> _asked = [];
    private readonly Queue<TaskCompletionSource> _pending = new();

    public IReadOnlyList<TimeSpan> Asked
    {
        get
        {
            lock (_gate)
            {
                return _asked.ToArray();
            }
        }
    }

    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    public Task Delay(TimeSpan wait, CancellationToken stop)
    {
        var done = new TaskCompletionSource();
        stop.Register(() => done.TrySetCanceled(stop));
        lock (_gate)
        {
            _asked.Add(wait);
            _pending.Enqueue(done);
        }

        return done.Task;
    }

    public Task Delay(TimeSpan wait) => Delay(wait, CancellationToken.None);

    /// <summary>Ends the oldest wait still running.</summary>
    public void ReleaseNext()
    {
        TaskCompletionSource next;
        lock (_gate)
        {
            next = _pending.Dequeue();
        }

        next.TrySetResult();
    }

    public void CancelAll()
    {
        lock (_gate)
        {
            while (_pending.TryDequeue(out var wait))
            {
                wait.TrySetCanceled();
            }
        }
    }
}
