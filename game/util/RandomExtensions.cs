using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Draws from a generator the caller owns (not the engine's shared one).</summary>
public static class RandomExtensions
{
    public static float NextRange(this Random random, float min, float max) => min + (max - min) * (float)random.NextDouble();

    public static float NextFloat(this Random random) => (float)random.NextDouble();

    /// <summary>A point uniform over the square from -radius to +radius on both axes (not the disc).</summary>
    public static Vector2 NextCircleVector2(this Random random, float radius = 1f)
    {
        double a = random.NextDouble();
        double b = random.NextDouble();
        return new Vector2((float)((a - 0.5) * 2.0 * radius), (float)((b - 0.5) * 2.0 * radius));
    }

    public static bool NextCoinFlip(this Random random) => random.NextDouble() >= 0.5;
}
