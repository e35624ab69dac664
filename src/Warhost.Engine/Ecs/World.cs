using System.Text;
using Warhost.Engine.Jobs;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Ecs;

/// <summary>
/// An entity world: its entities, its systems in their groups, its clock and the scheduler its jobs run on.
/// The owner drives it with <see cref="Update"/> once per frame. Every world starts with the initialisation,
/// simulation, late-simulation and presentation groups, the end-of-simulation and end-of-frame command buffer
/// systems, and the physics anchors.
/// </summary>
public sealed class World : IDisposable
{
    private const string LogCategory = "Ecs";

    private readonly List<SystemBase> _systems = [];
    private readonly Dictionary<string, int> _failureCounts = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, SystemBase> _systemsByType = [];
    private readonly WorldRootGroup _root;
    private int _joinedCount;
    private bool _orderDirty = true;
    private bool _updating;
    private bool _disposed;

    /// <param name="name">Shown in logs and in the printed system order.</param>
    /// <param name="jobs">The scheduler for the world's jobs; the shared inline scheduler when null. The world does not dispose it.</param>
    public World(string name, JobScheduler? jobs = null)
    {
        Name = name;
        Jobs = jobs ?? JobScheduler.Inline;
        EntityManager = new EntityManager(this, Jobs);
        _root = new WorldRootGroup();
        _root.Join(this, _joinedCount++);
        Register(_root, parent: null);
        CreateSystem<InitializationSystemGroup>();
        CreateSystem<SimulationSystemGroup>();
        CreateSystem<PresentationSystemGroup>();
        CreateSystem<PhysicsBuildAnchor>();
        CreateSystem<PhysicsStepAnchor>();
        CreateSystem<PhysicsExportAnchor>();
        CreateSystem<LateSimulationSystemGroup>();
        CreateSystem<EndSimulationCommandBufferSystem>();
        CreateSystem<EndFrameCommandBufferSystem>();
    }

    public string Name { get; }

    public EntityManager EntityManager { get; }

    public JobScheduler Jobs { get; }

    public WorldTime Time { get; private set; }

    /// <summary>While set, <see cref="Update"/> does nothing: no system runs and the clock stands still.</summary>
    public bool StopUpdating { get; set; }

    /// <summary>
    /// When true (the default) an exception from a system's update is logged and the frame goes on with the next
    /// system; when false it propagates out of <see cref="Update"/> (handy in tests).
    /// </summary>
    public bool CatchSystemExceptions { get; set; } = true;

    /// <summary>While set, each system adds the time of its updates to <see cref="SystemBase.MeasuredTicks"/> (for profiling).</summary>
    public bool MeasureSystems { get; set; }

    /// <summary>
    /// How often each failure (by its log line) happened. A system that fails every frame is logged once, with
    /// its exception; the count follows when the world is disposed, instead of one stack trace per frame.
    /// </summary>
    public IReadOnlyDictionary<string, int> FailureCounts => _failureCounts;

    /// <summary>Every system and group, in the order they joined.</summary>
    public IReadOnlyList<SystemBase> Systems => _systems;

    /// <summary>Jobs scheduled so far this frame; each system starts from it and leaves its own jobs in it.</summary>
    internal JobHandle FrameDependency { get; set; }

    /// <summary>Creates a system of type <typeparamref name="T"/> and adds it (see <see cref="AddSystem{T}"/>).</summary>
    public T CreateSystem<T>()
        where T : SystemBase, new() => AddSystem(new T());

    /// <summary>
    /// Adds a system built by the caller (with its own constructor arguments), places it in its declared group
    /// (creating the group if needed) and calls its OnCreate. One system per type.
    /// </summary>
    public T AddSystem<T>(T system)
        where T : SystemBase
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(system);
        if (_systemsByType.ContainsKey(system.GetType()))
        {
            throw new InvalidOperationException($"{Name} already has a {system.Name}.");
        }

        system.Join(this, _joinedCount++);
        var order = system.Order;
        var groupType = order.GroupType ?? typeof(SimulationSystemGroup);
        if (!_systemsByType.TryGetValue(groupType, out var parent))
        {
            parent = AddSystem(order.CreateGroup!());
        }

