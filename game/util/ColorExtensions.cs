using Microsoft.Xna.Framework;

namespace Game;

public static class ColorExtensions
{
    /// <summary>The same colour with alpha replaced; <paramref name="alpha"/> runs from 0 to 1.</summary>
    public static Color WithAlpha(this Color color, float alpha)
    {
        color.A = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
        return color;
    }
}
