namespace Game;

/// <summary>The half of the stage a fighter stands on, as this device shows it: its own team is always on the left.</summary>
public enum StageSide
{
    Left = 0,
    Right = 1,
}
