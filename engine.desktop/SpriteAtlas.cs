using Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// Sprites uploaded once, packed onto shared pages so that a frame's quads mostly share one texture.
/// The first page also takes the glyphs of both typefaces: pages are the font system's own skyline
/// packers, so sprites and glyphs claim space from one packer and text joins the sprites' batches.
/// Each sprite is ringed by copies of its edge pixels so filtering never reads a neighbour.
/// Pixels are stored with alpha premultiplied, as the blending expects.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public readonly record struct Region(Texture2D Texture, Rectangle Bounds);

    private const int PageSize = 2048;
    private const int Padding = 2;

    // A sprite covering more than this share of a page gets a texture of its own instead.
    private const int LargestPackedArea = PageSize * PageSize / 8;

    private readonly GraphicsDevice m_device;
    private readonly Dictionary<Sprite, Region> m_regions = new();
    private readonly List<Texture2D> m_textures = new();
    private FontAtlas m_page;

    public SpriteAtlas(GraphicsDevice device, Fonts fonts)
    {
        m_device = device;
        m_page = NewPage();
        foreach (FontSystem font in new[] { fonts.Regular, fonts.Bold })
        {
            // Glyphs an earlier window placed on its own pages are drawn again onto this one.
            font.Reset();
            font.SetFontAtlas(m_page);
        }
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
        int width = sprite.Width + 2 * Padding, height = sprite.Height + 2 * Padding;
        if (width > PageSize || height > PageSize || width * height > LargestPackedArea)
        {
            var own = new Texture2D(m_device, sprite.Width, sprite.Height);
            own.SetData(Padded(sprite, 0));
            m_textures.Add(own);
            return new Region(own, new Rectangle(0, 0, sprite.Width, sprite.Height));
        }
        int x = 0, y = 0;
        if (!m_page.AddRect(width, height, ref x, ref y))
        {
            // The fonts keep filling the page they have until it is full, then make their own.
            m_page = NewPage();
            if (!m_page.AddRect(width, height, ref x, ref y)) throw new InvalidOperationException($"Sprite '{sprite.Name}' does not fit an empty atlas page.");
        }
        m_page.Texture.SetData(0, new Rectangle(x, y, width, height), Padded(sprite, Padding), 0, width * height);
        return new Region(m_page.Texture, new Rectangle(x + Padding, y + Padding, sprite.Width, sprite.Height));
    }

    private FontAtlas NewPage()
    {
        var texture = new Texture2D(m_device, PageSize, PageSize);
        m_textures.Add(texture);
        return new FontAtlas(PageSize, PageSize, 256, texture);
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
