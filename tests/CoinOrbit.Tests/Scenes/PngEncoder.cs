/*
 * Builds a PNG in memory from the signature and three chunks, IHDR, IDAT and IEND, in the order
 * the format demands. Encode filters and compresses the rows, Chunk frames each part with its
 * length and checksum, and Write stores the result on disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace CoinOrbit.Tests.Scenes;

/// <summary>Writes 8-bit RGBA pictures as PNG files, for looking at what the painter made.</summary>
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so this has to end
            // before raw is read; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                // filter "sub" on every row: neighbours are alike, so it packs far better than none
                var row = new byte[1 + width * 4];
                row[0] = 1;
                for (int y = 0; y < height; y++)
                {
                    int s = y * width * 4;
                    // Stores the difference from the same channel one pixel to the left; the first
                    // pixel has no neighbour and stays as it is. The cast wraps modulo 256: 10
                    // after 250 becomes 16, and a decoder gets back 250 + 16 = 266, which wraps to
                    // 10.
                    for (int i = 0; i < width * 4; i++)
                        row[1 + i] = (byte)(rgba[s + i] - (i >= 4 ? rgba[s + i - 4] : 0));
                    z.Write(row);
                }
            }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        // GetFullPath gives even a bare file name a parent folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(width, height, rgba));
    }

    /// <summary>
    /// Returns the running value without the final inversion, so that one call can continue
    /// another. Callers apply the XOR with 0xFFFFFFFF once, at the end.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFF)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, which counts the data alone.
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(data, Crc32(typeBytes)) ^ 0xFFFFFFFF);
        s.Write(four);
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs one byte value through eight steps of the bit-reversed CRC-32 polynomial, so
            // Crc32 can take a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
