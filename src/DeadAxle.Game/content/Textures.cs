/*
 * Paints ground textures, the sky and alpha sprites pixel by pixel, each on the first read of its
 * property. Every property reads a Lazy field, so its factory runs once and later callers share
 * the same Texture instance. Ground covers the tiling surfaces from noise, Radial covers round
 * sprites from a function of radius and angle, and the sky and blood have painters of their own.
 * Randomness comes from hashing coordinates with a fixed seed, so no painter depends on which
 * texture was built before it.
 */
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

/// <summary>
/// Textures and icons painted in code, once per process. Ground textures tile seamlessly; the
/// sprites (blood, shadow, coin, vignette) clamp and carry their shape in alpha.
/// </summary>
public static class Textures
{
    static readonly Lazy<Texture> _asphalt = new(() => Ground("Asphalt", 128, 0x51A3, Color.Hex("#3a3b3e"), Color.Hex("#4b4c50"), 0.35f, speckle: 0.08f));
    static readonly Lazy<Texture> _dirt = new(() => Ground("Dirt", 128, 0x77D1, Color.Hex("#6b5138"), Color.Hex("#8a6c4a"), 0.6f, speckle: 0.04f));
    static readonly Lazy<Texture> _grass = new(() => Ground("Grass", 128, 0x3A17, Color.Hex("#3f6b2a"), Color.Hex("#5d8c37"), 0.55f, speckle: 0.1f));
    static readonly Lazy<Texture> _concrete = new(() => PaintConcrete());
    static readonly Lazy<Texture> _sky = new(() => Sky());
    static readonly Lazy<Texture> _blood = new(() => Blood());
    /// <summary>
    /// Alpha is 0.55 at the centre and falls to zero at r = 1; the corners, where r reaches about
    /// 1.41, stay clear.
    /// </summary>
    static readonly Lazy<Texture> _shadow = new(() => Radial("BlobShadow", 64, (r, _) => r >= 1 ? Color.Clear : Color.Black.WithAlpha(0.55f * Smooth(1 - r))));
    static readonly Lazy<Texture> _coin = new(() => PaintCoin());
    /// <summary>
    /// Nothing darkens inside r = 0.55. At the middle of an edge r is 1, so the ramp gives 0.5 and
    /// alpha 0.375; in the corners alpha comes close to 0.75.
    /// </summary>
    static readonly Lazy<Texture> _vignette = new(() => Radial("Vignette", 256, (r, _) => Color.Black.WithAlpha(0.75f * Smooth(Math.Clamp((r - 0.55f) / 0.9f, 0, 1)))));

    public static Texture Asphalt => _asphalt.Value;
    public static Texture Dirt => _dirt.Value;
    public static Texture Grass => _grass.Value;
    public static Texture Concrete => _concrete.Value;
    /// <summary>Top row is the zenith, bottom row the horizon haze.</summary>
    public static Texture SkyGradient => _sky.Value;
    /// <summary>A splash of blood in alpha: a blot with droplets and runs.</summary>
    public static Texture BloodSplash => _blood.Value;
    /// <summary>Black, soft round alpha: the shadow under cars and zombies.</summary>
    public static Texture BlobShadow => _shadow.Value;
    public static Texture Coin => _coin.Value;
    /// <summary>Clear in the middle, darkening to the corners.</summary>
    public static Texture Vignette => _vignette.Value;

    /// <summary>
    /// Clamps first, so callers may pass raw ramps such as (edge - r) / width that run far outside
    /// 0..1.
    /// </summary>
    static float Smooth(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>
    /// Mixes the coordinates by uint multiplication that relies on overflow wrapping; the same cell
    /// and seed give the same value.
    /// </summary>
    static uint Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    static float Rand(int x, int y, uint seed) => (Hash(x, y, seed) & 0xFFFF) / 65535f;

    /// <summary>Value noise that wraps every <paramref name="period"/> cells, so it tiles.</summary>
    static float Noise(float x, float y, int period, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        // The second modulo brings negative cells into range. With a period of 4, cell 4 becomes
        // 0, so the right edge blends towards the same lattice values the left edge starts from.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Rand(Wrap(x0), Wrap(y0), seed), b = Rand(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Rand(Wrap(x0), Wrap(y0 + 1), seed), d = Rand(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        // Bilinear blend of the four corners, multiplied out.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Four octaves of tiling noise in 0..1 over a texture of <paramref name="size"/> pixels.</summary>
    static float Fbm(int px, int py, int size, uint seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int cells = 4;
        for (int o = 0; o < 4; o++)
        {
            // The period equals the cell count of the octave (4, 8, 16, 32), which is what makes
            // each octave tile across the texture. Weights 0.5 to 0.0625 add up to 0.9375, hence
            // the division by norm.
            sum += amp * Noise(px * cells / (float)size, py * cells / (float)size, cells, seed + (uint)o);
            norm += amp; amp *= 0.5f; cells *= 2;
        }
        return sum / norm;
    }

    static Texture Ground(string name, int size, uint seed, Color dark, Color light, float contrast, float speckle)
    {
        var t = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float n = Fbm(x, y, size, seed);
            // Stretches the noise about its middle: contrast 0.35 multiplies by 1.7, so 0.6
            // becomes 0.67. The result can leave 0..1.
            n = 0.5f + (n - 0.5f) * (1 + contrast * 2);
            // The altered seed keeps the speckles independent of the noise lattice. A speckle of
            // 0.08 lightens about 8% of the pixels and darkens about as many.
            float r = Rand(x, y, seed ^ 0xABCDu);
            if (r < speckle) n += 0.25f; else if (r > 1 - speckle) n -= 0.2f;
            t.SetPixel(x, y, Color.Lerp(dark, light, n));
        }
        return t;
    }

    static Texture PaintConcrete()
    {
        // Slabs with seams every half texture, lightly mottled.
        const int size = 128;
        var t = Ground("Concrete", size, 0xC0C0, Color.Hex("#8d8b86"), Color.Hex("#aaa7a0"), 0.25f, 0.03f);
        for (int i = 0; i < size; i++)
            foreach (int s in new[] { 0, size / 2 })
            {
                // Darkens the existing pixel in place, so where two seams cross it is multiplied
                // by 0.7 twice, giving 0.49.
                t.SetPixel(s, i, t.GetPixel(s, i) * 0.7f);
                t.SetPixel(i, s, t.GetPixel(i, s) * 0.7f);
            }
        return t;
    }

    static Texture Sky()
    {
        var t = new Texture("SkyGradient", 4, 256) { Repeat = false };
        var zenith = Color.Hex("#2f5f9e"); var mid = Color.Hex("#7fa6cc"); var horizon = Color.Hex("#f0c9a0");
        for (int y = 0; y < 256; y++)
        {
            float v = y / 255f;
            // Both branches give mid at v = 0.6, so the two gradients meet without a step.
            var c = v < 0.6f ? Color.Lerp(zenith, mid, v / 0.6f) : Color.Lerp(mid, horizon, Smooth((v - 0.6f) / 0.4f));
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        }
        return t;
    }

    static Texture Radial(string name, int size, Func<float, float, Color> paint)
    {
        var t = new Texture(name, size, size) { Repeat = false };
        float h = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Measures from pixel centres, with r = 1 at the middle of each edge. Corners go
            // beyond 1, so a paint function must handle that.
            float dx = (x + 0.5f - h) / h, dy = (y + 0.5f - h) / h;
            t.SetPixel(x, y, paint(MathF.Sqrt(dx * dx + dy * dy), MathF.Atan2(dy, dx)));
        }
        return t;
    }

