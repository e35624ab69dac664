namespace Warhost.Bench;

/// <summary>One named benchmark: runs its scenes and prints figures and ratios through the report.</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    void Run(BenchReport report);
}
