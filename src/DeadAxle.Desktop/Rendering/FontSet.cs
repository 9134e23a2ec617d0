using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace DeadAxle.Desktop.Rendering;

/// <summary>
/// The interface's fonts: TrueType faces found through fontconfig, rasterised once at a large size
/// and drawn smaller with mipmaps (a second, smaller rasterisation keeps small text crisp); raylib's built-in font when none is found. Measures and draws
/// glyph by glyph, so text costs no managed allocation.
/// </summary>
sealed unsafe class FontFace : IDisposable
{
    readonly int[] _glyphOf = new int[0x2800];
    readonly bool _owned;

    public Font Font { get; }
    public string Source { get; }
    public bool IsBuiltIn => !_owned;

    FontFace(Font font, bool owned, string source)
    {
        Font = font; _owned = owned; Source = source;
        Array.Fill(_glyphOf, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if ((uint)cp < (uint)_glyphOf.Length) _glyphOf[cp] = i;
        }
    }

    public static FontFace Load(string pattern, int loadSize = 72)
    {
        var path = FindFont(pattern);
        if (path != null)
        {
            var cps = new List<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            for (int c = 160; c < 256; c++) cps.Add(c);
            cps.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2192, 0x2605, 0x2713, 0x20AC });
            var arr = cps.ToArray();
            var font = Raylib.LoadFontEx(path, loadSize, arr, arr.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                var tex = font.Texture;
                // The large face is drawn well below its size: mipmaps keep it smooth. The small
                // one is drawn near its size, where plain bilinear is sharper.
                if (loadSize > 48) { Raylib.GenTextureMipmaps(ref tex); Raylib.SetTextureFilter(tex, TextureFilter.Trilinear); }
                else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                font.Texture = tex;
                return new FontFace(font, true, path);
            }
        }
        var builtIn = Raylib.GetFontDefault();
        return new FontFace(builtIn, false, "built-in");
    }

    /// <summary>The file fontconfig matches for a pattern, or null (no fontconfig, no TrueType match).</summary>
    static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f %{{file}} \"{pattern}\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            if (file.Length == 0 || !File.Exists(file)) return null;
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception) { return null; }
    }

    int GlyphIndex(int cp)
    {
        int g = (uint)cp < (uint)_glyphOf.Length ? _glyphOf[cp] : -1;
        if (g < 0) g = _glyphOf['?'];
        return g < 0 ? 0 : g;
    }

    float Spacing(float size) => IsBuiltIn ? size / 10f : 0f;

    /// <summary>Width of <paramref name="text"/>[start..start+len) at a size in pixels.</summary>
    public float Measure(string text, int start, int len, float size)
    {
        float scale = size / Font.BaseSize, w = 0f, sp = Spacing(size);
        for (int i = start; i < start + len; i++)
        {
            int g = GlyphIndex(text[i]);
            int adv = Font.Glyphs[g].AdvanceX;
            w += (adv != 0 ? adv : Font.Recs[g].Width) * scale + sp;
        }
        return len > 0 ? w - sp : 0f;
    }

    public float LineHeight(float size) => size * 1.18f;

    public void Draw(string text, int start, int len, Vector2 pos, float size, Color color)
    {
        float scale = size / Font.BaseSize, x = pos.X, sp = Spacing(size);
        for (int i = start; i < start + len; i++)
        {
            char ch = text[i];
            int g = GlyphIndex(ch);
            if (ch != ' ') Raylib.DrawTextCodepoint(Font, ch, new Vector2(x, pos.Y), size, color);
            int adv = Font.Glyphs[g].AdvanceX;
            x += (adv != 0 ? adv : Font.Recs[g].Width) * scale + sp;
        }
    }

    public void Dispose() { if (_owned) Raylib.UnloadFont(Font); }
}
