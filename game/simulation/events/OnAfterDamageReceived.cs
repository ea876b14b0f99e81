namespace Game;

/// <summary>Hit points a fighter lost to one hit.</summary>
public struct OnAfterDamageReceived
{
    public float damage;
}
