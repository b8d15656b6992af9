/*
 * Turns a block of RGBA bytes into a complete PNG in memory. Encode checks the size, writes the
 * signature, then passes IHDR, IDAT and IEND in that order to Chunk, which frames the data with
 * its length and CRC. Crc reads a table built once for the class.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vellmora.Desktop.Branding;

/// <summary>
/// Writes RGBA pixels as a PNG file: one IHDR, one IDAT, IEND. Small enough to keep here, so the icon
/// files are made without a native library or a window.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Four bytes a pixel and no padding between rows: a 2×3 picture needs exactly 24 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("the pixels are not " + width + "×" + height + " RGBA", nameof(rgba));
        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filtering, no interlace
        Chunk(output, "IHDR", header);

        using (var packed = new MemoryStream())
        {
            // Closed before packed is read, because disposing the ZLibStream writes out the last
            // compressed bytes and the checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                int stride = width * 4;
                // Filter "up" on every row but the first: smooth pictures pack better that way.
                var row = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    var line = rgba.Slice(y * stride, stride);
                    row[0] = y == 0 ? (byte)0 : (byte)2;
                    // Differences wrap modulo 256: 4 below 250 is stored as 10, and a reader adds
                    // 250 back to get 4. The row above comes from the unfiltered pixels.
                    for (int i = 0; i < stride; i++)
                        row[i + 1] = y == 0 ? line[i] : (byte)(line[i] - rgba[(y - 1) * stride + i]);
                    z.Write(row);
                }
            }
            Chunk(output, "IDAT", packed.ToArray());
        }
        Chunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers type and data but not the length. Crc does no inverting itself, so one
        // running value passes through both spans and is inverted at the end.
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For example, 128 is shifted down to 1 in seven steps, and the eighth gives
            // table[128] = 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
