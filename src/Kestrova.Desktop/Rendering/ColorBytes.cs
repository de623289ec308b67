using Kestrova.Platform;

namespace Kestrova.Desktop;

static class ColorBytes
{
    public static Raylib_cs.Color Of(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    public static byte B(float v) => v >= 1f ? (byte)255 : v > 0f ? (byte)(v * 255f + 0.5f) : (byte)0;
}
