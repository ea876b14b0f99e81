namespace Game.Tests;

/// <summary>Tests that touch process-wide statics (the scene manager reference) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
