namespace Engine.Tests;

/// <summary>Tests that read process-wide figures (every thread's allocations) run when nothing else does.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "Whole process";
}
