#pragma warning disable RS0030 // art made once at load, never part of a run's state: the system's maths is fine here
namespace Kestrova;

/// <summary>The flat world's sprites: light grey shapes that each sprite renderer tints with its own colour (so a hit's
/// white flash shows), painted once per process and shared by every scene load.</summary>
internal static class FlatArt
{
    const int Size = 64;
    static readonly Dictionary<string, Sprite> made = new();
    static readonly object gate = new();

    public static Sprite Triangle => Get("triangle", static p => Polygon(p, (0f, 0.95f), (0.85f, -0.7f), (-0.85f, -0.7f)));
    public static Sprite Diamond => Get("diamond", static p => Polygon(p, (0f, 0.95f), (0.7f, 0f), (0f, -0.95f), (-0.7f, 0f)));
    public static Sprite Hexagon => Get("hexagon", static p => Regular(p, 6, 0.92f, 0f));
    public static Sprite Dart => Get("dart", static p => MathF.Min(
        Polygon(p, (0f, 0.95f), (0.75f, -0.8f), (0f, -0.35f)), Polygon(p, (0f, 0.95f), (0f, -0.35f), (-0.75f, -0.8f))));
    public static Sprite Disc => Get("disc", static p => p.Length() - 0.95f);
    /// <summary>A third of a ring on the shape's −y side.</summary>
    public static Sprite Arc => Get("arc", static p => MathF.Max(MathF.Abs(p.Length() - 0.82f) - 0.1f, Sector(p, new Vector2(0f, -1f), 60f)));
    public static Sprite Ring => Get("ring", static p => MathF.Abs(p.Length() - 0.88f) - 0.07f);
    public static Sprite Frame => Get("frame", static p => MathF.Min(MathF.Max(Box(p, 0.85f), -Box(p, 0.62f)), p.Length() - 0.3f));
    /// <summary>A round base with a barrel along +y.</summary>
    public static Sprite Gun => Get("gun", static p => MathF.Min(p.Length() - 0.55f,
        MathF.Max(MathF.Abs(p.X) - 0.17f, MathF.Abs(p.Y - 0.45f) - 0.5f)));
    public static Sprite Chevrons => Get("chevrons", static p => MathF.Min(
        Polygon(p, (-0.9f, 0.75f), (0.05f, 0f), (-0.9f, -0.75f)), Polygon(p, (-0.05f, 0.75f), (0.9f, 0f), (-0.05f, -0.75f))));
    public static Sprite Bubble => Get("bubble", static p => MathF.Min(MathF.Abs(p.Length() - 0.82f) - 0.12f, p.Length() - 0.32f));

    /// <summary>A soft round glow, brightest in the middle, for the halo behind a shape.</summary>
    public static Sprite Glow => Get("glow", static () => PaintGlow(64));

    /// <summary>The planet: a disc with cloudy land and a darker limb.</summary>
    public static Sprite PlanetFace => Get("planet", static () => PaintPlanet(128));

    static Sprite Get(string name, Func<Vector2, float> distance) => Get(name, () => Paint(name, distance));

    static Sprite Get(string name, Func<Texture> paint)
    {
        lock (gate)
        {
            if (!made.TryGetValue(name, out var s)) made[name] = s = new Sprite { texture = paint(), name = name };
            return s;
        }
    }

    static Texture PaintPlanet(int size)
    {
        var t = new Texture(size, size) { name = "flat-planet" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
                float r = p.Length();
                float alpha = Maths.Clamp01(0.5f - (r - 0.97f) * size / 2f);
                float land = Noise.Fractal(new Vector3(p.X * 2.2f, p.Y * 2.2f, 0.5f), 11);
                float limb = MathF.Sqrt(MathF.Max(0f, 1f - r * r));
                float light = 0.45f + 0.35f * limb + 0.15f * (p.Y - p.X) * 0.5f;
                float v = Maths.Clamp01(light * (land > 0.52f ? 1.1f : 0.78f));
                t.Set(y * size + x, new Color(v, v, v, alpha));
            }
        return t;
    }

    static Texture PaintGlow(int size)
    {
        var t = new Texture(size, size) { name = "flat-glow" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
                float k = Maths.Clamp01(1f - p.Length());
                t.Set(y * size + x, new Color(1f, 1f, 1f, k * k));
            }
        return t;
    }

    // distance < 0 inside (units: half the sprite's width); a bright rim, a light from the upper left falling off to a
    // shaded lower right and a darker core give it body
    static Texture Paint(string name, Func<Vector2, float> distance)
    {
        var t = new Texture(Size, Size) { name = "flat-" + name };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f);
                float d = distance(p);
                float alpha = Maths.Clamp01(0.5f - d * Size / 2f);
                float light = 0.62f + 0.3f * (p.Y - p.X) * 0.5f;
                float rim = Maths.Clamp01(1f + d / 0.12f);
                float core = Maths.Clamp01(-d / 0.5f);
                float v = Maths.Clamp01(light + 0.34f * rim - 0.12f * core);
                t.Set(y * Size + x, new Color(v, v, v, alpha));
            }
        return t;
    }

    // a convex polygon given counter-clockwise or clockwise: the largest distance outside any edge
    static float Polygon(Vector2 p, params (float x, float y)[] corners)
    {
        float area = 0f;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % corners.Length];
            area += a.x * b.y - b.x * a.y;
        }
        float sign = area > 0 ? 1f : -1f;
        float worst = float.NegativeInfinity;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = new Vector2(corners[i].x, corners[i].y);
            var b = new Vector2(corners[(i + 1) % corners.Length].x, corners[(i + 1) % corners.Length].y);
            var e = Vector2.Normalize(b - a);
            var outward = new Vector2(e.Y, -e.X) * sign;
            worst = MathF.Max(worst, Vector2.Dot(p - a, outward));
        }
        return worst;
    }

    static float Regular(Vector2 p, int sides, float radius, float turn)
    {
        var corners = new (float, float)[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = turn + i * MathF.Tau / sides;
            corners[i] = (MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return Polygon(p, corners);
    }

    static float Box(Vector2 p, float half) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) - half;

    // outside the wedge of ±halfAngle degrees about a direction, in units of distance along the rim
    static float Sector(Vector2 p, Vector2 towards, float halfAngle)
    {
        if (p.LengthSquared() < 1e-8f) return 1f;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(p), towards), -1f, 1f)) * (180f / MathF.PI);
        return (angle - halfAngle) * (MathF.PI / 180f) * p.Length();
    }
}
