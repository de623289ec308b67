using System.Numerics;
using Kestrova.Platform;
using Raylib_cs;

namespace Kestrova.Desktop;

/// <summary>The shipped font (DejaVu Sans) with every glyph the game shows, drawn glyph by glyph as batched quads.
/// Two atlases (small and large text) keep glyphs sharp without mipmaps, which cost ~100 ms to build on a software GL.</summary>
sealed unsafe class GlyphFont : IDisposable
{
    public const string FileName = "DejaVuSans.ttf";
    const int SmallSize = 40, LargeSize = 96;
    const float UseLargeAbove = 52f;
    const int LookupSize = 0x2800;     // up to the dingbats, for the check mark of verified scores
    readonly Font font, large;
    readonly bool owned;
    readonly short[] lookup = new short[LookupSize];   // code point → glyph index + 1 (0: not in the font)
    readonly int fallback;
    readonly LogBuffer log;
    readonly HashSet<int> reportedMissing = new();

    /// <summary>Latin-1, the Greek capitals and small letters (Σ), and the punctuation the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        for (int c = 0x391; c <= 0x3C9; c++) if (c != 0x3A2) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x20AC, 0x2122,
                      0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x2212, 0x2605, 0x2606, 0x25B2, 0x25BC, 0x25CF, 0x2713]);
        return cps.ToArray();
    }

    static readonly object preparing = new();
    static Task<Rasterised?[]>? prepared;

    /// <summary>Starts rasterising both atlases on a worker (the large one at a display scale of 1), so the window can
    /// open meanwhile; the constructor takes them up, or makes them itself if this was not called.</summary>
    public static void Prepare()
    {
        lock (preparing)
            prepared ??= Task.Run(() =>
            {
                string path = FontPath();
                if (!File.Exists(path)) return new Rasterised?[2];
                var data = File.ReadAllBytes(path);
                var cps = Codepoints();
                return new[] { Rasterise(data, SmallSize, cps), Rasterise(data, LargeSize, cps) };
            });
    }

    static string FontPath() => Path.Combine(AppContext.BaseDirectory, "assets", FileName);

    /// <param name="displayScale">the display's scale factor: on a high-DPI screen big text is drawn that much larger, so
    /// the large atlas is made that much finer (up to 2.5 times)</param>
    public GlyphFont(LogBuffer log, float displayScale = 1f)
    {
        this.log = log;
        string path = FontPath();
        if (File.Exists(path))
        {
            Rasterised?[] made;
            lock (preparing) made = prepared is null ? new Rasterised?[2] : prepared.Result;
            lock (preparing) prepared = null;        // a second renderer makes its own
            var cps = Codepoints();
            int largeSize = (int)(LargeSize * Math.Clamp(float.IsFinite(displayScale) ? displayScale : 1f, 1f, 2.5f));
            byte[]? data = null;
            var small = made[0] ?? Rasterise(data ??= File.ReadAllBytes(path), SmallSize, cps);
            if (made[1] is { } l && l.size != largeSize) { l.Free(); made[1] = null; }
            var big = made[1] ?? Rasterise(data ??= File.ReadAllBytes(path), largeSize, cps);
            font = small?.Upload() ?? default;
            large = big?.Upload() ?? default;
            owned = font.GlyphCount > 0 && large.GlyphCount == font.GlyphCount;
            if (!owned)
            {
                if (font.GlyphCount > 0) Raylib.UnloadFont(font);
                if (large.GlyphCount > 0) Raylib.UnloadFont(large);
            }
        }
        if (!owned)
        {
            log.Add($"Font {path} could not be loaded; texts use raylib's built-in font (ASCII only)");
            font = large = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
        }
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if ((uint)cp < LookupSize) lookup[cp] = (short)(i + 1);
        }
        fallback = (uint)'?' < LookupSize && lookup['?'] > 0 ? lookup['?'] - 1 : 0;
    }

    int Index(int cp)
    {
        if ((uint)cp < LookupSize && lookup[cp] > 0) return lookup[cp] - 1;
        if (reportedMissing.Add(cp)) log.Add($"The font has no glyph U+{cp:X4}; it is drawn as '?'");
        return fallback;
    }

    /// <summary>How far the pen moves for a character at font size <paramref name="size"/>.</summary>
    public float Advance(char ch, float size)
    {
        int i = Index(ch);
        var f = Face(size);
        float adv = f.Glyphs[i].AdvanceX;
        if (adv == 0) adv = f.Recs[i].Width;
        return adv * size / f.BaseSize;
    }

    public float Measure(ReadOnlySpan<char> s, float size)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++) w += Advance(s[i], size);
        return w;
    }

    /// <summary>Draws one character with its line top at pen (pen + right·x + down·y); returns the advance.</summary>
    public float DrawChar(char ch, Vector3 pen, Vector3 right, Vector3 down, float size, Raylib_cs.Color color)
    {
        int i = Index(ch);
        var font = Face(size);
        float k = size / font.BaseSize;
        var g = font.Glyphs[i];
        var r = font.Recs[i];
        float adv = (g.AdvanceX == 0 ? r.Width : g.AdvanceX) * k;
        if (ch == ' ' || r.Width <= 0) return adv;
        float pad = font.GlyphPadding;
        float x0 = (g.OffsetX - pad) * k, y0 = (g.OffsetY - pad) * k;
        float x1 = x0 + (r.Width + 2 * pad) * k, y1 = y0 + (r.Height + 2 * pad) * k;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
        Quads.Draw((uint)font.Texture.Id,
            pen + right * x0 + down * y0, pen + right * x1 + down * y0,
            pen + right * x1 + down * y1, pen + right * x0 + down * y1, u0, v0, u1, v1, color);
        return adv;
    }

    /// <summary>Device pixels per drawn pixel (a high-DPI window): big enough text on such a screen takes the large atlas.</summary>
    public float pixelScale = 1f;

    Font Face(float size) => size * pixelScale > UseLargeAbove ? large : font;

    public void Dispose()
    {
        if (!owned) return;
        Raylib.UnloadFont(font);
        Raylib.UnloadFont(large);
    }

    /// <summary>One atlas made on the CPU the way raylib's LoadFontEx makes it (any thread), kept as its coverage alone,
    /// waiting for its texture.</summary>
    internal sealed class Rasterised
    {
        public int size, count;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;

        /// <summary>The texture made on the window's thread; the font then owns what was rasterised.</summary>
        public Font Upload()
        {
            var f = new Font
            {
                BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs,
                Texture = CoverageTexture.Upload(atlas)
            };
            Raylib.UnloadImage(atlas);
            return f;
        }

        public void Free()
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
    }

    const int Padding = 4;      // raylib's own padding round each glyph of a TrueType atlas

    static Rasterised? Rasterise(byte[] data, int size, int[] cps)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, Padding, 0);
        // text is drawn from the atlas alone: the glyphs' own pictures (megabytes at the large size) are not kept
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // raylib makes the atlas a power of two high, which leaves a third of it empty below the last row of glyphs;
        // the rows are kept from the top (so every glyph keeps its place) with one padding's worth of empty rows under them
        float used = 0;
        for (int i = 0; i < cps.Length; i++) used = Math.Max(used, recs[i].Y + recs[i].Height);
        int height = Math.Min(atlas.Height, (int)MathF.Ceiling(used) + 2 * Padding);
        if (height < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
        atlas = CoverageTexture.Take(atlas);
        return new Rasterised { size = size, count = cps.Length, glyphs = glyphs, recs = recs, atlas = atlas };
    }
}
