/*
 * Converts engine colours to raylib's, each channel through Color.ToByte.
 */
using Kestrova.Platform;

namespace Kestrova.Desktop;

static class ColorBytes
{
    public static Raylib_cs.Color Of(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    public static byte B(float v) => Color.ToByte(v);
}
