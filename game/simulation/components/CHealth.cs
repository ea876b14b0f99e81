namespace Game;

/// <summary>Hit points of a fighter, kept within [0, max].</summary>
public struct CHealth
{
    private const float MinPositiveHealth = 0.000001f;

    public float current;
    public float max;
    public bool autoDestroy;

    public void Init(float maxHealth)
    {
        autoDestroy = false;
        current = maxHealth;
        max = maxHealth;
    }

    public void DealDamage(float damage) => current = MathF.Max(current - damage, 0f);

    public void Heal(float heal) => current = MathF.Min(current + heal, max);

    /// <summary>Tiny leftovers of float arithmetic count as no health.</summary>
    public readonly bool HasPositiveHealth() => current > MinPositiveHealth;
}
