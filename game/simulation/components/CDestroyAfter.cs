namespace Game;

/// <summary>Countdown in game seconds before the entity is marked with <see cref="CDestroy"/>.</summary>
public struct CDestroyAfter
{
    public float timer;
}
