namespace Game;

/// <summary>Hit points a fighter got back.</summary>
public struct OnAfterHealingReceived
{
    public float healing;
}
