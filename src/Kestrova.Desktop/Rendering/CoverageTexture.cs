using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrova.Desktop;

/// <summary>A font atlas as one byte a pixel, how much of it a glyph covers, read by the shaders as white with that
/// alpha (the texture's swizzle). raylib's own atlas format keeps a second byte, always 255, beside each one. A context
/// that cannot swizzle (before OpenGL 3.3, or its entry points not found) gets raylib's format.</summary>
static unsafe class CoverageTexture
{
    const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    const int One = 1, Red = 0x1903;

    /// <summary>The coverage of raylib's gray-and-alpha atlas (its alpha), one byte a pixel; frees the atlas.</summary>
    public static Image Take(Image grayAlpha)
    {
        int n = grayAlpha.Width * grayAlpha.Height;
        byte* coverage = (byte*)Raylib.MemAlloc((uint)n);
        byte* from = (byte*)grayAlpha.Data;
        for (int i = 0; i < n; i++) coverage[i] = from[2 * i + 1];
        var image = grayAlpha with { Data = coverage, Format = PixelFormat.UncompressedGrayscale };
        Raylib.UnloadImage(grayAlpha);
        return image;
    }

    /// <summary>The texture of a coverage image (on the window's thread); the image stays the caller's.</summary>
    public static Texture2D Upload(Image coverage)
    {
        if (Swizzles())
        {
            var bind = (delegate* unmanaged<int, uint, void>)bindTexture;
            var parameter = (delegate* unmanaged<int, int, int, void>)texParameter;
            var tex = Raylib.LoadTextureFromImage(coverage);
            if (tex.Id == 0) return tex;
            bind(Texture2D, tex.Id);
            parameter(Texture2D, SwizzleR, One);
            parameter(Texture2D, SwizzleG, One);
            parameter(Texture2D, SwizzleB, One);
            parameter(Texture2D, SwizzleA, Red);
            bind(Texture2D, 0);
            return tex;
        }
        int n = coverage.Width * coverage.Height;
        byte* pairs = (byte*)Raylib.MemAlloc((uint)(2 * n));
        byte* from = (byte*)coverage.Data;
        for (int i = 0; i < n; i++) { pairs[2 * i] = 255; pairs[2 * i + 1] = from[i]; }
        var grayAlpha = coverage with { Data = pairs, Format = PixelFormat.UncompressedGrayAlpha };
        var fallback = Raylib.LoadTextureFromImage(grayAlpha);
        Raylib.UnloadImage(grayAlpha);
        return fallback;
    }

    static bool looked, swizzles;
    static nint bindTexture, texParameter;

    // raylib's own GL loader keeps the context's entry points in exported variables (Linux, macOS); else the platform's
    // GL library has these two, as every one has since OpenGL 1.1 (on Linux that would load a second library). The
    // swizzle itself is OpenGL 3.3's.
    static bool Swizzles()
    {
        if (looked) return swizzles;
        looked = true;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glBindTexture", out var bindSlot)
            && NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out var parameterSlot))
        {
            bindTexture = *(nint*)bindSlot;
            texParameter = *(nint*)parameterSlot;
            return swizzles = bindTexture != 0 && texParameter != 0;
        }
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return swizzles = NativeLibrary.TryLoad(library, out var gl)
            && NativeLibrary.TryGetExport(gl, "glBindTexture", out bindTexture)
            && NativeLibrary.TryGetExport(gl, "glTexParameteri", out texParameter);
    }
}
