namespace Warhost.Engine.Ecs;

/// <summary>
/// A system that updates its member systems (and groups) in their resolved order. A disabled group updates none
/// of its members, and members that were running get their stop-running call.
/// </summary>
public abstract class ComponentSystemGroup : SystemBase
{
    internal List<SystemBase> Members { get; } = [];

    /// <summary>Members in update order, set when the world sorts its systems.</summary>
    internal SystemBase[] SortedMembers { get; set; } = [];

    protected override bool AlwaysUpdate => true;

    internal override bool ChainsJobs => false;

    protected override void OnUpdate()
    {
        var world = World;
        foreach (var member in SortedMembers)
        {
            try
            {
                member.Update();
            }
            catch (Exception exception) when (world.CatchSystemExceptions)
            {
                world.ReportFailure($"{member.Name} failed during its update", exception);
            }
        }
    }

    internal override void StopRunningTree()
    {
        base.StopRunningTree();
        foreach (var member in Members)
        {
            member.StopRunningTree();
        }
    }
}

/// <summary>The top of a world's tree: the initialisation, simulation and presentation groups.</summary>
internal sealed class WorldRootGroup : ComponentSystemGroup
{
}

/// <summary>Systems that prepare the frame, before the simulation.</summary>
public sealed class InitializationSystemGroup : ComponentSystemGroup
{
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<WorldRootGroup>().Before<SimulationSystemGroup>();
}

/// <summary>The game's simulation; systems that declare no group update here.</summary>
public sealed class SimulationSystemGroup : ComponentSystemGroup
{
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<WorldRootGroup>().Before<PresentationSystemGroup>();
}

/// <summary>The end of the simulation, after every other simulation system and before the end-of-simulation buffer plays.</summary>
public sealed class LateSimulationSystemGroup : ComponentSystemGroup
{
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().Last();
}

/// <summary>Systems that show the frame's results; they read the simulation and change nothing in it.</summary>
public sealed class PresentationSystemGroup : ComponentSystemGroup
{
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<WorldRootGroup>();
}
