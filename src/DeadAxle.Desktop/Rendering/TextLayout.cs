/*
 * Splits a string into (start, length) ranges that fit a box and paints them through a FontFace.
 * Update comes first: it wraps the text and, for best fit, shrinks the size and wraps again until
 * the lines fit or the floor is reached. Draw then reads those ranges and that size, so it must be
 * given the same text that Update saw.
 */
using System.Numerics;
using DeadAxle.Engine.UI;
using Color = Raylib_cs.Color;

namespace DeadAxle.Desktop.Rendering;

/// <summary>
/// Lines of a text wrapped to its box, at a size shrunk to fit when asked. Kept per text and
/// redone only when the text, size or box changes.
/// </summary>
sealed class TextLayout
{
    readonly List<(int start, int len)> _lines = new();
    string? _text;
    float _size, _w, _h, _fitSize;
    bool _fit;

    public float Size => _fitSize;
    public IReadOnlyList<(int start, int len)> Lines => _lines;

    public void Update(FontFace font, string text, float size, float width, float height, bool bestFit)
    {
        // Text is compared by reference, which costs nothing per frame; an equal string in a new
        // instance is wrapped again.
        if (ReferenceEquals(text, _text) && size == _size && width == _w && height == _h && bestFit == _fit) return;
        _text = text; _size = size; _w = width; _h = height; _fit = bestFit;
        float s = size;
        Wrap(font, text, s, width);
        if (bestFit)
        {
            // Shrinking stops at 8, or at the asked size if that is smaller, so best fit never
            // enlarges text.
            float min = MathF.Min(size, 8f);
            // Each pass takes 8% off, so 20 becomes 18.4, then about 16.9. The height may
            // overshoot by 2%.
            while (s > min && (!FitsWidth(font, text, s, width) || _lines.Count * font.LineHeight(s) > height * 1.02f))
            {
                s = MathF.Max(min, s * 0.92f);
                Wrap(font, text, s, width);
            }
        }
        _fitSize = s;
    }

    /// <summary>
    /// Needed although the text is already wrapped, because a word wider than the box stays whole
    /// on its line.
    /// </summary>
    bool FitsWidth(FontFace font, string text, float s, float width)
    {
        foreach (var (st, len) in _lines) if (font.Measure(text, st, len, s) > width + 0.5f) return false;
        return true;
    }

    /// <summary>Breaks at newlines, and at spaces where a line would pass the width.</summary>
    void Wrap(FontFace font, string text, float s, float width)
    {
        _lines.Clear();
        int lineStart = 0;
        // Runs one step past the end so the last paragraph is closed too: "a\n" gives (0, 1) and
        // the empty line (2, 0).
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            WrapParagraph(font, text, lineStart, i - lineStart, s, width);
            lineStart = i + 1;
        }
    }

    void WrapParagraph(FontFace font, string text, int start, int len, float s, float width)
    {
        int end = start + len;
        int lineStart = start;
        while (lineStart < end)
        {
            if (font.Measure(text, lineStart, end - lineStart, s) <= width) { _lines.Add((lineStart, end - lineStart)); return; }
            // The last space that still fits; a word longer than the line stays whole.
            int cut = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (text[i] != ' ') continue;
                if (font.Measure(text, lineStart, i - lineStart, s) <= width) cut = i; else break;
            }
            // Not even the first word fits: cut at the next space, however wide that line is, or
            // take all that remains.
            if (cut < 0)
            {
                int sp = text.IndexOf(' ', lineStart + 1, end - lineStart - 1);
                if (sp < 0) { _lines.Add((lineStart, end - lineStart)); return; }
                cut = sp;
            }
            // The space at the cut belongs to neither line.
            _lines.Add((lineStart, cut - lineStart));
            lineStart = cut + 1;
        }
        if (len == 0) _lines.Add((start, 0));
    }

    /// <summary>Draws the lines in the box with the alignment, an outline first when asked.</summary>
    public void Draw(FontFace font, string text, RectF box, TextAnchor align, Color color, float outline, Color outlineColor)
    {
        float lh = font.LineHeight(_fitSize);
        float total = _lines.Count * lh;
        // Anchors count row by row, three to a row: 5 gives v = 1 and h = 2, middle right.
        int v = (int)align / 3, h = (int)align % 3;
        float y = v == 0 ? box.Y : v == 1 ? box.Y + (box.Height - total) / 2f : box.Bottom - total;
        y += (lh - _fitSize) * 0.5f;
        foreach (var (st, len) in _lines)
        {
            float w = font.Measure(text, st, len, _fitSize);
            float x = h == 0 ? box.X : h == 1 ? box.X + (box.Width - w) / 2f : box.Right - w;
            // Whole pixels keep glyph edges from blurring.
            var p = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline > 0f && outlineColor.A > 0)
            {
                // Eight copies, 45 degrees apart, lie under the text and show as its outline.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    font.Draw(text, st, len, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, _fitSize, outlineColor);
                }
            }
            font.Draw(text, st, len, p, _fitSize, color);
            y += lh;
        }
    }
}
