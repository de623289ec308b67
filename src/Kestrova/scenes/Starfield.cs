#pragma warning disable RS0030 // art made once at load, never part of a run's state: the system's maths is fine here
namespace Kestrova;

/// <summary>The space behind the play field: one far quad with stars and a faint nebula, painted once at load.</summary>
internal static class Starfield
{
    const int Width = 1024, Height = 576;

    // painted once per process; Lazy so the desktop host can paint it on another thread while the window opens
    internal static readonly Lazy<Texture> picture = new(static () => Paint(7));

    public static GameObject Build(Vector2 worldSize, float depth)
    {
        var go = new GameObject("Starfield");
        go.transform.position = new Vector3(0f, 0f, depth);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite { texture = picture.Value, name = "starfield" };
        sr.size = worldSize;
        sr.sortingOrder = -1000;
        return go;
    }

    // a private random source so the picture never shifts the game's own random sequence
    static Texture Paint(int seed)
    {
        var rng = new RandomSource(seed);
        var tex = new Texture(Width, Height) { name = "starfield" };
        var cloudA = Noise(rng, 7, 5);
        var cloudB = Noise(rng, 11, 7);

        // the stars land on a few thousand pixels: those are summed in full colour over the nebula and the rest of
        // the picture goes straight to bytes, so no float copy of the whole picture is ever held
        var lit = new Dictionary<int, Color>(16_384);
        void Add(int x, int y, Color c)
        {
            if ((uint)x >= Width || (uint)y >= Height) return;
            int i = y * Width + x;
            var p = lit.TryGetValue(i, out var seen) ? seen : Nebula(cloudA, cloudB, x, y);
            lit[i] = new Color(MathF.Min(1f, p.r + c.r), MathF.Min(1f, p.g + c.g), MathF.Min(1f, p.b + c.b), 1f);
        }
        for (int i = 0; i < 2600; i++)
        {
            int x = (int)rng.Below(Width), y = (int)rng.Below(Height);
            float bright = MathF.Pow(rng.Value(), 2.2f) * 0.85f + 0.15f;
            float tint = rng.Value();
            var star = tint < 0.15f ? new Color(1f, 0.85f, 0.7f) : tint > 0.85f ? new Color(0.7f, 0.82f, 1f) : Color.white;
            Add(x, y, star * bright);
            if (bright > 0.8f)   // the brightest get a small glow
            {
                var glow = star * (bright * 0.35f);
                Add(x + 1, y, glow); Add(x - 1, y, glow); Add(x, y + 1, glow); Add(x, y - 1, glow);
            }
        }

        // the longest piece of the start: rows in parallel (each pixel is its own), then the stars over them
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++) tex.Set(y * Width + x, Nebula(cloudA, cloudB, x, y));
        });
        foreach (var (i, c) in lit) tex.Set(i, c);
        return tex;
    }

    static readonly Color Deep = new(0.012f, 0.016f, 0.04f), Violet = new(0.16f, 0.06f, 0.22f), Teal = new(0.03f, 0.12f, 0.2f);

    static Color Nebula(float[] cloudA, float[] cloudB, int x, int y)
    {
        float u = x / (float)Width, v = y / (float)Height;
        float a = Sample(cloudA, 7, 5, u, v), b = Sample(cloudB, 11, 7, u, v);
        float nebulaA = MathF.Pow(a, 3f) * 0.55f, nebulaB = MathF.Pow(b, 3f) * 0.5f;
        var c = Deep;
        c = Color.Lerp(c, Violet, nebulaA);
        c = Color.Lerp(c, Teal, nebulaB);
        // a dark, slow gradient in 8 bits shows as bands: a pixel's own tiny offset (about a step) breaks them up
        float d = (Kestrova.Noise.Pixel(x, y) - 0.5f) * (1.6f / 255f);
        return new Color(MathF.Max(0f, c.r + d), MathF.Max(0f, c.g + d), MathF.Max(0f, c.b + d), 1f);
    }


    static float[] Noise(RandomSource rng, int cols, int rows)
    {
        var g = new float[(cols + 1) * (rows + 1)];
        for (int i = 0; i < g.Length; i++) g[i] = rng.Value();
        return g;
    }

    // smooth value noise on a coarse grid
    static float Sample(float[] g, int cols, int rows, float u, float v)
    {
        float fx = u * cols, fy = v * rows;
        int x0 = Math.Min((int)fx, cols - 1), y0 = Math.Min((int)fy, rows - 1);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        int w = cols + 1;
        float top = g[y0 * w + x0] + (g[y0 * w + x0 + 1] - g[y0 * w + x0]) * tx;
        float bottom = g[(y0 + 1) * w + x0] + (g[(y0 + 1) * w + x0 + 1] - g[(y0 + 1) * w + x0]) * tx;
        return top + (bottom - top) * ty;
    }
}
