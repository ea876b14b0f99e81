using System.Buffers.Binary;
using FontStashSharp;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The typefaces shipped with the engine, loaded once per runtime. Interface layout measures text with
/// them headless; the desktop host draws with the same fonts, so measured and drawn text agree.
/// A font size is the height from the lowest descender to the highest ascender, in pixels, as the
/// font system sizes glyphs; lines are that far apart.
/// </summary>
public sealed class Fonts : ISubsystem<Fonts>
{
    private readonly float m_regularAscent;
    private readonly float m_boldAscent;

    private Fonts()
    {
        (Regular, m_regularAscent) = Load("fonts/DejaVuSans.ttf");
        (Bold, m_boldAscent) = Load("fonts/DejaVuSans-Bold.ttf");
    }

    public static Fonts Create(Runtime runtime) => new();

    public FontSystem Regular { get; }

    public FontSystem Bold { get; }

    public FontSystem Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Pixels from the top of a line to its baseline at <paramref name="fontSize"/>, rounded as glyphs are placed.</summary>
    public float Ascent(bool bold, float fontSize) => MathF.Floor(fontSize * (bold ? m_boldAscent : m_regularAscent) + 0.5f);

    private static (FontSystem, float) Load(string resource)
    {
        using Stream stream = typeof(Fonts).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Font '{resource}' is not embedded in the engine.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        byte[] data = memory.ToArray();
        var system = new FontSystem();
        system.AddFont(data);
        return (system, AscentShare(data, resource));
    }

    /// <summary>The ascender's share of ascender minus descender, from the font's horizontal header.</summary>
    private static float AscentShare(byte[] font, string resource)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            ReadOnlySpan<byte> record = font.AsSpan(12 + 16 * i, 16);
            if (!record[..4].SequenceEqual("hhea"u8)) continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            float ascender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(offset + 4));
            float descender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(offset + 6));
            return ascender / (ascender - descender);
        }
        throw new InvalidOperationException($"Font '{resource}' has no horizontal header.");
    }
}
