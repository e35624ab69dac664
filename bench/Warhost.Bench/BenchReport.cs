using System.Diagnostics;
using System.Globalization;

namespace Warhost.Bench;

/// <summary>Prints figures in one aligned format and records whether every goal was met.</summary>
public sealed class BenchReport
{
    public bool AllGoalsMet { get; private set; } = true;

    public void Figure(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-52} {value,12:F3} {unit}"));

    /// <summary>Prints a figure against its goal; <paramref name="atMost"/> says which side of the goal passes.</summary>
    public void Goal(string name, double value, string unit, double goal, bool atMost = true)
    {
        var met = atMost ? value <= goal : value >= goal;
        AllGoalsMet &= met;
        var rel = atMost ? "<=" : ">=";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-52} {value,12:F3} {unit}   goal {rel} {goal:F3}  {(met ? "ok" : "MISSED")}"));
    }

    /// <summary>Median wall time of <paramref name="action"/> in milliseconds over <paramref name="runs"/> runs after warm-up.</summary>
    public static double MedianMs(Action action, int runs = 21, int warmup = 5)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
        }

        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(samples);
        return samples[runs / 2];
    }

    /// <summary>Bytes allocated on this thread while running <paramref name="action"/>.</summary>
    public static long AllocatedBytes(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
