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
    /// <summary>The fighter steered on this device; becomes player 1.</summary>
    public PlayerController localPlayer = null!;
    /// <summary>The bot; becomes player 2 and is flipped at set-up.</summary>
    public PlayerController enemyPlayer = null!;
}