        Register(system, (ComponentSystemGroup)parent);
        try
        {
            system.Create();
        }
        catch
        {
            Unregister(system);
            throw;
        }

        return system;
    }

    /// <summary>The system of type <typeparamref name="T"/>; throws if the world has none.</summary>
    public T GetSystem<T>()
        where T : SystemBase =>
        GetExistingSystem<T>() ?? throw new InvalidOperationException($"World {Name} has no {typeof(T).Name}.");

    public T? GetExistingSystem<T>()
        where T : SystemBase => _systemsByType.TryGetValue(typeof(T), out var system) ? (T)system : null;

    /// <summary>Resolves the update order now; throws <see cref="SystemOrderException"/> on a cycle or an impossible constraint.</summary>
    public void SortSystems()
    {
        if (!_orderDirty)
        {
            return;
        }

        SystemSorter.Sort(_systems, _systemsByType);
        _orderDirty = false;
    }

    /// <summary>Runs one frame: advances the clock, updates every group in order, completes the frame's jobs, and then frees the indices of entities destroyed in it for reuse.</summary>
    public void Update(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (StopUpdating)
        {
            return;
        }

        if (_updating)
        {
            throw new InvalidOperationException($"World {Name} is already updating; a system cannot update its own world.");
        }

        SortSystems();
        Time = new WorldTime(deltaTime, Time.ElapsedTime + deltaTime, Time.FrameCount + 1);
        FrameDependency = default;
        _updating = true;
        try
        {
            _root.Update();
            CompleteFrameJobs();
        }
        finally
        {
            _updating = false;
            FrameDependency = default;
            EntityManager.ReleaseIndicesFreedThisFrame();
        }
    }

    /// <summary>The resolved update order as an indented tree, one system per line.</summary>
    public string DescribeSystemOrder()
    {
        SortSystems();
        var text = new StringBuilder();
        Describe(_root, depth: 0, text);
        return text.ToString();
    }

    /// <summary>Stops and destroys every system (last joined first) after the outstanding jobs have finished.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            Jobs.CompleteAll();
        }
        catch (Exception exception)
        {
            Log.Error(LogCategory, $"A job of world {Name} failed while the world was disposed", exception);
        }

        for (var i = _systems.Count - 1; i >= 0; i--)
        {
            try
            {
                _systems[i].Destroy();
            }
            catch (Exception exception)
            {
                Log.Error(LogCategory, $"{_systems[i].Name} failed while being destroyed", exception);
            }
        }

        foreach (var (what, count) in _failureCounts)
        {
            if (count > 1)
            {
                Log.Error(LogCategory, $"{what}: {count} times in all in world {Name}");
            }
        }
    }

    /// <summary>Logs a caught failure the first time it happens and counts it every time.</summary>
    internal void ReportFailure(string what, Exception exception)
    {
        var key = what + ": " + exception.GetType().Name;
        _failureCounts.TryGetValue(key, out var count);
        _failureCounts[key] = count + 1;
        if (count == 0)
        {
            Log.Error(LogCategory, $"{what} (reported once; the count follows when the world ends)", exception);
        }
    }

    private static void Describe(ComponentSystemGroup group, int depth, StringBuilder text)
    {
        foreach (var member in group.SortedMembers)
        {
            text.Append(' ', depth * 2).Append(member.Name).Append('\n');
            if (member is ComponentSystemGroup inner)
            {
                Describe(inner, depth + 1, text);
            }
        }
    }

    private void CompleteFrameJobs()
    {
        try
        {
            Jobs.CompleteAll();
        }
        catch (Exception exception) when (CatchSystemExceptions)
        {
            ReportFailure($"A job of world {Name} failed", exception);
        }
    }

    private void Register(SystemBase system, ComponentSystemGroup? parent)
    {
        system.Parent = parent;
        parent?.Members.Add(system);
        _systems.Add(system);
        _systemsByType.Add(system.GetType(), system);
        _orderDirty = true;
    }

    private void Unregister(SystemBase system)
    {
        system.Parent?.Members.Remove(system);
        _systems.Remove(system);
        _systemsByType.Remove(system.GetType());
    }
}
