using System.Diagnostics;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Ecs;

/// <summary>
/// A system: code that updates once per frame at its declared place. It runs while <see cref="Enabled"/> and
/// while every query given to <see cref="RequireForUpdate(EntityQuery)"/> matches at least one entity (unless
/// <see cref="AlwaysUpdate"/>). <see cref="OnStartRunning"/> fires before the first update of a run,
/// <see cref="OnStopRunning"/> when the system stops running (disabled, a required query emptied, or destroyed).
/// </summary>
/// <remarks>
/// Jobs: <see cref="Dependency"/> holds, at the start of <see cref="OnUpdate"/>, every job the frame has
/// scheduled so far; pass it to the jobs you schedule and store the result back, so later systems wait for them.
/// Complete it before the main thread reads what those jobs write.
/// </remarks>
public abstract class SystemBase
{
    private readonly List<EntityQuery> _requiredQueries = [];
    private World? _world;

    public World World => _world ?? throw new InvalidOperationException($"{Name} has not joined a world.");

    public EntityManager EntityManager => World.EntityManager;

    /// <summary>The type's name, with its enclosing type for nested systems.</summary>
    public string Name => GetType().DeclaringType is { } outer ? $"{outer.Name}.{GetType().Name}" : GetType().Name;

    public bool Enabled { get; set; } = true;

    /// <summary>True between <see cref="OnStartRunning"/> and <see cref="OnStopRunning"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>
    /// Stopwatch ticks this system's updates have taken on the calling thread while <see cref="World.MeasureSystems"/>
    /// was on (work its jobs do on workers shows where the frame waits for them); groups count nothing of their own.
    /// </summary>
    public long MeasuredTicks { get; set; }

    internal ComponentSystemGroup? Parent { get; set; }

    internal int RegistrationIndex { get; private set; }

    internal SystemOrder Order { get; private set; } = null!;

    protected JobHandle Dependency { get; set; }

    protected WorldTime Time => World.Time;

    protected float DeltaTime => World.Time.DeltaTime;

    /// <summary>True to update every frame whatever the required queries say.</summary>
    protected virtual bool AlwaysUpdate => false;

    /// <summary>True if the system would update this frame.</summary>
    public bool ShouldRun()
    {
        if (!Enabled)
        {
            return false;
        }

        if (AlwaysUpdate)
        {
            return true;
        }

        foreach (var query in _requiredQueries)
        {
            if (query.IsEmpty)
            {
                return false;
            }
        }

        return true;
    }

    public override string ToString() => Name;

    internal virtual bool ChainsJobs => true;

    /// <summary>Declares the group and order constraints; the default is the simulation group, unconstrained.</summary>
    protected virtual void DeclareOrder(SystemOrder order)
    {
    }

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnStartRunning()
    {
    }

    protected abstract void OnUpdate();

    protected virtual void OnStopRunning()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The system updates only while <paramref name="query"/> matches at least one entity.</summary>
    protected void RequireForUpdate(EntityQuery query)
    {
        EntityManager.RequireOwnQuery(query);
        if (!_requiredQueries.Contains(query))
        {
            _requiredQueries.Add(query);
        }
    }

    /// <summary>The system updates only while some entity has <typeparamref name="T"/>.</summary>
    protected void RequireForUpdate<T>()
        where T : unmanaged => RequireForUpdate(EntityManager.Query().WithAll<T>().Build());

    /// <summary>A builder for a query over the system's world.</summary>
    protected EntityQueryBuilder Query() => EntityManager.Query();

    internal void Join(World world, int registrationIndex)
    {
        _world = world;
        RegistrationIndex = registrationIndex;
        Order = new SystemOrder(GetType());
        DeclareOrder(Order);
    }

    internal void Create() => OnCreate();

    internal virtual void Update()
    {
        if (!ShouldRun())
        {
            StopRunningTree();
            return;
        }

        if (!IsRunning)
        {
            IsRunning = true;
            OnStartRunning();
        }

        if (!ChainsJobs)
        {
            OnUpdate();
            return;
        }

        var world = World;
        var start = world.MeasureSystems ? Stopwatch.GetTimestamp() : 0;
        Dependency = world.FrameDependency;
        try
        {
            OnUpdate();
        }
        finally
        {
            world.FrameDependency = Dependency;
            Dependency = default;
            if (start != 0)
            {
                MeasuredTicks += Stopwatch.GetTimestamp() - start;
            }
        }
    }

    internal virtual void StopRunningTree()
    {
        if (IsRunning)
        {
            IsRunning = false;
            OnStopRunning();
        }
    }

    internal void Destroy()
    {
        try
        {
            if (IsRunning)
            {
                IsRunning = false;
                OnStopRunning();
            }
        }
        finally
        {
            OnDestroy();
        }
    }
}
