namespace Warhost.Game.Tests;

/// <summary>Tests that create an engine host share the static current host, so they do not run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineHostCollection
{
    public const string Name = "Engine host";
}
