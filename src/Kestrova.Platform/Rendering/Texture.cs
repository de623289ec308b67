namespace Kestrova.Platform;

/// <summary>CPU pixels (row 0 at the top), made once by the scene; the host uploads it once and again after <see cref="Apply"/>.
/// Kept as the bytes the screen gets (RGBA, 4 a pixel), a quarter of float colours.</summary>
public sealed class Texture
{
    public readonly int width, height;
    /// <summary>R, G, B, A of each pixel, row by row.</summary>
    public readonly byte[] rgba;
    public string name = "texture";
    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int version;

    public Texture(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        rgba = new byte[this.width * this.height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) Set(y * width + x, c);
    }

    /// <summary>The pixel at <paramref name="index"/> (y × width + x).</summary>
    public void Set(int index, Color c)
    {
        int i = index * 4;
        rgba[i] = Color.ToByte(c.r); rgba[i + 1] = Color.ToByte(c.g); rgba[i + 2] = Color.ToByte(c.b); rgba[i + 3] = Color.ToByte(c.a);
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < width * height; i++) Set(i, c);
    }

    /// <summary>Fills every pixel from a function of (u, v) in 0..1 at the pixel centres, v down from the top.</summary>
    public void Fill(Func<float, float, Color> shade)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Set(y * width + x, shade((x + 0.5f) / width, (y + 0.5f) / height));
    }

    /// <summary>Tells the host the pixels changed.</summary>
    public void Apply() => version++;

    /// <summary>A white disc fading to clear at its rim: particles, stars, round sprites.</summary>
    public static Texture SoftDisc(int size = 32)
    {
        var t = new Texture(size, size) { name = "soft disc" };
        t.Fill((u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            return new Color(1, 1, 1, Maths.Clamp01((1f - d) * 2f));
        });
        return t;
    }
}
