using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// Sprites uploaded once, packed in rows onto shared pages so that a frame's quads mostly share one
/// texture. Each sprite is ringed by copies of its edge pixels so filtering never reads a neighbour.
/// Pixels are stored with alpha premultiplied, as the blending expects.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public readonly record struct Region(Texture2D Texture, Rectangle Bounds);

    private const int PageSize = 2048;
    private const int Padding = 2;
    private const int LargestPacked = 512;

    private readonly GraphicsDevice m_device;
    private readonly Dictionary<Sprite, Region> m_regions = new();
    private readonly List<Texture2D> m_textures = new();
    private Texture2D? m_page;
    private int m_rowX;
    private int m_rowY;
    private int m_rowHeight;

    public SpriteAtlas(GraphicsDevice device)
    {
        m_device = device;
        White = Upload(new Sprite("white", 4, 4, Enumerable.Repeat(Color.White, 16).ToArray()));
    }

    /// <summary>A white block for plain quads and lines.</summary>
    public Region White { get; }

    public int TextureCount => m_textures.Count;

    public Region Get(Sprite sprite)
    {
        if (m_regions.TryGetValue(sprite, out Region region)) return region;
        region = Upload(sprite);
        m_regions.Add(sprite, region);
        return region;
    }

    private Region Upload(Sprite sprite)
    {
        if (sprite.Width > LargestPacked || sprite.Height > LargestPacked)
        {
            var own = new Texture2D(m_device, sprite.Width, sprite.Height);
            own.SetData(Padded(sprite, 0));
            m_textures.Add(own);
            return new Region(own, new Rectangle(0, 0, sprite.Width, sprite.Height));
        }
        int width = sprite.Width + 2 * Padding, height = sprite.Height + 2 * Padding;
        if (m_page == null || m_rowX + width > PageSize)
        {
            m_rowX = 0;
            m_rowY += m_rowHeight;
            m_rowHeight = 0;
        }
        if (m_page == null || m_rowY + height > PageSize)
        {
            m_page = new Texture2D(m_device, PageSize, PageSize);
            m_textures.Add(m_page);
            m_rowX = m_rowY = m_rowHeight = 0;
        }
        m_page.SetData(0, new Rectangle(m_rowX, m_rowY, width, height), Padded(sprite, Padding), 0, width * height);
        var bounds = new Rectangle(m_rowX + Padding, m_rowY + Padding, sprite.Width, sprite.Height);
        m_rowX += width;
        m_rowHeight = Math.Max(m_rowHeight, height);
        return new Region(m_page, bounds);
    }

    /// <summary>The sprite's pixels, premultiplied, inside a ring of <paramref name="padding"/> copies of its edge.</summary>
    private static Color[] Padded(Sprite sprite, int padding)
    {
        int width = sprite.Width + 2 * padding, height = sprite.Height + 2 * padding;
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            int row = Math.Clamp(y - padding, 0, sprite.Height - 1);
            for (int x = 0; x < width; x++)
            {
                int column = Math.Clamp(x - padding, 0, sprite.Width - 1);
                Color c = sprite.Pixels[row * sprite.Width + column];
                pixels[y * width + x] = Color.FromNonPremultiplied(c.R, c.G, c.B, c.A);
            }
        }
        return pixels;
    }

    public void Dispose()
    {
        foreach (Texture2D texture in m_textures) texture.Dispose();
        m_textures.Clear();
        m_regions.Clear();
    }
}
