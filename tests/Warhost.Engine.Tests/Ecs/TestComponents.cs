using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Tests.Ecs;

internal struct Id
{
    public int Value;
}

internal struct Position
{
    public float X;
    public float Y;
    public float Z;
}

internal struct Velocity
{
    public float X;
    public float Y;
}

internal struct Health
{
    public long Value;
}

internal struct Marker : ITagComponent
{
}

internal struct Excluded : ITagComponent
{
}

/// <summary>Large enough that a chunk holds only about thirty, so small scenes span many chunks.</summary>
internal unsafe struct Bulky
{
    public fixed long Payload[60];
    public int Tag;
}

/// <summary>A world for one test, on the inline scheduler (0 workers) or a pool of its own; exceptions propagate.</summary>
internal sealed class TestWorld : IDisposable
{
    private readonly JobScheduler? _ownScheduler;

    public TestWorld(int workers = 0)
    {
        _ownScheduler = workers > 0 ? new JobScheduler(workers) : null;
        World = new World("test", _ownScheduler) { CatchSystemExceptions = false };
    }

    public World World { get; }

    public EntityManager Manager => World.EntityManager;

    public void Dispose()
    {
        World.Dispose();
        _ownScheduler?.Dispose();
    }
}
