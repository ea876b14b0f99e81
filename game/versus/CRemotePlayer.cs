namespace Game;

/// <summary>On the host: a fighter steered by another player's sticks, sent over the match channel.</summary>
public struct CRemotePlayer
{
    public RemoteSticks sticks;
}
