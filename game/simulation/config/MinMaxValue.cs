using Engine.Core;

namespace Game;

/// <summary>A range of floats to draw from.</summary>
public sealed class MinMaxValue
{
    public float min = 0f;
    public float max = 1f;

    /// <summary>A float drawn uniformly from [min, max], both ends included, from the shared generator.</summary>
    public float GetRandom() => Runtime.Current.Random.Range(min, max);
}
