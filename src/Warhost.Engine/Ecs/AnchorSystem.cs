using Warhost.Engine.Jobs;

namespace Warhost.Engine.Ecs;

/// <summary>Work done at an anchor's place in the frame; the layer that owns a phase (physics) attaches it.</summary>
public interface IAnchorWork
{
    /// <summary>Runs the phase; returns the handle of the jobs it scheduled (or <paramref name="dependency"/> if none).</summary>
    JobHandle Run(World world, JobHandle dependency);
}

/// <summary>
/// A fixed point of the simulation that other systems order against ("before the physics world is built",
/// "after the physics step"). An anchor always updates; it runs the work attached to it, if any.
/// </summary>
public abstract class AnchorSystem : SystemBase
{
    private IAnchorWork? _work;

    protected override bool AlwaysUpdate => true;

    /// <summary>Attaches the phase's work (replacing any earlier one); null detaches it.</summary>
    public void Attach(IAnchorWork? work) => _work = work;

    protected override void OnUpdate()
    {
        if (_work != null)
        {
            Dependency = _work.Run(World, Dependency);
        }
    }
}

/// <summary>Where the physics world is built from the entities each frame.</summary>
public sealed class PhysicsBuildAnchor : AnchorSystem
{
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().Before<PhysicsStepAnchor>();
}

/// <summary>Where the physics world is stepped, after it is built.</summary>
public sealed class PhysicsStepAnchor : AnchorSystem
{
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().Before<PhysicsExportAnchor>();
}

/// <summary>Where the stepped bodies are written back to the entities, after the step.</summary>
public sealed class PhysicsExportAnchor : AnchorSystem
{
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>();
}
