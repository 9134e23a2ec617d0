using System.Buffers.Binary;
using System.IO.Compression;

namespace DeadAxle.Engine.Devices;

/// <summary>
/// A PNG's pixel data is compressed, and a tiny file can inflate to gigabytes. Before a PNG is handed
/// to the decoder, its data is inflated here into a small buffer that is thrown away, and the image is
/// refused as soon as the data runs past what its declared size needs (rows plus one filter byte each).
/// </summary>
public static class PngInflationGuard
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>True when the data inflates to no more than the declared size needs; else the reason.</summary>
    public static bool Check(byte[] data, out string? error)
    {
        error = null;
        if (!IsPng(data)) return true;
        if (!ReadChunks(data, out var header, out var compressed, out error)) return false;
        if (!InflatedSize(header, out long limit, out error)) return false;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            Span<byte> scratch = stackalloc byte[8192];
            long total = 0;
            int n;
            while ((n = z.Read(scratch)) > 0)
            {
                total += n;
                if (total > limit)
                {
                    error = $"image data inflates past the {limit} bytes its declared size needs";
                    return false;
                }
            }
            return true;
        }
        catch (InvalidDataException e)
        {
            error = $"image data could not be decoded: {e.Message}";
            return false;
        }
    }

    readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, bool Interlaced);

    static bool ReadChunks(byte[] data, out Header header, out MemoryStream compressed, out string? error)
    {
        header = default;
        compressed = new MemoryStream();
        bool sawHeader = false;
        int at = Signature.Length;
        while (at + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = data.AsSpan(at + 4, 4);
            if (length > data.Length - at - 12) break; // cut short; the decoder says what is wrong
            var body = data.AsSpan(at + 8, (int)length);
            if (type.SequenceEqual("IHDR"u8) && length >= 13)
            {
                header = new Header(BinaryPrimitives.ReadInt32BigEndian(body), BinaryPrimitives.ReadInt32BigEndian(body[4..]), body[8], body[9], body[12] == 1);
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + (int)length;
        }
        compressed.Position = 0;
        error = sawHeader ? null : "image data could not be decoded: no PNG header";
        return sawHeader;
    }

    static bool InflatedSize(Header h, out long bytes, out string? error)
    {
        bytes = 0;
        int channels = h.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || h.BitDepth is not (1 or 2 or 4 or 8 or 16) || h.Width <= 0 || h.Height <= 0)
        {
            error = "image data could not be decoded: an unknown PNG pixel format";
            return false;
        }
        long bitsPerPixel = channels * h.BitDepth;
        if (!h.Interlaced) bytes = Pass(h.Width, h.Height, bitsPerPixel);
        else
        {
            // The seven passes of Adam7: start and step across, then down.
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1];
            ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                long w = (h.Width - x0[p] + dx[p] - 1) / dx[p], rows = (h.Height - y0[p] + dy[p] - 1) / dy[p];
                if (w > 0 && rows > 0) bytes += Pass(w, rows, bitsPerPixel);
            }
        }
        error = null;
        return true;
    }

    static long Pass(long width, long rows, long bitsPerPixel) => rows * (1 + (width * bitsPerPixel + 7) / 8);
}
