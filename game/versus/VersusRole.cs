namespace Game;

/// <summary>A client's part in a VERSUS match: the room's master simulates it, the others show it.</summary>
public enum VersusRole
{
    Host,
    Client,
}
