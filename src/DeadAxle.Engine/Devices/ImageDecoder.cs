using DeadAxle.Engine.Rendering;
using StbImageSharp;

namespace DeadAxle.Engine.Devices;

/// <summary>
/// Decodes downloaded image files (PNG, JPEG, BMP, TGA, GIF) into textures without a GPU. Safe to call
/// from a worker thread. The size is read from the header and checked before any pixel is decoded,
/// so a small file that claims a huge image costs nothing.
/// </summary>
public static class ImageDecoder
{
    public static bool TryDecode(byte[] data, string name, int maxWidth, int maxHeight, out Texture? texture, out string? error)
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
            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Data == null || result.Width != i.Width || result.Height != i.Height
                || result.Data.Length != result.Width * result.Height * 4)
            {
                error = "image data could not be decoded";
                return false;
            }
            texture = new Texture(name, result.Width, result.Height, result.Data) { Repeat = false };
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
}
