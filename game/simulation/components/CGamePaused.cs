namespace Game;

/// <summary>The match has not been started yet: the pre-fight play button is showing.</summary>
public struct CGamePaused
{
}
