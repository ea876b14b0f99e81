using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// Keeps each frame in an offscreen target that is then shown, so the last frame can still be read back
/// after the window has presented it (or is closing), and writes frames as PNG files.
/// </summary>
internal sealed class Screenshots : IDisposable
{
    private readonly GraphicsDevice m_device;
    private readonly SpriteBatch m_blit;
    private readonly PngEncoder m_png = new();
    private RenderTarget2D? m_target;
    private Color[] m_pixels = Array.Empty<Color>();

    public Screenshots(GraphicsDevice device, string path)
    {
        m_device = device;
        m_blit = new SpriteBatch(device);
        Path = path;
    }

    public string Path { get; }

    public bool HasFrame { get; private set; }

    /// <summary>The file for frame <paramref name="frame"/>: its number before the extension (s.png → s.000120.png).</summary>
    public static string Numbered(string path, int frame) =>
        System.IO.Path.ChangeExtension(path, null) + "." + frame.ToString("D6") + System.IO.Path.GetExtension(path);

    public void BeginFrame(int width, int height)
    {
        if (m_target == null || m_target.Width != width || m_target.Height != height)
        {
            m_target?.Dispose();
            m_target = new RenderTarget2D(m_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            m_pixels = new Color[width * height];
        }
        m_device.SetRenderTarget(m_target);
    }

    /// <summary>Shows the frame drawn into the offscreen target; one draw call.</summary>
    public void EndFrame()
    {
        m_device.SetRenderTarget(null);
        m_blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        m_blit.Draw(m_target!, Vector2.Zero, Color.White);
        m_blit.End();
        HasFrame = true;
    }

    public void Save(string path)
    {
        RenderTarget2D target = m_target ?? throw new InvalidOperationException("No frame has been drawn yet.");
        target.GetData(m_pixels);
        string? directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (directory != null) Directory.CreateDirectory(directory);
        using FileStream file = File.Create(path);
        m_png.Write(file, m_pixels, target.Width, target.Height);
    }

    public void Dispose()
    {
        m_target?.Dispose();
        m_blit.Dispose();
    }
}
