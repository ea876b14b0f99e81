namespace Game;

/// <summary>What the match's systems may ask of the scene that holds them.</summary>
public interface IGameplayCallbacks
{
    void OnPlayerDied();
}
