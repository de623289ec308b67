using System.Numerics;
using Kestrova.Platform;
using Raylib_cs;
using PCamera = Kestrova.Platform.Camera;

namespace Kestrova.Desktop;

/// <summary>Draws what the scene holds each frame: the main camera's view of meshes, sprites, particles and world
/// texts, then the canvases. Nothing is uploaded twice and a steady frame allocates nothing.</summary>
sealed unsafe partial class Renderer : IDisposable
{
    readonly LogBuffer log;
    readonly TextureCache textures = new();
    readonly MeshCache meshes;
    readonly MaterialCache materials;
    readonly GlyphFont font;
    readonly TextLayout text;

    // gathered each frame, kept between frames so their storage is reused
    readonly List<MeshRenderer> meshRenderers = new(1024);
    readonly List<Kestrova.Platform.Mesh> meshData = new(1024);
    readonly List<SpriteItem> sprites = new(1024);
    readonly List<WorldText> worldTexts = new(64);
    readonly List<Kestrova.Platform.ParticleSystem> particles = new(64);
    PCamera? firstCamera;

    public Renderer(LogBuffer log, float displayScale = 1f)
    {
        this.log = log;
        meshes = new MeshCache(log);
        materials = new MaterialCache(textures);
        font = new GlyphFont(log, displayScale);
        text = new TextLayout(font);
        // raylib's white texture filtered as every picture is: the rasteriser compiles one shader variant for both,
        // not two, in the first frame, and a single texel filters to itself
        Raylib.SetTextureFilter(new Texture2D { Id = Quads.White, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureFilter.Bilinear);
    }

    /// <summary>Device pixels per window pixel on a high-DPI display that scales the window itself.</summary>
    public float pixelScale { get => font.pixelScale; init => font.pixelScale = float.IsFinite(value) && value > 0 ? value : 1f; }

    internal int UploadedMeshes => meshes.Count;
    internal int UploadedTextures => textures.Count;

    public void Draw(Engine engine, int width, int height)
    {
        Gather(engine);
        var cam = PCamera.main ?? firstCamera;
        Raylib.ClearBackground(cam is null ? Raylib_cs.Color.Black : ColorBytes.Of(cam.backgroundColor));
        if (cam is not null) DrawWorld(cam, width, height);
        DrawCanvases(engine, width, height);
        Quads.Flush();
    }

    void Gather(Engine engine)
    {
        meshRenderers.Clear(); meshData.Clear(); sprites.Clear(); worldTexts.Clear(); particles.Clear();
        firstCamera = null;
        engine.ForEachSceneObject(this, static (go, r) => r.Collect(go));
        if (sprites.Count > 1) sprites.Sort(SpriteItem.Order);
    }

    void Collect(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<MeshRenderer>() is { enabled: true } mr && go.GetComponent<MeshFilter>() is { mesh: { } mesh })
        {
            meshRenderers.Add(mr);
            meshData.Add(mesh);
        }
        if (go.GetComponent<SpriteRenderer>() is { enabled: true } sr) sprites.Add(new SpriteItem(sr, sr.transform.position.Z, sprites.Count));
        if (go.GetComponent<WorldText>() is { enabled: true } wt) worldTexts.Add(wt);
        if (go.GetComponent<Kestrova.Platform.ParticleSystem>() is { enabled: true } ps) particles.Add(ps);
        if (firstCamera is null && go.GetComponent<PCamera>() is { enabled: true } c) firstCamera = c;
    }

