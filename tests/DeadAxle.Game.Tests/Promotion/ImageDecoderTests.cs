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
        int i = (1 * 3 + 2) * 4; // x 2, y 1
        Assert.Equal(new byte[] { 200, 200, 7, 253 }, px[i..(i + 4)]);
    }

    public static TheoryData<byte[], string> Bad()
    {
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
}
