namespace Game.Tests;

/// <summary>Tests that touch process-wide statics (service registry, scene manager) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