    static Texture Blood()
    {
        const int size = 128;
        var t = new Texture("BloodSplash", size, size) { Repeat = false };
        var dark = Color.Hex("#5a0508"); var bright = Color.Hex("#a50d12");
        // Droplets around a lumpy blot; each pixel takes the strongest field.
        var drops = new List<(float X, float Y, float R)>();
        for (int i = 0; i < 14; i++)
        {
            // Distance is 0.45 to 0.9 and radius 0.03 to 0.1, so a droplet reaches 1.0 at the
            // furthest and is not cut off by the border.
            float ang = Rand(i, 1, 0xB100D) * MathF.Tau, dist = 0.45f + 0.45f * Rand(i, 2, 0xB100D);
            drops.Add((MathF.Cos(ang) * dist, MathF.Sin(ang) * dist, 0.03f + 0.07f * Rand(i, 3, 0xB100D)));
        }
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
            float ang = MathF.Atan2(v, u);
            // The angle is multiplied by whole numbers so the outline closes where Atan2 jumps
            // from pi to -pi. The radius stays within 0.27 to 0.53.
            float edge = 0.4f + 0.08f * MathF.Sin(ang * 5 + 1) + 0.05f * MathF.Sin(ang * 9);
            float r = MathF.Sqrt(u * u + v * v);
            float a = Smooth((edge - r) / 0.04f);
            foreach (var d in drops)
            {
                float dr = MathF.Sqrt((u - d.X) * (u - d.X) + (v - d.Y) * (v - d.Y));
                a = MathF.Max(a, Smooth((d.R - dr) / 0.015f));
            }
            // Runs: thin streaks below the blot.
            for (int k = 0; k < 3; k++)
            {
                float cx = -0.2f + k * 0.2f;
                // Each run has its own length, 0.55 to 0.85, and narrows as v grows.
                if (v > 0 && v < 0.55f + 0.3f * Rand(k, 9, 0xB100D) && MathF.Abs(u - cx) < 0.025f * (1 - v)) a = MathF.Max(a, 0.9f);
            }
            var c = Color.Lerp(bright, dark, Math.Clamp(r * 1.2f + 0.2f * Fbm(x, y, size, 0xB100D), 0, 1));
            t.SetPixel(x, y, c.WithAlpha(a));
        }
        return t;
    }

    static Texture PaintCoin()
    {
        var gold = Color.Hex("#f5c542"); var rim = Color.Hex("#c9951f"); var shine = Color.Hex("#fff2b3"); var deep = Color.Hex("#a9780f");
        return Radial("Coin", 64, (r, ang) =>
        {
            if (r > 1f) return Color.Clear;
            float edgeA = Smooth((1f - r) / 0.06f);
            Color c = r > 0.82f ? rim : gold;
            if (r < 0.62f && r > 0.54f) c = deep;                               // inner ring
            // Sine and cosine times r turn the polar position back into y and x, giving a bar 0.6
            // wide and 0.18 high.
            if (r < 0.5f && MathF.Abs(MathF.Sin(ang) * r) < 0.09f && MathF.Abs(MathF.Cos(ang) * r) < 0.3f) c = deep; // a bar like a slot
            // Light from the top left.
            float light = 0.5f - 0.5f * MathF.Cos(ang + MathF.PI * 0.75f);
            c = Color.Lerp(c, shine, 0.25f * light * (r > 0.82f ? 1 : 0.5f));
            return c.WithAlpha(edgeA);
        });
    }
}
