namespace Kestrova;

/// <summary>Deterministic value noise for procedural art (the same shapes on every machine and every run).</summary>
static class Noise
{
    static float Hash(int x, int y, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>Value noise in 0..1, smooth across integer lattice cells.</summary>
    /// <summary>A pixel's own number in 0..1, the same every time and evenly spread: the dither that breaks up bands
    /// in a slow gradient stored in 8 bits.</summary>
    public static float Pixel(int x, int y)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u;
        h ^= h >> 13; h *= 0x5BD1E995u; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    public static float Value(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Smooth(p.X - x0), fy = Smooth(p.Y - y0), fz = Smooth(p.Z - z0);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float c00 = Lerp(Hash(x0, y0, z0, seed), Hash(x0 + 1, y0, z0, seed), fx);
        float c10 = Lerp(Hash(x0, y0 + 1, z0, seed), Hash(x0 + 1, y0 + 1, z0, seed), fx);
        float c01 = Lerp(Hash(x0, y0, z0 + 1, seed), Hash(x0 + 1, y0, z0 + 1, seed), fx);
        float c11 = Lerp(Hash(x0, y0 + 1, z0 + 1, seed), Hash(x0 + 1, y0 + 1, z0 + 1, seed), fx);
        return Lerp(Lerp(c00, c10, fy), Lerp(c01, c11, fy), fz);
    }

    /// <summary>A few octaves of value noise, in 0..1.</summary>
    public static float Fractal(Vector3 p, int seed, int octaves = 4)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(p, seed + i * 31) * amp;
            norm += amp;
            amp *= 0.5f;
            p *= 2.03f;
        }
        return sum / norm;
    }
}

/// <summary>The scene's light, baked into vertex colours: from the upper left, in front of the play field.</summary>
static class BakedLight
{
    // towards the light; the camera looks along +z, so "in front" is −z
    public static readonly Vector3 Planet = Vector3.Normalize(new Vector3(-0.65f, 0.5f, -0.57f));
    // rocks turn about z to face the planet, so their light comes mostly from the front, which a turn about z leaves alone
    public static readonly Vector3 Rock = Vector3.Normalize(new Vector3(-0.3f, 0.3f, -0.9f));
    public const float Ambient = 0.14f;

    public static Color Lit(Color albedo, Vector3 normal, Vector3 light)
    {
        float d = MathF.Max(0f, Vector3.Dot(Vector3.Normalize(normal), light));
        float k = Ambient + (1f - Ambient) * d;
        return new Color(albedo.r * k, albedo.g * k, albedo.b * k, albedo.a);
    }
}
