namespace Game;

/// <summary>Destroy this entity in the current pass of the schedule.</summary>
public struct CDestroy
{
}
