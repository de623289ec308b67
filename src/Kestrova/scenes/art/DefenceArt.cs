/*
 * Builds the meshes, tracer pictures and solar-panel frames of the defences from code. The shape
 * helpers return lists of coloured triangles, Concat joins them, and ShipArt.Build bakes the light
 * in and makes the mesh. Meshes, panel frames and the panel material sit in Lazy fields, so each
 * is made at the first read of its property and then shared; tracers are cached by name under a
 * lock. Since callers get the shared objects themselves, changing one changes it for each user.
 */
#pragma warning disable RS0030 // art made once at load, never part of a run's state: the system's maths is fine here
namespace Kestrova;

/// <summary>The defences' procedural looks, made once per process: flat-shaded low-poly meshes with baked light, tracer
/// pictures in each defence's own colour, and the solar panels' shimmer frames.</summary>
static class DefenceArt
{
    // each defence has a colour of its own, on its body, its tracers and its hits
    public static readonly Color PointDefenceGlow = new(0.35f, 1f, 0.45f);
    public static readonly Color SatelliteGunGlow = new(0.3f, 0.9f, 1f);
    public static readonly Color MissileBatteryGlow = new(1f, 0.45f, 0.15f);
    public static readonly Color OrbitalGlow = new(0.85f, 0.45f, 1f);

    /// <summary>
    /// The plinth box reaches from -0.15 to 0.05 and is slightly wider than the bunker, so the
    /// bunker's foot at y = 0 is sunk into it and no gap shows.
    /// </summary>
    static readonly Lazy<Mesh> pdBase = new(() => ShipArt.Build("point-defence base",
        Concat(Bunker(1.25f, 0.8f, 0.85f, new Color(0.42f, 0.5f, 0.44f)), Box(new(-1.3f, -0.15f, -0.55f), new(1.3f, 0.05f, 0.55f), new Color(0.3f, 0.33f, 0.32f)))));
    /// <summary>
    /// Parts overlap on purpose: the barrel starts at 0.2 inside a body that ends at 0.3, and the
    /// glowing tip starts at 1.15 inside a barrel that ends at 1.25. The gun points along +y.
    /// </summary>
    static readonly Lazy<Mesh> pdGun = new(() => ShipArt.Build("point-defence gun",
        Concat(Box(new(-0.36f, -0.3f, -0.4f), new(0.36f, 0.3f, 0.2f), new Color(0.62f, 0.72f, 0.62f)),
               Box(new(-0.09f, 0.2f, -0.22f), new(0.09f, 1.25f, -0.04f), new Color(0.85f, 0.9f, 0.85f)),
               Box(new(-0.06f, 1.15f, -0.2f), new(0.06f, 1.35f, -0.06f), PointDefenceGlow))));
    static readonly Lazy<Mesh> sbbmBase = new(() => ShipArt.Build("missile battery base",
        Concat(Bunker(1.35f, 0.95f, 0.75f, new Color(0.55f, 0.42f, 0.3f)), Box(new(-1.4f, -0.15f, -0.55f), new(1.4f, 0.05f, 0.55f), new Color(0.33f, 0.28f, 0.24f)))));
    /// <summary>
    /// Two tubes mirrored about x = 0 with 0.24 between them; each glowing cap is 0.04 narrower per
    /// side and begins inside its tube.
    /// </summary>
    static readonly Lazy<Mesh> sbbmLauncher = new(() => ShipArt.Build("missile launcher",
        Concat(Box(new(-0.6f, -0.35f, -0.45f), new(0.6f, 0.35f, 0.25f), new Color(0.7f, 0.55f, 0.38f)),
               Box(new(-0.48f, 0.1f, -0.5f), new(-0.12f, 1.1f, -0.2f), new Color(0.8f, 0.78f, 0.72f)),
               Box(new(0.12f, 0.1f, -0.5f), new(0.48f, 1.1f, -0.2f), new Color(0.8f, 0.78f, 0.72f)),
               Box(new(-0.44f, 1.05f, -0.48f), new(-0.16f, 1.2f, -0.22f), MissileBatteryGlow),
               Box(new(0.16f, 1.05f, -0.48f), new(0.44f, 1.2f, -0.22f), MissileBatteryGlow))));
    /// <summary>
    /// The thin boom is 3.2 long and passes through the body, showing 0.85 beyond it on either
    /// side.
    /// </summary>
    static readonly Lazy<Mesh> gunSatellite = new(() => ShipArt.Build("battery satellite",
        Concat(Octahedron(0.75f, 0.95f, new Color(0.95f, 0.75f, 0.3f)),
               Box(new(-1.6f, -0.06f, -0.06f), new(1.6f, 0.06f, 0.06f), new Color(0.6f, 0.6f, 0.65f)))));
    static readonly Lazy<Mesh> satGun = new(() => ShipArt.Build("battery satellite gun",
        Concat(Box(new(-0.22f, -0.22f, -0.5f), new(0.22f, 0.22f, -0.1f), new Color(0.55f, 0.8f, 0.9f)),
               Box(new(-0.07f, 0.1f, -0.4f), new(0.07f, 0.95f, -0.22f), SatelliteGunGlow))));
    static readonly Lazy<Mesh> orbital = new(() => ShipArt.Build("orbital satellite",
        Concat(Octahedron(0.9f, 1.2f, new Color(0.86f, 0.84f, 0.95f)),
               Box(new(-0.18f, 0.9f, -0.3f), new(0.18f, 1.7f, 0.1f), OrbitalGlow))));
    static readonly Lazy<Mesh> ring = new(() => ShipArt.Build("orbital ring", Ring(1.55f, 0.16f, 12, OrbitalGlow)));
    static readonly Lazy<Mesh> panel = new(PanelQuad);
    static readonly Lazy<Texture[]> panelFrames = new(MakePanelFrames);
    /// <summary>
    /// Reading the frames inside the lambda delays them too: the first use of the material paints
    /// the frames, and it starts on frame 0.
    /// </summary>
    static readonly Lazy<Material> panelMaterial = new(() => new Material { name = "solar panel", mainTexture = panelFrames.Value[0] });

