namespace Game;

/// <summary>A winner has been announced.</summary>
public struct CGameFinished
{
}
