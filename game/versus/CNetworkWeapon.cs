namespace Game;

/// <summary>On the host: a thrown weapon's name in the snapshots, and whether its hit or its bounce has been told.</summary>
public struct CNetworkWeapon
{
    public ushort id;
    public bool told;
}