    void DrawWorld(PCamera cam, int width, int height)
    {
        var t = cam.transform;
        Vector3 pos = t.position, fwd = t.forward, up = t.up;
        var view = new Camera3D
        {
            Position = Handedness.Point(pos),
            Target = Handedness.Point(pos + fwd),
            Up = Handedness.Point(up),
            FovY = 2f * MathF.Max(0.001f, cam.orthographicSize),
            Projection = CameraProjection.Orthographic,
        };
        Rlgl.SetClipPlanes(MathF.Max(0.001f, cam.nearClipPlane), MathF.Max(cam.nearClipPlane + 0.01f, cam.farClipPlane));
        Raylib.BeginMode3D(view);
        float halfHeight = MathF.Max(0.001f, cam.orthographicSize);
        var box = new ViewBox(pos, t.right, up, halfHeight * width / Math.Max(1, height), halfHeight);
        DrawMeshes(box);
        // see-through sprites: tested against the meshes' depth, not written to it, drawn in order
        Quads.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawSprites(box);
        // sparks and floating numbers sit over the rocks they come from, as players expect, not inside them
        Quads.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        DrawParticles(new PCameraBasis(t.right, t.up), box);
        DrawWorldTexts();
        Quads.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    void DrawSprites(in ViewBox box)
    {
        bool blending = true;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i].renderer;
            var t = s.transform;
            Vector3 scale = t.lossyScale;
            if (batched && !box.Sees(t.position, 0.5f * MathF.Max(MathF.Abs(s.size.X * scale.X), MathF.Abs(s.size.Y * scale.Y)))) continue;
            Quaternion rot = t.rotation;
            Vector3 right = Vector3.Transform(Vector3.UnitX, rot) * (s.size.X * scale.X * 0.5f);
            Vector3 up = Vector3.Transform(Vector3.UnitY, rot) * (s.size.Y * scale.Y * 0.5f);
            Vector3 p = t.position;
            bool opaque = false;
            uint tex = s.sprite?.texture is { } tx ? textures.Get(tx, out opaque).Id : Quads.White;
            var color = ColorBytes.Of(s.color);
            // a backdrop covers the screen: without blending the rasteriser writes it and never reads what is below,
            // and an opaque picture at full alpha blends to itself anyway
            if (batched && blending == (opaque && color.A == 255)) blending = Blend(!blending);
            Quads.Draw(tex, Handedness.Point(p - right + up), Handedness.Point(p + right + up),
                       Handedness.Point(p + right - up), Handedness.Point(p - right - up), 0, 0, 1, 1, color);
        }
        if (!blending) Blend(true);
    }

    static bool Blend(bool on)
    {
        Quads.Flush();
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        return on;
    }

    /// <summary>False (and a log line) when no PNG could be written there.</summary>
    public bool SaveScreenshot(string path)
    {
        Quads.Flush();
        Rlgl.DrawRenderBatchActive();
        // the framebuffer as it is: raylib's own screen grab multiplies by the display scale even where the window is
        // already in device pixels (X11), and would read past the picture
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var image = new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // the library says "written" for some files it could not write: look at what is there
            if (Raylib.ExportImage(image, full) && SafeFile.KindOf(full, false, out long size) == FileKind.Regular && size > 0) return true;
            log.Add($"Screenshot {full} could not be written");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Add($"Screenshot {path} could not be written ({ex.Message})");
        }
        finally { Raylib.UnloadImage(image); }
        return false;
    }

    public void Dispose()
    {
        if (instancing is { Ready: true } s) Raylib.UnloadShader(s.shader);
        if (flat is { Ready: true } f) Raylib.UnloadShader(f.shader);
        sparks?.Dispose();
        font.Dispose();
        materials.Dispose();
        meshes.Dispose();
        textures.Dispose();
    }

    /// <summary>Sprites draw by sorting order, then far before near, then oldest first.</summary>
    readonly record struct SpriteItem(SpriteRenderer renderer, float z, int index)
    {
        public static readonly Comparer<SpriteItem> Order = Comparer<SpriteItem>.Create(static (a, b) =>
            a.renderer.sortingOrder != b.renderer.sortingOrder ? a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder)
            : a.z != b.z ? b.z.CompareTo(a.z)
            : a.index.CompareTo(b.index));
    }
}
