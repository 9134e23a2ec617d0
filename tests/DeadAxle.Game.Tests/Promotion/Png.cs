/*
 * Builds PNG files in memory, including odd ones that an ordinary encoder would not write. Encode
 * compresses the pixel rows into one zlib stream, then writes the signature, the header chunk, the
 * compressed data in one or more chunks, and the end chunk. Chunk frames each of them with a
 * length and a checksum, which Crc computes from Table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace DeadAxle.Game.Tests.Promotion;

/// <summary>A minimal PNG writer (8-bit RGBA, no filtering) for icons served in tests.</summary>
static class Png
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
        => Encode(width, height, (_, _) => (r, g, b, a));

    public static byte[] Encode(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
        => Encode(width, height, pixel, interlaced: false);

    /// <param name="interlaced">Adam7: the image in seven passes, each its own rows</param>
    /// <param name="extraBytes">zeros after the pixel data: a small file that inflates to far more than its size needs</param>
    /// <param name="dataChunks">the compressed data split over this many IDAT chunks</param>
    public static byte[] Encode(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel,
        bool interlaced, long extraBytes = 0, int dataChunks = 1)
    {
        var packed = new MemoryStream();
        // The stream must be closed before packed is read below, since closing it writes the last
        // compressed block and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            void Rows(int x0, int dx, int y0, int dy)
            {
                for (int y = y0; y < height; y += dy)
                {
                    // A pass without columns has no rows at all, not even filter bytes. For a 1 x
                    // 1 image only the first pass writes anything.
                    if (x0 >= width) return;
                    // Every row starts with its filter type; 0 means the bytes are stored
                    // unfiltered.
                    z.WriteByte(0);
                    for (int x = x0; x < width; x += dx)
                    {
                        var (r, g, b, a) = pixel(x, y);
                        z.Write([r, g, b, a]);
                    }
                }
            }
            if (!interlaced) Rows(0, 1, 0, 1);
            else
            {
                // The seven Adam7 passes in their fixed order, as first column, column step, first
                // row, row step.
                Rows(0, 8, 0, 8); Rows(4, 8, 0, 8); Rows(0, 4, 4, 8); Rows(2, 4, 0, 4);
                Rows(0, 2, 2, 4); Rows(1, 2, 0, 2); Rows(0, 1, 1, 2);
            }
            var zeros = new byte[64 * 1024];
            for (long left = extraBytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8, colour type 6 (RGBA) and the interlace flag. Bytes 10 and 11 stay 0, the
        // one defined compression and filter method.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        var data = packed.ToArray();
        // Rounds up so that no bytes are left over: 103 bytes in 5 chunks give a step of 21 and a
        // last chunk of 19. Very short data may fill fewer chunks than asked for.
        int step = (data.Length + dataChunks - 1) / dataChunks;
        for (int at = 0; at < data.Length; at += step) Chunk(png, "IDAT", data[at..Math.Min(data.Length, at + step)]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length. Crc does no inverting
        // itself, so the two calls can be chained.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
