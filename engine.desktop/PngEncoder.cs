/*
 * Builds a PNG chunk by chunk: Write sends the signature, then IHDR, one IDAT and IEND through
 * WriteChunk, which frames each with its length and checksum. The rows are compressed into
 * m_compressed first, because a chunk's length comes before its data. Both buffers belong to the
 * instance, so two Write calls must not overlap on one encoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Microsoft.Xna.Framework;

namespace Engine.Desktop;

/// <summary>
/// Writes opaque RGB pictures as PNG. Buffers are kept between pictures, so a run that writes a screenshot
/// every few frames leaves no garbage behind for later frames.
/// </summary>
internal sealed class PngEncoder
{
    private static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] s_crcTable = MakeCrcTable();

    private readonly MemoryStream m_compressed = new();
    private byte[] m_row = Array.Empty<byte>();

    /// <summary>Writes <paramref name="pixels"/> (top row first; alpha is dropped) to <paramref name="output"/>.</summary>
    public void Write(Stream output, ReadOnlySpan<Color> pixels, int width, int height)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}.", nameof(pixels));
        output.Write(s_signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour, no alpha
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        int stride = 1 + width * 3;
        // The length must match exactly, since the whole array is written for each row: width 100
        // needs 1 + 300 = 301 bytes.
        if (m_row.Length != stride) m_row = new byte[stride];
        m_compressed.SetLength(0);
        // Disposing the compressor writes out its last bytes, so this block must end before
        // m_compressed is read; leaveOpen keeps that stream usable.
        using (var zlib = new ZLibStream(m_compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type: none.
                m_row[0] = 0;
                ReadOnlySpan<Color> row = pixels.Slice(y * width, width);
                for (int x = 0; x < width; x++)
                {
                    m_row[1 + x * 3] = row[x].R;
                    m_row[2 + x * 3] = row[x].G;
                    m_row[3 + x * 3] = row[x].B;
                }
                zlib.Write(m_row);
            }
        }
        // GetBuffer returns the whole capacity, so the span stops at the bytes written for this
        // picture.
        WriteChunk(output, "IDAT"u8, m_compressed.GetBuffer().AsSpan(0, (int)m_compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length; the inner result carries on into
        // the outer call.
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(0xFFFFFFFFu, type), data));
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
