/*
 * Computes a round icon as RGBA bytes and gives it to the window through raylib, which must have
 * the window open by then. Set asks Pixels for the rows, and Pixels calls Sample for points in a
 * 256-unit square, so the shapes keep their proportions at any size. No state is kept between
 * calls.
 */
using Raylib_cs;

namespace Kestrova.Desktop;

/// <summary>The window's icon, drawn in code to match assets/kestrova.svg (the icon the Linux desktop entry uses):
/// a blue planet inside an orbit, the ship on it, on a dark disc.</summary>
static unsafe class WindowIcon
{
    public const int Size = 64;

    public static void Set()
    {
        // UnloadImage releases this block with raylib's own allocator, so it has to come from
        // MemAlloc, not from a managed array.
        byte* data = (byte*)Raylib.MemAlloc(Size * Size * 4);
        var px = Pixels(Size);
        for (int i = 0; i < px.Length; i++) data[i] = px[i];
        var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>RGBA rows from the top, each pixel the average of 4×4 samples.</summary>
    public static byte[] Pixels(int size)
    {
        var px = new byte[size * size * 4];
        // At size 64 a pixel spans 4 units, so its samples lie 1 unit apart.
        const int Sub = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                    {
                        // in the svg's 256-unit box
                        float u = (x + (sx + 0.5f) / Sub) * 256f / size, v = (y + (sy + 0.5f) / Sub) * 256f / size;
                        var (cr, cg, cb, ca) = Sample(u, v);
                        // Weighting by alpha keeps clear samples from darkening the rim: with 4 of
                        // 16 on the disc, colour divides by 4 and stays the disc's, while alpha
                        // becomes 4/16, stored as 63.
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                float n = Sub * Sub;
                px[i] = a > 0 ? (byte)(r / a * 255f) : (byte)0;
                px[i + 1] = a > 0 ? (byte)(g / a * 255f) : (byte)0;
                px[i + 2] = a > 0 ? (byte)(b / a * 255f) : (byte)0;
                px[i + 3] = (byte)(a / n * 255f);
            }
        return px;
    }

    static (float r, float g, float b, float a) Sample(float u, float v)
    {
        float d = MathF.Sqrt((u - 128f) * (u - 128f) + (v - 128f) * (v - 128f));
        // Tested before the ring and disc, which it overlaps: its centre is about 87 units from
        // the middle, on the ring's centre line.
        if (Dist(u, v, 189.5f, 66.5f) <= 18f) return (0.95f, 0.62f, 0.1f, 1f);
        if (d <= 56f)
        {
            // Shading runs from an off-centre highlight; the planet's farthest edge is about 90
            // units away, so t stops near 0.7.
            float t = Math.Clamp(Dist(u, v, 105.6f, 102.4f) / 128f, 0f, 1f);
            return (Lerp(0.37f, 0.07f, t), Lerp(0.71f, 0.23f, t), Lerp(1f, 0.54f, t), 1f);
        }
        var back = (0.024f, 0.043f, 0.1f);
        if (MathF.Abs(d - 87f) <= 3f) return (Lerp(back.Item1, 0.56f, 0.6f), Lerp(back.Item2, 0.9f, 0.6f), Lerp(back.Item3, 1f, 0.6f), 1f);
        if (d <= 123f) return (back.Item1, back.Item2, back.Item3, 1f);
        return (0, 0, 0, 0);
    }

    static float Dist(float u, float v, float x, float y) => MathF.Sqrt((u - x) * (u - x) + (v - y) * (v - y));
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
