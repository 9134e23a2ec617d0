using DeadAxle.Engine.Rendering;
using StbImageSharp;

namespace DeadAxle.Engine.Devices;

/// <summary>
/// Decodes downloaded image files (PNG, JPEG, BMP, TGA, GIF) into textures without a GPU. Safe to call
/// from a worker thread. The size is read from the header and checked before any pixel is decoded,
/// so a small file that claims a huge image costs nothing, and a PNG whose data inflates past what its
/// size needs is refused while it inflates. A texture bigger than it is shown is scaled down.
/// </summary>
public static class ImageDecoder
{
    /// <param name="shownSize">the largest side the image is shown at, in pixels; 0 keeps its own size</param>
    public static bool TryDecode(byte[] data, string name, int maxWidth, int maxHeight, out Texture? texture, out string? error, int shownSize = 0)
    {
        texture = null;
        if (data == null || data.Length == 0) { error = "empty image data"; return false; }
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { } i) { error = "not an image in a known format"; return false; }
            if (i.Width <= 0 || i.Height <= 0) { error = $"image has no size ({i.Width} x {i.Height})"; return false; }
            if (i.Width > maxWidth || i.Height > maxHeight)
            {
                error = $"image of {i.Width} x {i.Height} is over the limit of {maxWidth} x {maxHeight}";
                return false;
            }
            if (!PngInflationGuard.Check(data, out error)) return false;
            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Data == null || result.Width != i.Width || result.Height != i.Height
                || result.Data.Length != result.Width * result.Height * 4)
            {
                error = "image data could not be decoded";
                return false;
            }
            var (w, h, pixels) = shownSize > 0 && Math.Max(result.Width, result.Height) > shownSize
                ? Shrink(result.Width, result.Height, result.Data, shownSize)
                : (result.Width, result.Height, result.Data);
            texture = new Texture(name, w, h, pixels) { Repeat = false };
            error = null;
            return true;
        }
        catch (Exception e)
        {
            // The decoder reports damaged files by throwing; any of them is just a bad image here.
            error = $"image data could not be decoded: {e.Message}";
            return false;
        }
    }

    /// <summary>RGBA pixels averaged down so the longer side is <paramref name="size"/>, keeping the shape.</summary>
    static (int w, int h, byte[] pixels) Shrink(int width, int height, byte[] src, int size)
    {
        int w = Math.Max(1, (int)((long)width * size / Math.Max(width, height)));
        int h = Math.Max(1, (int)((long)height * size / Math.Max(width, height)));
        var dst = new byte[w * h * 4];
        Span<int> sum = stackalloc int[4];
        for (int y = 0; y < h; y++)
        {
            int sy0 = (int)((long)y * height / h), sy1 = Math.Max(sy0 + 1, (int)((long)(y + 1) * height / h));
            for (int x = 0; x < w; x++)
            {
                int sx0 = (int)((long)x * width / w), sx1 = Math.Max(sx0 + 1, (int)((long)(x + 1) * width / w));
                sum.Clear();
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = (sy * width + sx) * 4;
                        sum[0] += src[i]; sum[1] += src[i + 1]; sum[2] += src[i + 2]; sum[3] += src[i + 3];
                    }
                int n = (sy1 - sy0) * (sx1 - sx0), o = (y * w + x) * 4;
                for (int c = 0; c < 4; c++) dst[o + c] = (byte)((sum[c] + n / 2) / n);
            }
        }
        return (w, h, dst);
    }
}
