using Microsoft.Xna.Framework;
using StbImageSharp;

namespace TestKit;

/// <summary>A PNG written by the host, read back with y up as the engine counts screen pixels.</summary>
public sealed class Screenshot
{
    private readonly ImageResult m_image;

    public Screenshot(string path) => m_image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public int Width => m_image.Width;

    public int Height => m_image.Height;

    /// <summary>The pixel that covers screen point (x, y), y up from the bottom edge.</summary>
    public Color At(float x, float y)
    {
        int column = (int)x, row = Height - 1 - (int)y;
        int i = (row * Width + column) * 4;
        return new Color(m_image.Data[i], m_image.Data[i + 1], m_image.Data[i + 2], m_image.Data[i + 3]);
    }

    public int Count(Rectangle areaYUp, Func<Color, bool> match)
    {
        int count = 0;
        for (int y = areaYUp.Top; y < areaYUp.Bottom; y++)
        {
            for (int x = areaYUp.Left; x < areaYUp.Right; x++)
            {
                if (match(At(x, y))) count++;
            }
        }
        return count;
    }

    public static bool Near(Color a, Color b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
