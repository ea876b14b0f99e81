namespace Game;

/// <summary>One fighter in a match snapshot: who plays it, its health, and how many of the snapshot's bodies (in order) are its own.</summary>
public struct FighterState
{
    /// <summary>The room's actor number of the player behind the fighter; 0 for a bot.</summary>
    public int actor;
    public float health;
    /// <summary>The last input of <see cref="actor"/> that the host applied to this fighter, echoed so the sender can time its way to the screen.</summary>
    public uint inputSequence;
    /// <summary>The throwing arm reached its throwing position in the aim under way: a release now throws.</summary>
    public bool armReady;
    public int bodyCount;
}
