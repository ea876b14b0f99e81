namespace App.Tests;

/// <summary>
/// Tests that keep game processes running for many seconds: one at a time, so that their wall-clock paced
/// frames do not starve each other (two games meeting in a lobby must keep step).
/// </summary>
[CollectionDefinition(Name)]
public sealed class LongGameRuns
{
    public const string Name = "long game runs";
}
