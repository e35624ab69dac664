namespace Warhost.Tests;

/// <summary>The composed game keeps its managers, profile and backend client in static state: one game at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ComposedGameCollection
{
    public const string Name = "Composed game";
}
