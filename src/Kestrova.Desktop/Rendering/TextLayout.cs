/*
 * Draw copies the runs into flat character and size arrays with Flatten, has BreakLines cut them
 * into index ranges, then places each line and hands its characters to the font. The arrays and
 * the line list are scratch state overwritten by every Draw, so the measuring helpers are only
 * valid after Flatten has run for the same text. Break positions come from the font's Advance,
 * while drawing moves by what DrawChar returns.
 */
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>Lays out runs of mixed sizes into lines (wrapping at spaces when asked), aligns them in a box and draws them.
/// The box starts at an origin and spans right/down vectors, so the same code draws UI labels (pixels) and world texts.</summary>
sealed class TextLayout
{
    /// <summary>
    /// Ascent lowers smaller runs so that mixed sizes share a baseline: size 10 on a line of size
    /// 20 starts (20 - 10) * 0.8 = 8 below the line's top.
    /// </summary>
    const float LineSpacing = 1.05f, Ascent = 0.8f;
    readonly GlyphFont font;
    char[] chars = new char[256];
    float[] sizes = new float[256];
    readonly List<Line> lines = new(16);

    /// <summary>
    /// The range is half-open: end is the index after the last character drawn.
    /// </summary>
    struct Line { public int start, end; public float width, size; }

    public TextLayout(GlyphFont font) { this.font = font; }

    /// <param name="scale">multiplies every run's font size (canvas scale, world units per point).</param>
    /// <param name="caret">flat character index to draw a caret before, or −1.</param>
    public void Draw(IReadOnlyList<TextRun> runs, Vector3 origin, Vector3 right, Vector3 down, float boxWidth, float boxHeight,
                     TextAnchor alignment, bool wrap, float scale, Raylib_cs.Color color, int caret = -1, float caretFallbackSize = 0)
    {
        int n = Flatten(runs, scale);
        if (n == 0 && caret < 0) return;
        BreakLines(n, wrap ? boxWidth : float.PositiveInfinity, caretFallbackSize * scale);
        float total = 0;
        for (int i = 0; i < lines.Count; i++) total += lines[i].size * LineSpacing;
        // The anchor counts row by row, three to a row: 5 gives column 2 (right) and row 1
        // (middle).
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row == 0 ? 0 : row == 1 ? (boxHeight - total) * 0.5f : boxHeight - total;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = col == 0 ? 0 : col == 1 ? (boxWidth - line.width) * 0.5f : boxWidth - line.width;
            for (int i = line.start; i < line.end; i++)
            {
                if (i == caret) Caret(origin, right, down, x, y, line.size, color);
                float top = y + (line.size - sizes[i]) * Ascent;
                x += font.DrawChar(chars[i], origin + right * x + down * top, right, down, sizes[i], color);
            }
            // After a mid-word break the next line starts at this same index and draws the caret
            // itself, so it is skipped here to avoid drawing it twice.
            if (caret == line.end && (li == lines.Count - 1 || caret < lines[li + 1].start)) Caret(origin, right, down, x, y, line.size, color);
            y += line.size * LineSpacing;
        }
    }

    void Caret(Vector3 origin, Vector3 right, Vector3 down, float x, float y, float size, Raylib_cs.Color c)
    {
        float w = MathF.Max(1f, size * 0.06f);
        var p = origin + right * x + down * y;
        Quads.Draw(Quads.White, p, p + right * w, p + right * w + down * size, p + down * size, 0, 0, 1, 1, c);
    }

    int Flatten(IReadOnlyList<TextRun> runs, float scale)
    {
        int n = 0;
        for (int r = 0; r < runs.Count; r++) n += runs[r].chars.Length;
        // Both arrays grow together because one index serves both; entries past n are left over
        // from earlier texts.
        if (chars.Length < n) { chars = new char[n * 2]; sizes = new float[n * 2]; }
        int k = 0;
        for (int r = 0; r < runs.Count; r++)
        {
            var t = runs[r].chars.Span;
            float s = runs[r].fontSize * scale;
            for (int i = 0; i < t.Length; i++) { chars[k] = t[i]; sizes[k++] = s; }
        }
        return n;
    }

    void BreakLines(int n, float maxWidth, float emptySize)
    {
        lines.Clear();
        int start = 0, lastSpace = -1;
        float width = 0, size = 0;
        for (int i = 0; i < n; i++)
        {
            char c = chars[i];
            if (c == '\n')
            {
                Add(start, i, width, size > 0 ? size : sizes[i]);
                start = i + 1; width = 0; size = 0; lastSpace = -1;
                continue;
            }
            if (c == '\r') continue;
            float adv = font.Advance(c, sizes[i]);
            // A space never forces a break, and i > start keeps at least one character on a line
            // however narrow the box is.
            if (width + adv > maxWidth && i > start && c != ' ')
            {
                // With advances of 10 and a limit of 40, "ab cd" overflows at 'd': the cut falls
                // at the space (index 2), the next line starts at 3, and its width restarts at 10
                // for the 'c' already passed.
                int cut = lastSpace >= start ? lastSpace : i;
                Add(start, cut, Width(start, cut), Size(start, cut, sizes[i]));
                start = lastSpace >= start ? lastSpace + 1 : i;
                width = Width(start, i);
                size = Size(start, i, 0);
                lastSpace = -1;
            }
            width += adv;
            size = MathF.Max(size, sizes[i]);
            if (c == ' ') lastSpace = i;
        }
        // A final newline still yields an empty line, where a caret can stand. With no text, the
        // Count test succeeds first, so chars[n - 1] is not read, and emptySize sets the line's
        // height.
        if (start < n || lines.Count == 0 || chars[n - 1] == '\n') Add(start, n, width, size > 0 ? size : n > 0 ? sizes[n - 1] : emptySize);
    }

    void Add(int start, int end, float width, float size)
    {
        // trailing spaces of a wrapped line do not count for alignment
        while (end > start && chars[end - 1] == ' ') { width -= font.Advance(' ', sizes[end - 1]); end--; }
        lines.Add(new Line { start = start, end = end, width = width, size = size });
    }

    float Width(int a, int b) { float w = 0; for (int i = a; i < b; i++) w += font.Advance(chars[i], sizes[i]); return w; }
    float Size(int a, int b, float min) { float s = min; for (int i = a; i < b; i++) s = MathF.Max(s, sizes[i]); return s; }
}
