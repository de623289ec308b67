#pragma warning disable RS0030 // art made once at load, never part of a run's state: the system's maths is fine here
namespace Kestrova;

/// <summary>The planet: a sphere with a painted texture (oceans, land, ice, cloud) and the baked light in its vertex colours.</summary>
static class PlanetArt
{
    /// <summary>With <paramref name="shade"/> the light is left out of the colours: the globe turns under a shade that stays.</summary>
    public static Mesh Sphere(float radius, int slices = 32, int stacks = 20, bool shade = false)
    {
        int cols = slices + 1, rows = stacks + 1;
        var vertices = new Vector3[cols * rows];
        var uv = new Vector2[cols * rows];
        var colors = new Color[cols * rows];
        for (int j = 0; j < rows; j++)
        {
            float v = j / (float)stacks;
            float lat = MathF.PI * (0.5f - v);
            for (int i = 0; i < cols; i++)
            {
                float u = i / (float)slices;
                float lon = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                int k = j * cols + i;
                vertices[k] = n * radius;
                uv[k] = new Vector2(u, v);
                colors[k] = shade ? Color.white : BakedLight.Lit(Color.white, n, BakedLight.Planet);
            }
        }
        var triangles = new int[slices * stacks * 6];
        int t = 0;
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * cols + i, b = a + 1, c = a + cols, d = c + 1;
                // cross(b − a, c − a) points outward, as on every mesh of the game
                triangles[t++] = a; triangles[t++] = b; triangles[t++] = c;
                triangles[t++] = b; triangles[t++] = d; triangles[t++] = c;
            }
        return new Mesh { name = "planet", vertices = vertices, triangles = triangles, uv = uv, colors = colors };
    }

    /// <summary>A see-through shell that darkens what lies under it as the light would: black, its alpha the shadow.
    /// It stays put while the globe inside it turns, so day and night stay where the light is.</summary>
    public static Mesh Shade(float radius, int slices = 32, int stacks = 20)
    {
        var mesh = Sphere(radius, slices, stacks);
        var c = mesh.colors!;
        for (int i = 0; i < c.Length; i++) c[i] = new Color(0f, 0f, 0f, 1f - c[i].r);
        mesh.name = "planet-shade";
        mesh.uv = null;
        return mesh;
    }

    /// <summary>Dark jagged cracks across a disc, on a clear ground: laid over a worn planet, more opaque as it wears.</summary>
    public static Texture Cracks(int size = 256, int seed = 11)
    {
        var tex = new Texture(size, size) { name = "planet-cracks" };
        var alpha = new float[size * size];
        var rng = new RandomSource(seed);
        for (int crack = 0; crack < 9; crack++)
        {
            // from somewhere inside the disc, wandering outwards in short jagged steps, branching now and then
            float a = rng.Range(0f, MathF.Tau), r0 = rng.Range(0.05f, 0.45f);
            var p = new Vector2(MathF.Cos(a) * r0, MathF.Sin(a) * r0);
            float heading = a + rng.Range(-0.6f, 0.6f);
            for (int step = 0; step < 60 && p.Length() < 0.95f; step++)
            {
                heading += rng.Range(-0.7f, 0.7f);
                var next = p + new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * 0.025f;
                Stroke(alpha, size, p, next, step < 20 ? 1.6f : 1.1f);
                p = next;
            }
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var q = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
                float inside = Math.Clamp((0.97f - q.Length()) * size * 0.5f, 0f, 1f);
                tex.Set(y * size + x, new Color(0.1f, 0.04f, 0.02f, alpha[y * size + x] * inside));
            }
        return tex;
    }

    // a short line of the given half-width in pixels, soft at its edges
    static void Stroke(float[] alpha, int size, Vector2 from, Vector2 to, float halfWidth)
    {
        Vector2 Px(Vector2 q) => new((q.X + 1f) * 0.5f * size, (1f - q.Y) * 0.5f * size);
        Vector2 a = Px(from), b = Px(to);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - halfWidth - 1), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + halfWidth + 1);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - halfWidth - 1), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + halfWidth + 1);
        var ab = b - a;
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        for (int y = Math.Max(0, y0); y <= Math.Min(size - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(size - 1, x1); x++)
            {
                var pt = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(pt - a, ab) / len2, 0f, 1f);
                float d = Vector2.Distance(pt, a + ab * t);
                float v = Math.Clamp(halfWidth + 0.5f - d, 0f, 1f);
                ref float cell = ref alpha[y * size + x];
                if (v > cell) cell = v;
            }
    }

    /// <summary>An equirectangular map: row 0 is the north pole.</summary>
    public static Texture Surface(int width = 256, int height = 128, int seed = 7)
    {
        var tex = new Texture(width, height) { name = "planet-surface" };
        var deep = new Color(0.08f, 0.22f, 0.55f);
        var shallow = new Color(0.18f, 0.5f, 0.85f);
        var low = new Color(0.3f, 0.65f, 0.25f);
        var high = new Color(0.65f, 0.55f, 0.34f);
        var ice = new Color(0.92f, 0.95f, 1f);
        for (int y = 0; y < height; y++)
        {
            float lat = MathF.PI * (0.5f - (y + 0.5f) / height);
            for (int x = 0; x < width; x++)
            {
                float lon = 2f * MathF.PI * (x + 0.5f) / width;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                float h = Noise.Fractal(n * 2.2f + new Vector3(10f), seed, 5);
                float cloud = Noise.Fractal(n * 3.5f + new Vector3(40f), seed + 5, 4);
                Color c = h < 0.5f ? Color.Lerp(deep, shallow, h / 0.5f)
                    : Color.Lerp(low, high, (h - 0.5f) / 0.25f);
                // caps with a ragged, soft edge: a straight one reads as a flat band on a sphere seen side on
                float edge = Noise.Fractal(n * 6f + new Vector3(70f), seed + 11, 3);
                float capLine = 0.9f - 0.22f * edge;
                if (MathF.Abs(n.Y) > capLine) c = Color.Lerp(c, ice, Maths.Clamp01((MathF.Abs(n.Y) - capLine) * 40f));
                if (cloud > 0.6f) c = Color.Lerp(c, Color.white, MathF.Min(1f, (cloud - 0.6f) * 3.5f));
                tex.Set(y * width + x, c);
            }
        }
        return tex;
    }
}
