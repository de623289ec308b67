using Raylib_cs;
using PMaterial = Kestrova.Platform.Material;
using RMaterial = Raylib_cs.Material;

namespace Kestrova.Desktop;

/// <summary>One raylib material per scene material; its colour is read each frame (it may change), its texture once.</summary>
sealed unsafe class MaterialCache : IDisposable
{
    readonly Dictionary<PMaterial, RMaterial> made = new(ReferenceEqualityComparer.Instance);
    readonly TextureCache textures;
    RMaterial plain;
    bool plainMade;

    public MaterialCache(TextureCache textures) { this.textures = textures; }

    public RMaterial Get(PMaterial? m)
    {
        if (m is null)
        {
            if (!plainMade) { plain = Raylib.LoadMaterialDefault(); plainMade = true; }
            return plain;
        }
        if (!made.TryGetValue(m, out var r))
        {
            r = Raylib.LoadMaterialDefault();
            made[m] = r;
        }
        uint want = m.mainTexture is null ? Rlgl.GetTextureIdDefault() : textures.Get(m.mainTexture).Id;
        if (r.Maps[0].Texture.Id != want)
        {
            var t = m.mainTexture is null ? new Texture2D { Id = want, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
                                          : textures.Get(m.mainTexture);
            r.Maps[0].Texture = t;
        }
        r.Maps[0].Color = ColorBytes.Of(m.color);
        return r;
    }

    public void Dispose()
    {
        // the maps array is ours; textures belong to the texture cache, the shader is raylib's default
        foreach (var r in made.Values) Raylib.MemFree(r.Maps);
        if (plainMade) Raylib.MemFree(plain.Maps);
        made.Clear();
    }
}
