using Engine.Ecs;

namespace Game.Tests;

/// <summary>The match holder with a probe system before and after the game's own pass.</summary>
internal sealed class ProbedSimulation : GameSimulation
{
    public ProbeSystem First { get; } = new();

    public ProbeSystem Last { get; } = new();

    /// <summary>The start-paused switch as the holder read it while building its pass.</summary>
    public bool? StartPausedWhenBuilt { get; private set; }

    protected override void SetupUpdateSystems(EcsSystems updateSystems)
    {
        StartPausedWhenBuilt = startPaused;
        updateSystems.Add(First);
        base.SetupUpdateSystems(updateSystems);
        updateSystems.Add(Last);
    }
}
