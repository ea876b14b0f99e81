namespace Game;

/// <summary>One fighter in a match snapshot: its health, and how many of the snapshot's bodies (in order) are its own.</summary>
public struct FighterState
{
    public float health;
    public int bodyCount;
}
