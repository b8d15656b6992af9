using System.Buffers.Binary;

namespace Vellmora.Desktop.Branding;

/// <summary>
/// A Windows .ico holding PNG images, one per size: the form every Windows since Vista reads, and
/// the only one that holds 256 pixels without a huge bitmap.
/// </summary>
public static class IcoFile
{
    public static byte[] Encode(IReadOnlyList<(int size, byte[] png)> images)
    {
        if (images.Count == 0) throw new ArgumentException("an icon file needs at least one image", nameof(images));
        const int headerBytes = 6, entryBytes = 16;
        int offset = headerBytes + entryBytes * images.Count;
        var output = new byte[offset + images.Sum(i => i.png.Length)];
        var span = output.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        for (int k = 0; k < images.Count; k++)
        {
            var (size, png) = images[k];
            if (size is < 1 or > 256) throw new ArgumentException("an .ico image is 1 to 256 pixels, not " + size, nameof(images));
            var entry = span.Slice(headerBytes + k * entryBytes, entryBytes);
            // 256 is written as 0: the field is one byte.
            entry[0] = entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return output;
    }
}
