using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// Draws a frame's draw list: the world pass through the camera, then the overlay in screen pixels (y up)
/// with clip rectangles. Quads are transformed on the CPU into one reused vertex array and drawn in
/// batches that share a texture; glyph quads of the font system join the same batches. Clipped overlay
/// quads are cut on the CPU where that is exact (<see cref="QuadClipping"/>); only the others switch on
/// the scissor test, which ends a batch.
/// </summary>
internal sealed class DrawListRenderer : IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 4096;

    private readonly GraphicsDevice m_device;
    private readonly Fonts m_fonts;
    private readonly BasicEffect m_effect;
    private readonly SpriteAtlas m_atlas;
    private readonly VertexPositionColorTexture[] m_vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] m_indices = new short[MaxQuads * 6];
    private readonly RasterizerState m_unclipped = new() { CullMode = CullMode.None };
    private readonly RasterizerState m_clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Texture2D? m_batchTexture;
    private int m_quads;
    // The clip of the command being drawn, and the scissor rectangle the device has (zero size: none).
    private Rect m_clip;
    private Rect m_scissor;
    private int m_screenHeight;

    // The text command being drawn, read by the glyph callback.
    private Matrix m_textToPass;
    private float m_textAscent;

    public DrawListRenderer(GraphicsDevice device, Fonts fonts)
    {
        m_device = device;
        m_fonts = fonts;
        m_atlas = new SpriteAtlas(device, fonts);
        m_effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, World = Matrix.Identity };
        for (int q = 0; q < MaxQuads; q++)
        {
            // Corners are written as (0,0), (1,0), (0,1), (1,1) of the unit square.
            int v = q * 4;
            m_indices[q * 6 + 0] = (short)v;
            m_indices[q * 6 + 1] = (short)(v + 1);
            m_indices[q * 6 + 2] = (short)(v + 2);
            m_indices[q * 6 + 3] = (short)(v + 2);
            m_indices[q * 6 + 4] = (short)(v + 1);
            m_indices[q * 6 + 5] = (short)(v + 3);
        }
    }

    public GraphicsDevice GraphicsDevice => m_device;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(DrawList list, int width, int height)
    {
        DrawCalls = 0;
        m_screenHeight = height;
        m_device.Clear(new Color(list.ClearColor, 255));
        m_device.BlendState = BlendState.AlphaBlend;
        m_device.DepthStencilState = DepthStencilState.None;
        m_device.SamplerStates[0] = SamplerState.LinearClamp;

        m_device.RasterizerState = m_unclipped;
        m_clip = m_scissor = default;
        m_effect.View = list.View;
        m_effect.Projection = list.Projection;
        DrawPass(list.World, clip: false);

        m_effect.View = Matrix.Identity;
        m_effect.Projection = Matrix.CreateOrthographicOffCenter(0f, width, 0f, height, -1000f, 1000f);
        DrawPass(list.Overlay, clip: true);
        m_scissor = default;
        m_device.RasterizerState = m_unclipped;
    }

    private void DrawPass(List<DrawCommand> commands, bool clip)
    {
        foreach (ref readonly DrawCommand command in CollectionsMarshal.AsSpan(commands))
        {
            if (clip) m_clip = command.Clip;
            switch (command.Kind)
            {
                case DrawKind.Quad: AddQuad(in command); break;
                case DrawKind.Corners: AddCorners(in command); break;
                case DrawKind.Text: AddText(in command); break;
            }
        }
        Flush();
    }

    private static bool HasSize(Rect r) => r.Width > 0f && r.Height > 0f;

    private void SetScissor(Rect clip)
    {
        Flush();
        m_scissor = clip;
        if (!HasSize(clip))
        {
            m_device.RasterizerState = m_unclipped;
            return;
        }
        (int left, int bottom, int right, int top) = PixelBounds(clip);
        m_device.RasterizerState = m_clipped;
        m_device.ScissorRectangle = new Rectangle(left, m_screenHeight - top, right - left, top - bottom);
    }

    /// <summary>The whole pixels a clip rectangle touches, y up: the scissor test keeps just these.</summary>
    private static (int Left, int Bottom, int Right, int Top) PixelBounds(Rect clip) =>
        ((int)MathF.Floor(clip.XMin), (int)MathF.Floor(clip.YMin), (int)MathF.Ceiling(clip.XMax), (int)MathF.Ceiling(clip.YMax));

    private void AddQuad(in DrawCommand command)
    {
        (SpriteAtlas.Region region, Vector4 uv) = Locate(in command);
        Matrix m = command.Transform;
        Vector3 origin = m.Translation;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        Color color = Premultiply(command.Color);
        // Unit-square v runs up, sprite v runs down its rows.
        AddVertices(region.Texture,
            new VertexPositionColorTexture(origin, color, new Vector2(uv.X, uv.W)),
            new VertexPositionColorTexture(origin + x, color, new Vector2(uv.Z, uv.W)),
            new VertexPositionColorTexture(origin + y, color, new Vector2(uv.X, uv.Y)),
            new VertexPositionColorTexture(origin + x + y, color, new Vector2(uv.Z, uv.Y)));
    }

    private void AddCorners(in DrawCommand command)
    {
        (SpriteAtlas.Region region, Vector4 uv) = Locate(in command);
        ref readonly QuadCorners c = ref command.Corners;
        AddVertices(region.Texture,
            new VertexPositionColorTexture(c.P00, Premultiply(c.C00), new Vector2(uv.X, uv.W)),
            new VertexPositionColorTexture(c.P10, Premultiply(c.C10), new Vector2(uv.Z, uv.W)),
            new VertexPositionColorTexture(c.P01, Premultiply(c.C01), new Vector2(uv.X, uv.Y)),
            new VertexPositionColorTexture(c.P11, Premultiply(c.C11), new Vector2(uv.Z, uv.Y)));
    }

    private void AddText(in DrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text) || command.FontSize <= 0f) return;
        m_textToPass = command.Transform;
        m_textAscent = m_fonts.Ascent(command.Bold, command.FontSize);
        m_fonts.Get(command.Bold).GetFont(command.FontSize).DrawText(this, command.Text, Vector2.Zero, Premultiply(command.Color));
    }

    /// <summary>Glyph quads from the font system, y down from the top of the first line.</summary>
    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        AddVertices(texture, ToPass(bottomLeft), ToPass(bottomRight), ToPass(topLeft), ToPass(topRight));
    }

    private VertexPositionColorTexture ToPass(VertexPositionColorTexture glyph)
    {
        glyph.Position = Vector3.Transform(new Vector3(glyph.Position.X, m_textAscent - glyph.Position.Y, 0f), m_textToPass);
        return glyph;
    }

    /// <summary>The texture region and its texture coordinates (u0, v0, u1, v1) for a command.</summary>
    private (SpriteAtlas.Region, Vector4) Locate(in DrawCommand command)
    {
        if (command.Sprite == null)
        {
            SpriteAtlas.Region white = m_atlas.White;
            Vector2 centre = white.Bounds.Center.ToVector2();
            var texel = new Vector2(centre.X / white.Texture.Width, centre.Y / white.Texture.Height);
            return (white, new Vector4(texel, texel.X, texel.Y));
        }
        SpriteAtlas.Region region = m_atlas.Get(command.Sprite);
        Vector4 uv = command.Uv == Vector4.Zero ? DrawCommand.WholeSprite : command.Uv;
        Rectangle b = region.Bounds;
        float w = region.Texture.Width, h = region.Texture.Height;
        return (region, new Vector4(
            (b.X + uv.X * b.Width) / w, (b.Y + uv.Y * b.Height) / h,
            (b.X + uv.Z * b.Width) / w, (b.Y + uv.W * b.Height) / h));
    }

    private void AddVertices(Texture2D texture, VertexPositionColorTexture v00, VertexPositionColorTexture v10,
        VertexPositionColorTexture v01, VertexPositionColorTexture v11)
    {
        // Under a scissor that is this clip already the quad needs no cut; otherwise cut it if that is exact.
        Rect scissor = default;
        if (HasSize(m_clip) && m_scissor == m_clip)
        {
            scissor = m_clip;
        }
        else if (HasSize(m_clip))
        {
            (int left, int bottom, int right, int top) = PixelBounds(m_clip);
            switch (QuadClipping.Cut(ref v00, ref v10, ref v01, ref v11, left, bottom, right, top))
            {
                case QuadClipping.Result.Outside: return;
                case QuadClipping.Result.NotCuttable: scissor = m_clip; break;
            }
        }
        if (scissor != m_scissor) SetScissor(scissor);
        if (texture != m_batchTexture || m_quads == MaxQuads)
        {
            Flush();
            m_batchTexture = texture;
        }
        int v = m_quads * 4;
        m_vertices[v] = v00;
        m_vertices[v + 1] = v10;
        m_vertices[v + 2] = v01;
        m_vertices[v + 3] = v11;
        m_quads++;
    }

    private void Flush()
    {
        if (m_quads == 0) return;
        m_effect.Texture = m_batchTexture;
        m_effect.CurrentTechnique.Passes[0].Apply();
        m_device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_vertices, 0, m_quads * 4, m_indices, 0, m_quads * 2);
        DrawCalls++;
        m_quads = 0;
    }

    private static Color Premultiply(Color c) => Color.FromNonPremultiplied(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        m_atlas.Dispose();
        m_effect.Dispose();
        m_unclipped.Dispose();
        m_clipped.Dispose();
    }
}
