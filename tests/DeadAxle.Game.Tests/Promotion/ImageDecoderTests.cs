/*
 * Checks that ImageDecoder turns PNG bytes into RGBA textures and refuses what is damaged, too
 * large or inflates too far. Png writes the input in memory from a colour function, so expected
 * pixels can be computed from the same function. TryDecode takes limits on width and height and,
 * optionally, the size an icon is shown at; on failure it gives a null texture and a reason.
 */
using DeadAxle.Engine.Devices;

namespace DeadAxle.Game.Tests.Promotion;

public class ImageDecoderTests
{
    [Fact]
    public void A_PNG_becomes_a_texture_with_its_pixels_top_row_first()
    {
        var png = Png.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));
        Assert.True(ImageDecoder.TryDecode(png, "t", 1024, 1024, out var tex, out var error), error);
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
        var px = tex.Pixels;
        // Four bytes per pixel, rows from the top: (1 * 3 + 2) * 4 = 20. The colour function gives
        // 2 * 100, 1 * 200, 7 and 255 - 2 there.
        int i = (1 * 3 + 2) * 4; // x 2, y 1
        Assert.Equal(new byte[] { 200, 200, 7, 253 }, px[i..(i + 4)]);
    }

    public static TheoryData<byte[], string> Bad()
    {
        // Half of this file keeps a valid signature, so it fails in decoding and not as "not an
        // image".
        var good = Png.Solid(16, 16, 1, 2, 3);
        return new()
        {
            { Array.Empty<byte>(), "empty" },
            { "not an image at all"u8.ToArray(), "not an image" },
            { good[..(good.Length / 2)], "could not be decoded" },
            { Png.Solid(1025, 4, 0, 0, 0), "1025 x 4 is over the limit" },
            { Png.Solid(4, 4000, 0, 0, 0), "4 x 4000 is over the limit" },
        };
    }

    [Theory, MemberData(nameof(Bad))]
    public void Damaged_and_oversized_images_are_refused_with_a_reason(byte[] data, string reason)
    {
        Assert.False(ImageDecoder.TryDecode(data, "t", 1024, 1024, out var tex, out var error));
        Assert.Null(tex);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Colours differ between neighbours, so swapped or shifted pixels show up. Values wrap at 256:
    /// x 39 gives 273 - 256 = 17.
    /// </summary>
    static (byte, byte, byte, byte) Pattern(int x, int y) => ((byte)(x * 7), (byte)(y * 5), (byte)(x ^ y), 255);

    [Theory]
    [InlineData(13, 11, false, 1)]
    [InlineData(13, 11, true, 1)]   // seven passes
    [InlineData(1, 1, true, 1)]     // most passes empty
    [InlineData(40, 3, false, 5)]   // data over several chunks
    public void PNGs_of_their_declared_size_pass_the_inflation_bound(int w, int h, bool interlaced, int chunks)
    {
        var png = Png.Encode(w, h, Pattern, interlaced, dataChunks: chunks);
        Assert.True(ImageDecoder.TryDecode(png, "t", 1024, 1024, out var tex, out var error), error);
        Assert.Equal((w, h), (tex!.Width, tex.Height));
        // The last pixel is right only if the rows and passes before it were read at their proper
        // lengths.
        int i = ((h - 1) * w + (w - 1)) * 4;
        Assert.Equal(Pattern(w - 1, h - 1), (tex.Pixels[i], tex.Pixels[i + 1], tex.Pixels[i + 2], tex.Pixels[i + 3]));
    }

    [Theory]
    [InlineData(1, 1, false, 32L << 20)]   // one pixel declared, 32 MB of data
    [InlineData(64, 64, true, 1L << 20)]
    [InlineData(16, 16, false, 1)]         // one byte too many is already too many
    public void A_PNG_whose_data_inflates_past_its_declared_size_is_refused(int w, int h, bool interlaced, long extra)
    {
        var png = Png.Encode(w, h, Pattern, interlaced, extraBytes: extra);
        // A limit on the download size would let these files through, as long runs of zeros
        // compress to almost nothing.
        Assert.True(png.Length < 256 * 1024); // small on the wire
        Assert.False(ImageDecoder.TryDecode(png, "t", 1024, 1024, out var tex, out var error));
        Assert.Null(tex);
        Assert.Contains("inflates past", error);
    }

    /// <summary>
    /// The longer side is brought down to the shown size and the other follows: 500 * 256 / 1000 =
    /// 128. Smaller images are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 256, 256, 256)]
    [InlineData(1000, 500, 256, 256, 128)]
    [InlineData(100, 60, 256, 100, 60)]   // already small enough: kept as it is
    public void Icons_are_kept_at_the_size_they_are_shown_at(int w, int h, int shown, int ew, int eh)
    {
        var png = Png.Solid(w, h, 200, 100, 50);
        Assert.True(ImageDecoder.TryDecode(png, "t", 1024, 1024, out var tex, out var error, shown), error);
        Assert.Equal((ew, eh), (tex!.Width, tex.Height));
        Assert.Equal(ew * eh * 4, tex.Pixels.Length);
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, tex.Pixels[^4..]);
    }
}
