/*
 * Checks how a world turns the group, before/after and first/last constraints its systems declare
 * into one update order. The tests work on a fresh TestWorld and, apart from the first, add small
 * LoggedSystem subclasses whose placement comes in as a lambda. Sorting is then triggered through
 * World.Update or by calling SortSystems directly. Outcomes are read from a list of names that the
 * systems append to as they run, from the indented text of DescribeSystemOrder, or from the
 * message of a SystemOrderException.
 */
using Warhost.Engine.Ecs;

namespace Warhost.Engine.Tests.Ecs.Ordering;

public class SystemOrderTests
{
    [Fact]
    public void Every_world_has_the_built_in_groups_buffers_and_anchors_in_frame_order()
    {
        using var test = new TestWorld();

        // Nesting shows as two spaces per level. The blank line before the closing quotes gives
        // the expected text its final newline, and normalising line endings keeps the comparison
        // independent of how the source was checked out.
        Assert.Equal(
            """
            InitializationSystemGroup
            SimulationSystemGroup
              PhysicsBuildAnchor
              PhysicsStepAnchor
              PhysicsExportAnchor
              LateSimulationSystemGroup
              EndSimulationCommandBufferSystem
            PresentationSystemGroup
              EndFrameCommandBufferSystem

            """.ReplaceLineEndings("\n"),
            test.World.DescribeSystemOrder());
    }

    [Fact]
    public void Before_and_after_are_honoured_within_and_across_groups_with_ties_kept_in_joining_order()
    {
        using var test = new TestWorld();
        var world = test.World;
        var log = new List<string>();
        // Joined in an order that the constraints must overturn.
        world.AddSystem(new GameOverLate(log, o => o.InGroup<LateSimulationSystemGroup>().After<Scoring>()));
        world.AddSystem(new Scoring(log, o => o.After<Fighting>()));
        world.AddSystem(new Fighting(log, o => o.After<PhysicsStepAnchor>()));
        world.AddSystem(new Steering(log, o => o.Before<PhysicsBuildAnchor>()));
        // With no constraint, only the tie rule places it: it joined after Scoring, Fighting and
        // Steering, so it comes out behind them in the simulation group.
        world.AddSystem(new Unordered(log, _ => { }));
        // This constraint spans two groups but agrees with their order, since initialization
        // already runs before simulation, so it causes no cycle.
        world.AddSystem(new InputReader(log, o => o.InGroup<InitializationSystemGroup>().Before<Steering>()));
        world.AddSystem(new ViewGroupMember(log, o => o.InGroup<ViewGroup>()));
        world.Update(0.1f);

        // Scoring joined before Fighting yet runs after it, and GameOverLate joined first yet runs
        // sixth, because its group sits late in the simulation group.
        Assert.Equal(["InputReader", "Steering", "Fighting", "Scoring", "Unordered", "GameOverLate", "ViewGroupMember"], log);
        var order = world.DescribeSystemOrder();
        // The anchors write nothing to the log, so their place relative to Steering has to be read
        // from the description.
        Assert.True(order.IndexOf("PhysicsBuildAnchor", StringComparison.Ordinal) > order.IndexOf("Steering", StringComparison.Ordinal));
        // ViewGroup was never added by hand: naming it in InGroup was enough to bring it in, and
        // its own DeclareOrder nests it under the presentation group.
        Assert.Contains("PresentationSystemGroup\n  ViewGroup\n    ViewGroupMember\n", order);
    }

    [Fact]
    public void A_constraint_across_groups_that_contradicts_the_group_order_is_reported_as_a_cycle()
    {
        using var test = new TestWorld();
        var world = test.World;
        world.AddSystem(new Steering([], _ => { }));
        // Steering declares no group and lands in the simulation group. Running before it would
        // need presentation ahead of simulation, so the conflict shows up between the two groups,
        // in the root that holds both.
        world.AddSystem(new ViewGroupMember([], o => o.InGroup<PresentationSystemGroup>().Before<Steering>()));

        var error = Assert.Throws<SystemOrderException>(() => world.Update(0.1f));

        Assert.Contains("cycle in WorldRootGroup", error.Message);
        Assert.Contains("ViewGroupMember updates before Steering", error.Message);
        Assert.Contains("SimulationSystemGroup updates before PresentationSystemGroup", error.Message);
    }