    public static Mesh PointDefenceBase => pdBase.Value;
    public static Mesh PointDefenceGun => pdGun.Value;
    public static Mesh MissileBatteryBase => sbbmBase.Value;
    public static Mesh MissileLauncher => sbbmLauncher.Value;
    public static Mesh GunSatellite => gunSatellite.Value;
    public static Mesh GunSatelliteGun => satGun.Value;
    public static Mesh OrbitalBody => orbital.Value;
    public static Mesh OrbitalRing => ring.Value;
    public static Mesh Panel => panel.Value;
    /// <summary>Shared by every satellite's panels, so they shimmer in step.</summary>
    public static Material PanelMaterial => panelMaterial.Value;
    /// <summary>
    /// Hands out the cached array itself, so callers should only read it.
    /// </summary>
    public static Texture[] PanelShimmer => panelFrames.Value;
    /// <summary>
    /// Has no texture, because the meshes carry their colours and light in their vertices.
    /// </summary>
    public static readonly Material Plain = new() { name = "defence" };

    /// <summary>
    /// The key is the name alone: a second call with the same name and another glow returns the
    /// first picture, so a name must stay with one colour.
    /// </summary>
    static readonly Dictionary<string, Texture> tracers = new();

    /// <summary>A tracer picture in one glow colour.</summary>
    public static Texture Tracer(Color glow, string name)
    {
        // Painting happens inside the lock, so two threads asking for one name get the same
        // texture and the dictionary is not changed by both at once.
        lock (tracers)
        {
            if (!tracers.TryGetValue(name, out var t)) tracers[name] = t = ShipArt.StreakTexture(glow, name);
            return t;
        }
    }

    // ───── shapes ─────

    static (Vector3, Vector3, Vector3, Color)[] Concat(params (Vector3, Vector3, Vector3, Color)[][] parts)
    {
        var all = new List<(Vector3, Vector3, Vector3, Color)>();
        foreach (var p in parts) all.AddRange(p);
        return all.ToArray();
    }

