using System.Diagnostics;

namespace Warhost.Engine.Physics;

/// <summary>
/// Where the steps since the last <see cref="PhysicsWorld.ResetStepTimes"/> spent their time, in
/// <see cref="Stopwatch"/> ticks summed over those steps; for benchmarks and diagnostics.
/// </summary>
public readonly record struct PhysicsStepTimes(int Steps, long Search, long Join, long Solve, long Store, long Queries)
{
    /// <summary>Finding the pairs and fixed contacts near enough to meet.</summary>
    public double SearchMs => PerStepMs(Search);

    /// <summary>Joining the contacts in body order, their warm start and finding the islands.</summary>
    public double JoinMs => PerStepMs(Join);

    /// <summary>The velocity and overlap passes, with the bodies' integration.</summary>
    public double SolveMs => PerStepMs(Solve);

    /// <summary>Keeping the solved impulses for the next step.</summary>
    public double StoreMs => PerStepMs(Store);

    /// <summary>Refreshing the query snapshot.</summary>
    public double QueriesMs => PerStepMs(Queries);

    public static PhysicsStepTimes operator +(PhysicsStepTimes a, PhysicsStepTimes b) =>
        new(a.Steps + b.Steps, a.Search + b.Search, a.Join + b.Join, a.Solve + b.Solve, a.Store + b.Store, a.Queries + b.Queries);

    private double PerStepMs(long ticks) => Steps == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / Steps;
}
