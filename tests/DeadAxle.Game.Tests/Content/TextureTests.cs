/*
 * Reads pixels of the generated textures to check that ground textures wrap without a visible
 * seam, that sprites fade out at their corners, and that sky and vignette run the right way. Get
 * finds a texture by its property name on Textures, so the theory data must match those names
 * exactly.
 */
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;

namespace DeadAxle.Game.Tests.Content;

public class TextureTests
{
    public static TheoryData<string> Tiling => new() { "Asphalt", "Dirt", "Grass", "Concrete" };

    static Texture Get(string name) => (Texture)typeof(Textures).GetProperty(name)!.GetValue(null)!;

    [Theory, MemberData(nameof(Tiling))]
    public void Ground_textures_tile_without_a_seam_and_are_not_flat(string name)
    {
        var t = Get(name);
        Assert.Same(t, Get(name));
        Assert.True(t.Repeat);
        // Across the wrap the step between neighbours is like any step inside.
        double inner = 0, seam = 0;
        // Sums over all rows the step from the last column to the first, and the step between the
        // two middle columns as a yardstick. The added 1 keeps a nearly even texture from failing
        // on a tiny yardstick.
        for (int y = 0; y < t.Height; y++)
        {
            seam += Diff(t.GetPixel(t.Width - 1, y), t.GetPixel(0, y));
            inner += Diff(t.GetPixel(t.Width / 2 - 1, y), t.GetPixel(t.Width / 2, y));
        }
        Assert.True(seam < inner * 1.6 + 1, $"{name}: seam {seam} vs inner {inner}");
        var lum = new HashSet<byte>();
        // Pixels take four bytes each, and the second byte of each is sampled.
        for (int i = 0; i < t.Pixels.Length; i += 4) lum.Add(t.Pixels[i + 1]);
        Assert.True(lum.Count > 10, $"{name} has hardly any variation");
    }

    static double Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Theory]
    [InlineData("BlobShadow")]
    [InlineData("Coin")]
    [InlineData("BloodSplash")]
    public void Sprites_are_opaque_inside_and_clear_at_the_corners(string name)
    {
        var t = Get(name);
        Assert.False(t.Repeat);
        // The corner alpha must be exactly 0, or the sprite's square outline could show.
        Assert.Equal(0, t.GetPixel(0, 0).A8);
        Assert.Equal(0, t.GetPixel(t.Width - 1, t.Height - 1).A8);
        Assert.True(t.GetPixel(t.Width / 2, t.Height / 2).A > 0.4f);
    }

    [Fact]
    public void Sky_runs_from_deep_blue_overhead_to_a_warm_horizon_and_the_vignette_darkens_only_the_edges()
    {
        var sky = Textures.SkyGradient;
        // Row 0 is the top of the sky, the last row the horizon.
        var top = sky.GetPixel(0, 0); var bottom = sky.GetPixel(0, sky.Height - 1);
        Assert.True(top.B > top.R && bottom.R > bottom.B);
        var v = Textures.Vignette;
        Assert.Equal(0, v.GetPixel(v.Width / 2, v.Height / 2).A8);
        Assert.True(v.GetPixel(0, 0).A > 0.5f);
    }
}
