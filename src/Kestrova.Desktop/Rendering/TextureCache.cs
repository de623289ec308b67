using Kestrova.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Kestrova.Desktop;

/// <summary>Each scene texture goes to the GPU once, the first time it is drawn, and again after it changed.</summary>
sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<Texture, (Texture2D gpu, int version, bool opaque)> uploaded = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Texture t) => Get(t, out _);

    /// <param name="opaque">every pixel of the texture has full alpha: drawn at full colour alpha it needs no blending</param>
    public Texture2D Get(Texture t, out bool opaque)
    {
        if (uploaded.TryGetValue(t, out var e))
        {
            if (e.version == t.version) { opaque = e.opaque; return e.gpu; }
            Raylib.UnloadTexture(e.gpu);
        }
        var tex = Upload(t);
        opaque = Opaque(t);
        uploaded[t] = (tex, t.version, opaque);
        return tex;
    }

    static bool Opaque(Texture t)
    {
        var rgba = t.rgba;
        if (rgba.Length < Math.Max(1, t.width) * Math.Max(1, t.height) * 4) return false;
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    static Texture2D Upload(Texture t)
    {
        Texture2D tex;
        // the driver copies the pixels: they are lent to it where they are rather than copied into a buffer of
        // raylib's first, which held a picture the size of the screen three times over for a moment
        fixed (byte* pixels = t.rgba)
            tex = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public int Count => uploaded.Count;

    public void Dispose()
    {
        foreach (var e in uploaded.Values) Raylib.UnloadTexture(e.gpu);
        uploaded.Clear();
    }
}
