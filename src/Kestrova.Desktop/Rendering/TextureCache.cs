using Raylib_cs;
using Kestrova.Platform;
using Color = Kestrova.Platform.Color;
using Image = Raylib_cs.Image;

namespace Kestrova.Desktop;

/// <summary>Each scene texture goes to the GPU once, the first time it is drawn.</summary>
sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<Texture, Texture2D> uploaded = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Texture t)
    {
        if (uploaded.TryGetValue(t, out var tex)) return tex;
        tex = Upload(t);
        uploaded[t] = tex;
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
        foreach (var t in uploaded.Values) Raylib.UnloadTexture(t);
        uploaded.Clear();
    }
}
