/*
 * Turns a texture's raw bytes into a complete PNG file in memory. EncodeToPNG writes the
 * signature, then the IHDR, IDAT and IEND chunks in that order, handing each to WriteChunk, which
 * frames the data with its length and checksum. The checksum table is built once at type
 * initialisation and only read afterwards, so calls share no changing state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kraken.Platform.Rendering;

/// <summary>Encodes textures as image files (PNG), without a native library, so it works headless too.</summary>
public static class ImageConversion
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] s_crcTable = CrcTable();

    /// <summary>
    /// The texture as a PNG file: 8 bits per channel, RGB for <see cref="TextureFormat.RGB24"/> and
    /// RGBA for <see cref="TextureFormat.RGBA8"/>, top row first as image files have it.
    /// </summary>
    public static byte[] EncodeToPNG(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var (colourType, channels) = texture.Format switch
        {
            TextureFormat.RGB24 => ((byte)2, 3),
            TextureFormat.RGBA8 => ((byte)6, 4),
            _ => throw new NotSupportedException($"texture '{texture.Name}' is {texture.Format}: only RGB24 and RGBA8 textures can be written as PNG"),
        };
        var width = texture.Width;
        var height = texture.Height;
        var pixels = texture.GetRawData();
        var stride = width * channels;

        using var file = new MemoryStream();
        file.Write(s_signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = colourType;
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering, with filter "none" on every row
        header[12] = 0; // not interlaced
        WriteChunk(file, "IHDR", header);

        using (var deflated = new MemoryStream())
        {
            // Disposing the compressor before the chunk is written flushes its last block and
            // trailer; leaveOpen keeps the buffer usable after that.
            using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Raw rows run bottom to top, so the loop counts down: with height 2 it writes row
                // 1, then row 0.
                for (var row = height - 1; row >= 0; row--)
                {
                    z.WriteByte(0);
                    z.Write(pixels.Slice(row * stride, stride));
                }
            }
            // GetBuffer also exposes unused capacity, so the span is cut to the written length.
            WriteChunk(file, "IDAT", deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        }
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        Span<byte> name = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, name);
        file.Write(name);
        file.Write(data);
        // Covers the type and data but not the length. Crc returns its running value uninverted,
        // which lets the two calls chain before the single final inversion.
        var crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight steps, one per bit, lowest first: 128 shifts down to 1 in seven, and the
            // eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
