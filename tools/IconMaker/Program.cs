/*
 * Draws the app icon at seven sizes and packs the results into one .ico, with the largest also
 * saved alone as a PNG. AppIconArt.Rgba supplies the raw pixels, IconFiles.Png encodes them, and
 * IconFiles.Ico embeds those PNG bytes unchanged. The sizes and the encoded images are matched by
 * index, so the two arrays must keep the same order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using CoinOrbit.Scenes.Art;

// usage: IconMaker FOLDER — writes FOLDER/coinorbit.png (256 px) and FOLDER/coinorbit.ico
string folder = args.Length == 1 ? args[0] : throw new ArgumentException("usage: IconMaker FOLDER");
Directory.CreateDirectory(folder);
// Keep 256 last: coinorbit.png is taken from the final element, pngs[^1].
int[] sizes = [16, 24, 32, 48, 64, 128, 256];
var pngs = sizes.Select(s => IconFiles.Png(AppIconArt.Rgba(s), s)).ToArray();
File.WriteAllBytes(Path.Combine(folder, "coinorbit.png"), pngs[^1]);
File.WriteAllBytes(Path.Combine(folder, "coinorbit.ico"), IconFiles.Ico(sizes, pngs));
Console.WriteLine($"IconMaker: wrote coinorbit.png and coinorbit.ico ({string.Join(", ", sizes)} px) to {folder}");

internal static class IconFiles
{
    /// <summary>An 8-bit RGBA PNG of the pixels.</summary>
    public static byte[] Png(byte[] rgba, int size)
    {
        using var raw = new MemoryStream();
        // The inner block must end before raw.ToArray() below, because disposing the ZLibStream
        // writes its last data and checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < size; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * size * 4, size * 4);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An icon file whose images are PNGs, as Windows reads them since Vista.</summary>
    public static byte[] Ico(int[] sizes, byte[][] pngs)
    {
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)sizes.Length);
        // Image data starts after the 6-byte header and one 16-byte entry per image: with seven
        // sizes, at 6 + 112 = 118.
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            // Width and height have one byte each, so 256 cannot be stored; the format reads 0 as
            // 256.
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(pngs[i].Length);
            w.Write(offset);
            offset += pngs[i].Length;
        }

        foreach (var png in pngs) w.Write(png);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data, hence the joined
    /// array. For IEND the length is 0 and the CRC runs over its four type bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires it: lowest bit first, starting from all ones and inverted at
    /// the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }

        return ~crc;
    }
}
