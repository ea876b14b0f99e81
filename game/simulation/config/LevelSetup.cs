using Engine.Core;

namespace Game;

/// <summary>Links from the match to its stage, set by the match scene's builder.</summary>
public sealed class LevelSetup
{
    public Transform playersSpawnContainer = null!;
    /// <summary>Parent of the weapons held in the hands.</summary>
    public Transform weaponsContainer = null!;
    /// <summary>Parent of the blood effects.</summary>
    public Transform effectsContainer = null!;
    /// <summary>The fighter steered on this device, in front on the left; becomes player 1.</summary>
    public PlayerController localPlayer = null!;
    /// <summary>The opponent in front on the right (the bot of a training match); becomes player 2 and is flipped at set-up.</summary>
    public PlayerController enemyPlayer = null!;
    /// <summary>Who fights, one entry for each of <see cref="fighters"/>.</summary>
    public MatchRoster roster = MatchRoster.Training;
    /// <summary>The fighters on the stage in the order of the roster's entries; the two above among them.</summary>
    public PlayerController[] fighters = [];
}
