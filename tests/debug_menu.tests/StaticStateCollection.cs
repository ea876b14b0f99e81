namespace DebugMenu.Tests;

/// <summary>Tests that touch process-wide statics (interface invisibility, the debug menu switch) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
