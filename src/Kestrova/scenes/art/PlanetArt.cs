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