    static (Vector3, Vector3, Vector3, Color)[] Box(Vector3 lo, Vector3 hi, Color c)
    {
        // Picks a corner by 0 or 1 on each axis: P(1, 0, 1) is (hi.X, lo.Y, hi.Z).
        Vector3 P(int x, int y, int z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
        // Faces come in pairs: front and back, left and right, top and bottom. Winding is free
        // because ShipArt.Build draws both sides, but corners must run around the edge for Quads.
        return Quads(c,
            (P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0)), (P(0, 0, 1), P(0, 1, 1), P(1, 1, 1), P(1, 0, 1)),
            (P(0, 0, 0), P(0, 1, 0), P(0, 1, 1), P(0, 0, 1)), (P(1, 0, 0), P(1, 0, 1), P(1, 1, 1), P(1, 1, 0)),
            (P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1)), (P(0, 0, 0), P(0, 0, 1), P(1, 0, 1), P(1, 0, 0)));
    }

    /// <summary>A squat bunker: wide at the foot, narrower on top, bevelled towards the camera.</summary>
    static (Vector3, Vector3, Vector3, Color)[] Bunker(float halfFoot, float halfTop, float height, Color c)
    {
        var a = new Vector3(-halfFoot, 0f, -0.5f); var b = new Vector3(halfFoot, 0f, -0.5f);
        var d = new Vector3(-halfTop, height, -0.3f); var e = new Vector3(halfTop, height, -0.3f);
        var a2 = new Vector3(-halfFoot, 0f, 0.5f); var b2 = new Vector3(halfFoot, 0f, 0.5f);
        var d2 = new Vector3(-halfTop, height, 0.4f); var e2 = new Vector3(halfTop, height, 0.4f);
        // Front, top, left, right and back. The underside is left open, which stays hidden as long
        // as a caller covers the foot with a plinth, as both bases do.
        return Quads(c, (a, b, e, d), (d, e, e2, d2), (a, d, d2, a2), (b, b2, e2, e), (a2, d2, e2, b2));
    }

    static (Vector3, Vector3, Vector3, Color)[] Octahedron(float half, float tall, Color c)
    {
        var top = new Vector3(0f, tall, 0f); var low = new Vector3(0f, -tall, 0f);
        var l = new Vector3(-half, 0f, 0f); var r = new Vector3(half, 0f, 0f);
        var f = new Vector3(0f, 0f, -half); var k = new Vector3(0f, 0f, half);
        // Less green and blue gives a warmer shade; the eight faces alternate so that two sharing
        // an edge never have the same colour.
        var warm = new Color(c.r, c.g * 0.85f, c.b * 0.7f);
        return [(top, l, f, c), (top, f, r, warm), (top, r, k, c), (top, k, l, warm), (low, f, l, warm), (low, r, f, c), (low, k, r, warm), (low, l, k, c)];
    }

    static (Vector3, Vector3, Vector3, Color)[] Ring(float radius, float width, int segments, Color c)
    {
        var faces = new List<(Vector3, Vector3, Vector3, Color)>();
        for (int i = 0; i < segments; i++)
        {
            // With 12 segments each spans 30 degrees: segment 3 runs from 90 to 120. The last ends
            // at a full turn and so meets the first.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 At(float a, float r, float z) => new(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
            // Use an even segment count: with an odd one the first and last segments, which touch,
            // would get the same shade.
            var shade = i % 2 == 0 ? c : new Color(c.r * 0.8f, c.g * 0.8f, c.b * 0.9f);
            // The two quads form a ridge, raised to z = -width at the radius and sloping to z = 0
            // at both rims. For 1.55 and 0.16 the rims lie at 1.71 and 1.39.
            faces.AddRange(Quads(shade, (At(a0, radius, -width), At(a1, radius, -width), At(a1, radius + width, 0f), At(a0, radius + width, 0f))));
            faces.AddRange(Quads(shade, (At(a0, radius, -width), At(a0, radius - width, 0f), At(a1, radius - width, 0f), At(a1, radius, -width))));
        }
        return faces.ToArray();
    }

    /// <summary>
    /// Splits each quad along its a–c diagonal, so corners must follow the outline; crossed corners
    /// would fold the two triangles over each other.
    /// </summary>
    static (Vector3, Vector3, Vector3, Color)[] Quads(Color c, params (Vector3 a, Vector3 b, Vector3 c, Vector3 d)[] quads)
    {
        var faces = new (Vector3, Vector3, Vector3, Color)[quads.Length * 2];
        for (int i = 0; i < quads.Length; i++)
        {
            var q = quads[i];
            faces[i * 2] = (q.a, q.b, q.c, c);
            faces[i * 2 + 1] = (q.a, q.c, q.d, c);
        }
        return faces;
    }

    // ───── the solar panel ─────

    /// <summary>A flat textured quad along x (a wing of cells), facing the camera from both sides.</summary>
    static Mesh PanelQuad()
    {
        const float w = 1.05f, h = 0.42f;
        var v = new Vector3[] { new(-w, -h, 0f), new(w, -h, 0f), new(w, h, 0f), new(-w, h, 0f) };
        // v runs downwards here: the bottom corners take 1 and the top ones 0.
        var uv = new Vector2[] { new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f) };
        // White, so the vertex colour carries only the light and the texture keeps its own hues.
        var lit = BakedLight.Lit(Color.white, new Vector3(0f, 0.3f, -1f), BakedLight.Rock);
        var colors = new[] { lit, lit, lit, lit };
        // The last two triangles repeat the first two with reversed winding, which makes the quad
        // visible from behind without extra vertices.
        return new Mesh { name = "solar panel", vertices = v, uv = uv, colors = colors, triangles = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2] };
    }

    /// <summary>Blue cells in a silver frame with a glint that sweeps across them, in eight frames.</summary>
    static Texture[] MakePanelFrames()
    {
        const int n = 8, w = 40, h = 16;
        var frames = new Texture[n];
        var cell = new Color(0.12f, 0.3f, 0.75f);
        var frame = new Color(0.78f, 0.8f, 0.86f);
        for (int f = 0; f < n; f++)
        {
            var t = new Texture(w, h) { name = "solar panel " + f };
            // Moves the glint by 0.2 a frame, from -0.2 in frame 0 to 1.2 in frame 7, so it enters
            // from beyond the left edge.
            float sweep = (f + 0.5f) / n * 1.6f - 0.3f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Frame lines fall at x = 0, 8, 16, 24, 32 and 39 and at y = 0, 8 and 15,
                    // which leaves five by two cells.
                    bool border = x == 0 || y == 0 || x == w - 1 || y == h - 1 || x % 8 == 0 || y == h / 2;
                    float u = (x + 0.5f) / w, vv = (y + 0.5f) / h;
                    // A soft band, slanted by the 0.4 share of the height: full on the sweep line
                    // and down to about 0.37 at one seventh of the width away.
                    float glint = MathF.Exp(-MathF.Pow((u + vv * 0.4f - sweep) * 7f, 2f));
                    var c = border ? frame : Color.Lerp(cell, new Color(0.75f, 0.9f, 1f), glint * 0.8f);
                    t.Set(y * w + x, c);
                }
            frames[f] = t;
        }
        return frames;
    }
}
