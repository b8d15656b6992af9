using System.Buffers.Binary;

namespace Vellmora.Desktop.Branding;

/// <summary>
/// A macOS .icns holding PNG images: the file a bundle's CFBundleIconFile names. Each entry is a
/// four-letter type (which fixes its pixel size) and its length, both big-endian, then the PNG.
/// </summary>
public static class IcnsFile
{
    /// <summary>The PNG types and their pixel sizes; the "@2x" types reuse the larger pictures.</summary>
    public static readonly (string type, int size)[] Types =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    public static byte[] Encode(IReadOnlyList<(string type, byte[] png)> images)
    {
        if (images.Count == 0) throw new ArgumentException("an icon file needs at least one image", nameof(images));
        int length = 8 + images.Sum(i => 8 + i.png.Length);
        var output = new byte[length];
        var span = output.AsSpan();
        Tag(span, "icns");
        BinaryPrimitives.WriteInt32BigEndian(span[4..], length);
        int at = 8;
        foreach (var (type, png) in images)
        {
            if (type.Length != 4) throw new ArgumentException("an .icns type has four letters, not '" + type + "'", nameof(images));
            Tag(span[at..], type);
            BinaryPrimitives.WriteInt32BigEndian(span[(at + 4)..], 8 + png.Length);
            png.CopyTo(span[(at + 8)..]);
            at += 8 + png.Length;
        }
        return output;
    }

    private static void Tag(Span<byte> target, string tag)
    {
        for (int i = 0; i < 4; i++) target[i] = (byte)tag[i];
    }
}
