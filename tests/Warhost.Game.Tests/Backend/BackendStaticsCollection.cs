namespace Warhost.Game.Tests.Backend;

/// <summary>The record store, the service registry and the engine log are process-wide, so these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendStaticsCollection
{
    public const string Name = "Backend statics";
}
