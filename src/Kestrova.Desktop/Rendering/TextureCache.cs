using Raylib_cs;
using Kestrova.Platform;
using Color = Kestrova.Platform.Color;
using Image = Raylib_cs.Image;

namespace Kestrova.Desktop;

/// <summary>Each scene texture goes to the GPU once, the first time it is drawn, and again after it changed.</summary>
sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<Texture, (Texture2D gpu, int version)> uploaded = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Texture t)
    {
        if (uploaded.TryGetValue(t, out var e))
        {
            if (e.version == t.version) return e.gpu;
            Raylib.UnloadTexture(e.gpu);
        }
        var tex = Upload(t);
        uploaded[t] = (tex, t.version);
        return tex;
    }

    static Texture2D Upload(Texture t)
    {
        int w = Math.Max(1, t.width), h = Math.Max(1, t.height);
        byte* data = (byte*)Raylib.MemAlloc((uint)(w * h * 4));
        var px = t.pixels;
        for (int i = 0; i < w * h; i++)
        {
            var c = i < px.Length ? px[i] : Color.clear;
            data[i * 4] = ColorBytes.B(c.r); data[i * 4 + 1] = ColorBytes.B(c.g);
            data[i * 4 + 2] = ColorBytes.B(c.b); data[i * 4 + 3] = ColorBytes.B(c.a);
        }
        var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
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