    [Fact]
    public void A_cycle_names_every_system_on_it()
    {
        using var test = new TestWorld();
        var world = test.World;
        world.AddSystem(new Steering([], o => o.Before<Fighting>()));
        world.AddSystem(new Fighting([], o => o.Before<Scoring>()));
        world.AddSystem(new Scoring([], o => o.Before<Steering>()));
        // Waits on the cycle without being part of it: nothing has to run after Unordered, so no
        // path leads back, and the message must leave it out.
        world.AddSystem(new Unordered([], o => o.After<Steering>()));

        var error = Assert.Throws<SystemOrderException>(() => world.SortSystems());

        Assert.Contains("cycle in SimulationSystemGroup", error.Message);
        Assert.Contains("Steering updates before Fighting", error.Message);
        Assert.Contains("Fighting updates before Scoring", error.Message);
        Assert.Contains("Scoring updates before Steering", error.Message);
        Assert.DoesNotContain("Unordered", error.Message);
    }

    [Fact]
    public void First_and_last_place_systems_at_the_ends_of_their_group_and_bad_constraints_are_refused()
    {
        using var test = new TestWorld();
        var world = test.World;
        var log = new List<string>();
        // Joined in the reverse of the expected order, so joining order alone would give Scoring,
        // Fighting, Steering and the test would fail.
        world.AddSystem(new Scoring(log, o => o.InGroup<ViewGroup>().Last()));
        world.AddSystem(new Fighting(log, o => o.InGroup<ViewGroup>()));
        world.AddSystem(new Steering(log, o => o.InGroup<ViewGroup>().First()));
        world.Update(0.1f);
        Assert.Equal(["Steering", "Fighting", "Scoring"], log);

        using var other = new TestWorld();
        // A member runs as part of its group's update, so it cannot come before the group itself;
        // the sort refuses this instead of ignoring it.
        other.World.AddSystem(new ViewGroupMember([], o => o.InGroup<ViewGroup>().Before<ViewGroup>()));
        Assert.Contains("one contains the other", Assert.Throws<SystemOrderException>(() => other.World.SortSystems()).Message);
    }
}

/// <summary>A system that records its name when it updates, placed by the order it is given.</summary>
internal abstract class LoggedSystem(List<string> log, Action<SystemOrder> declare) : SystemBase
{
    /// <summary>
    /// The tests create no entities, so logging must not depend on there being any to process.
    /// </summary>
    protected override bool AlwaysUpdate => true;

    /// <summary>
    /// Placement belongs to the instance, not the class, which lets Steering carry different
    /// constraints in different tests.
    /// </summary>
    protected override void DeclareOrder(SystemOrder order) => declare(order);

    protected override void OnUpdate() => log.Add(Name);
}

internal sealed class ViewGroup : ComponentSystemGroup
{
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<PresentationSystemGroup>();
}

/// <summary>
/// Before and After refer to systems by type, so each position a test wants to name needs a class
/// of its own, even with an empty body.
/// </summary>
internal sealed class GameOverLate(List<string> log, Action<SystemOrder> declare) : LoggedSystem(log, declare);

internal sealed class Scoring(List<string> log, Action<SystemOrder> declare) : LoggedSystem(log, declare);

internal sealed class Fighting(List<string> log, Action<SystemOrder> declare) : LoggedSystem(log, declare);

internal sealed class Steering(List<string> log, Action<SystemOrder> declare) : LoggedSystem(log, declare);

internal sealed class Unordered(List<string> log, Action<SystemOrder> declare) : LoggedSystem(log, declare);

internal sealed class InputReader(List<string> log, Action<SystemOrder> declare) : LoggedSystem(log, declare);

internal sealed class ViewGroupMember(List<string> log, Action<SystemOrder> declare) : LoggedSystem(log, declare);
