namespace Engine.Core;

/// <summary>The runtime's seedable random generator, shared by everything that draws at random.</summary>
public sealed class SharedRandom
{
    private const int FloatSteps = 1 << 24;

    private System.Random m_random;

    public SharedRandom(int seed) => m_random = new System.Random(seed);

    public SharedRandom() => m_random = new System.Random();

    public void Reseed(int seed) => m_random = new System.Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : m_random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => m_random.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}
