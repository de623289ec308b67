#pragma warning disable RS0030 // art made once at load, never part of a run's state: the system's maths is fine here
namespace Kestrova;

/// <summary>The ship's procedural looks: flat-shaded meshes with baked light, made once per process and shared by every scene load.</summary>
public static class ShipArt
{
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, 0.7f, -0.6f));
    static Mesh? ship, missile;
    static Texture? streak;
    static Material? shipMaterial, missileMaterial;

    public static Mesh Ship => ship ??= ShipMesh();
    public static Mesh Missile => missile ??= MissileMesh();
    public static Texture Streak => streak ??= StreakTexture();
    static Sprite[]? flame;
    /// <summary>The engine flame flickering: three lengths of one flame, short to long.</summary>
    public static Sprite[] Flame => flame ??= [FlameFrame(0.55f), FlameFrame(0.8f), FlameFrame(1f)];
    public static Material ShipMaterial => shipMaterial ??= new Material { name = "ship" };
    public static Material MissileMaterial => missileMaterial ??= new Material { name = "missile" };

    /// <summary>A dart pointing along +y with a raised spine towards the camera (−z).</summary>
    static Mesh ShipMesh()
    {
        var nose = new Vector3(0f, 1.3f, 0f);
        var left = new Vector3(-0.85f, -0.8f, 0f);
        var right = new Vector3(0.85f, -0.8f, 0f);
        var tail = new Vector3(0f, -0.45f, 0f);
        var spine = new Vector3(0f, -0.1f, -0.45f);
        var hull = new Color(0.78f, 0.84f, 0.95f);
        var wing = new Color(0.25f, 0.55f, 1f);
        return Build("ship",
            (nose, left, spine, hull), (nose, spine, right, hull),
            (left, tail, spine, wing), (spine, tail, right, wing));
    }

    /// <summary>A slim missile along +y: a square body, a pointed nose and two fins.</summary>
    static Mesh MissileMesh()
    {
        const float w = 0.13f, body = 0.45f, tip = 0.85f;
        var a = new Vector3(-w, -body, -w); var b = new Vector3(w, -body, -w);
        var c = new Vector3(w, body, -w); var d = new Vector3(-w, body, -w);
        var e = new Vector3(-w, -body, w); var f = new Vector3(w, -body, w);
        var g = new Vector3(w, body, w); var h = new Vector3(-w, body, w);
        var n = new Vector3(0f, tip, 0f);
        var steel = new Color(0.85f, 0.85f, 0.8f);
        var red = new Color(1f, 0.3f, 0.2f);
        var finL = new Vector3(-0.35f, -0.55f, 0f); var finR = new Vector3(0.35f, -0.55f, 0f);
        var finTop = new Vector3(0f, -0.1f, 0f); var finLow = new Vector3(0f, -0.5f, 0f);
        return Build("missile",
            (a, b, c, steel), (a, c, d, steel), (e, g, f, steel), (e, h, g, steel),
            (a, d, h, steel), (a, h, e, steel), (b, f, g, steel), (b, g, c, steel),
            (d, c, n, red), (c, g, n, red), (g, h, n, red), (h, d, n, red),
            (finL, finLow, finTop, red), (finTop, finLow, finR, red));
    }

    /// <summary>Flat-shaded, two-sided triangles, so the renderer's winding and handedness do not matter.</summary>
    internal static Mesh Build(string name, params (Vector3 a, Vector3 b, Vector3 c, Color color)[] faces)
    {
        var vertices = new Vector3[faces.Length * 6];
        var colors = new Color[vertices.Length];
        var triangles = new int[vertices.Length];
        for (int i = 0; i < faces.Length; i++)
        {
            var (a, b, c, baseColor) = faces[i];
            var normal = Vector3.Cross(b - a, c - a).normalized;
            float lit = 0.45f + 0.55f * MathF.Abs(Vector3.Dot(normal, Light));
            var shaded = new Color(baseColor.r * lit, baseColor.g * lit, baseColor.b * lit, baseColor.a);
            int k = i * 6;
            vertices[k] = a; vertices[k + 1] = b; vertices[k + 2] = c;
            vertices[k + 3] = a; vertices[k + 4] = c; vertices[k + 5] = b;
            for (int j = 0; j < 6; j++) { colors[k + j] = shaded; triangles[k + j] = k + j; }
        }
        return new Mesh { name = name, vertices = vertices, triangles = triangles, colors = colors };
    }

    /// <summary>A tracer along +y: a white-hot core in a warm glow, a rounded head at the top, the tail fading out below.
    /// It carries its own colours, so the sprite is tinted white.</summary>
    static Texture StreakTexture() => StreakTexture(new Color(1f, 0.78f, 0.3f), "round-streak");

    /// <summary>The tracer picture with another glow colour (the batteries' rounds).</summary>
    internal static Texture StreakTexture(Color glow, string name)
    {
        const int w = 16, h = 64;
        var t = new Texture(w, h) { name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float across = MathF.Abs((x + 0.5f) / w * 2f - 1f);      // 0 on the axis, 1 at the sides
                float along = (y + 0.5f) / h;                            // 0 at the head, 1 at the tail end
                float head = Maths.Clamp01(along * 10f);                 // rounds the front off over the first rows
                float tail = 1f - along * along;
                float core = MathF.Exp(-across * across * 30f) * head;
                float halo = MathF.Exp(-across * across * 5f) * 0.7f * MathF.Sqrt(head);
                float a = Maths.Clamp01((core + halo) * tail);
                float white = Maths.Clamp01(core * 1.4f);
                t.Set(y * w + x, new Color(glow.r + (1f - glow.r) * white, glow.g + (1f - glow.g) * white,
                                                glow.b + (1f - glow.b) * white, a));
            }
        return t;
    }

    /// <summary>A flame along −y from the nozzle at the top: a hot core that fades and narrows to its tip.</summary>
    static Sprite FlameFrame(float length)
    {
        const int w = 16, h = 32;
        var t = new Texture(w, h) { name = "flame" };
        t.Fill((u, v) =>
        {
            float along = (1f - v) / length;                     // 0 at the nozzle, 1 at the tip
            if (along > 1f) return Color.clear;
            float half = 0.5f * (1f - along);
            float across = MathF.Abs(u - 0.5f) / MathF.Max(half, 1e-3f);
            if (across > 1f) return Color.clear;
            float heat = (1f - along) * (1f - across * across);
            return new Color(0.7f + 0.3f * heat, 0.85f + 0.15f * heat, 1f, Maths.Clamp01(heat * 1.6f));
        });
        return new Sprite { texture = t, name = "flame" };
    }
}
