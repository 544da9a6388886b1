/*
 * Builds image bytes in memory, so tests need no picture files. Png writes the signature and then
 * its chunks through Chunk, which frames each with a length and a checksum from Crc32; Flat is a
 * Png whose pixel function ignores the coordinates. Garbage draws from a seeded generator, so the
 * same arguments give the same bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Sluice.Tests.Shared;

/// <summary>Picture files made by the tests themselves.</summary>
public static class TestPictures
{
    /// <summary>A PNG of our own making: RGBA rows, each with filter 0, deflated into one IDAT chunk.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel, int? claimWidth = null, int? claimHeight = null)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write(new[] { r, g, b, a });
            }
        }
        var deflated = new MemoryStream();
        // Disposing the compressor writes its last block and trailer, so deflated is complete only
        // after this statement.
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var header = new byte[13];
        // A claimed size goes into the header alone, while the rows keep the real one: a 2 by 2
        // picture can announce 50000 by 50000.
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)(claimWidth ?? width));
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)(claimHeight ?? height));
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }


    /// <summary>A flat picture of one colour.</summary>
    public static byte[] Flat(int width, int height, byte r, byte g, byte b) => Png(width, height, (_, _) => (r, g, b, 255));

    /// <summary>Bytes that are no picture at all.</summary>
    public static byte[] Garbage(int count, int seed = 7)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        // A PNG begins with 0x89, so this byte rules out a chance match; count must be at least 1.
        bytes[0] = 0x42;
        return bytes;
    }
}
