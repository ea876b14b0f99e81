namespace Modules.Tests;

/// <summary>Tests that touch the modules' process-wide statics (analytics module, trackers, Firebase adapter, consent module) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ModuleStateCollection
{
    public const string Name = "Module static state";
}
