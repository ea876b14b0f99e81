namespace Game;

/// <summary>Runtime options handed to the match systems; one per run, registered at start-up.</summary>
public sealed class GameRuntimeOptions
{
}
