namespace Game;

/// <summary>A request to give hit points to the receiving entity.</summary>
public struct OnProvideHealth
{
    public float health;
}
