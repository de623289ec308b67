/*
 * Carries colours as four floats, alpha opaque unless given. Construction and the multiplications
 * don't clamp, so values above 1 or below 0 survive arithmetic until ToByte limits them for
 * output.
 */
namespace Kestrova.Platform;

/// <summary>A colour with components in 0..1.</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color cyan => new(0, 1, 1);
    public static Color magenta => new(1, 0, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Its RGB is black, so Lerp from here to white passes through half-transparent grey at 0.5.
    /// </summary>
    public static Color clear => new(0, 0, 0, 0);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Without this, t outside 0..1 would extrapolate past x or y.
        t = Maths.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha scales too: white * 0.5f is half-transparent grey; chain WithAlpha(1f) to keep it
    /// opaque.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    /// <summary>A component as the screen gets it: 0..1 to 0..255, rounded, out-of-range values clamped.</summary>
    public static byte ToByte(float v) => v >= 1f ? (byte)255 : v > 0f ? (byte)(v * 255f + 0.5f) : (byte)0;

    /// <summary>From 0..255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public Color WithAlpha(float alpha) => this with { a = alpha };
}
