namespace Game;

/// <summary>The receiving fighter killed another one.</summary>
public struct OnKilledOtherPlayer
{
    /// <summary><see cref="CPlayer.id"/> of the fighter killed.</summary>
    public int otherPlayerId;
}
