using System.Numerics;
using Kestrova.Platform;
using Raylib_cs;
using PMesh = Kestrova.Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Kestrova.Desktop;

/// <summary>Each scene mesh goes to the GPU once; a changed mesh (new version or arrays) is uploaded again.</summary>
sealed unsafe class MeshCache : IDisposable
{
    sealed class Entry
    {
        public RMesh gpu, shared;
        public Vector3[] vertices = [];
        public int[] triangles = [];
        public int version = -1;
        public bool valid;
        public float radius;
        public int sharing;   // 0: not tried yet, 1: uploaded, −1: the mesh cannot share its corners
    }
    readonly Dictionary<PMesh, Entry> uploaded = new(ReferenceEqualityComparer.Instance);
    readonly LogBuffer log;

    public MeshCache(LogBuffer log) { this.log = log; }

    /// <summary>The GPU mesh, or false for a mesh that cannot be drawn (empty or broken; logged once).</summary>
    public bool TryGet(PMesh m, out RMesh gpu) => TryGet(m, out gpu, out _);

    /// <summary>As <see cref="TryGet(PMesh, out RMesh)"/>, with the distance of the farthest vertex from the mesh's origin.</summary>
    public bool TryGet(PMesh m, out RMesh gpu, out float radius)
    {
        var e = Current(m);
        gpu = e.gpu;
        radius = e.radius;
        return e.valid;
    }

    Entry Current(PMesh m)
    {
        if (!uploaded.TryGetValue(m, out var e))
        {
            e = new Entry();
            uploaded[m] = e;
        }
        if (e.version != m.version || !ReferenceEquals(e.vertices, m.vertices) || !ReferenceEquals(e.triangles, m.triangles))
        {
            if (e.valid) Raylib.UnloadMesh(e.gpu);
            if (e.sharing == 1) Raylib.UnloadMesh(e.shared);
            e.sharing = 0;
            e.vertices = m.vertices;
            e.triangles = m.triangles;
            e.version = m.version;
            e.valid = Upload(m, out e.gpu);
            e.radius = 0f;
            foreach (var v in m.vertices ?? []) e.radius = MathF.Max(e.radius, v.Length());
        }
        return e;
    }

    /// <summary>The mesh with its corners shared between its one-colour faces, for flat shading (see <see cref="FlatMesh"/>);
    /// false for a mesh that cannot be drawn that way.</summary>
    public bool TryGetShared(PMesh m, out RMesh gpu)
    {
        gpu = default;
        var e = Current(m);
        if (!e.valid) return false;
        if (e.sharing == 0) e.sharing = UploadShared(m, out e.shared) ? 1 : -1;
        gpu = e.shared;
        return e.sharing == 1;
    }

    static bool UploadShared(PMesh m, out RMesh gpu)
    {
        gpu = default;
        if (!FlatMesh.TryShare(m, out var v, out var c, out var idx)) return false;
        gpu.VertexCount = v.Length;
        gpu.TriangleCount = idx.Length / 3;
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
        for (int i = 0; i < v.Length; i++)
        {
            gpu.Vertices[i * 3] = v[i].X; gpu.Vertices[i * 3 + 1] = v[i].Y; gpu.Vertices[i * 3 + 2] = v[i].Z;
            gpu.Colors[i * 4] = ColorBytes.B(c[i].r); gpu.Colors[i * 4 + 1] = ColorBytes.B(c[i].g);
            gpu.Colors[i * 4 + 2] = ColorBytes.B(c[i].b); gpu.Colors[i * 4 + 3] = ColorBytes.B(c[i].a);
        }
        for (int i = 0; i < idx.Length; i++) gpu.Indices[i] = idx[i];
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    bool Upload(PMesh m, out RMesh gpu)
    {
        gpu = default;
        var v = m.vertices ?? [];
        var tri = m.triangles ?? [];
        int triCount = tri.Length / 3;
        if (v.Length == 0 || triCount == 0) return false;
        for (int i = 0; i < triCount * 3; i++)
            if ((uint)tri[i] >= (uint)v.Length)
            {
                log.Add($"Mesh '{m.name}' has a triangle index {tri[i]} outside its {v.Length} vertices; it is not drawn");
                return false;
            }
        // raylib indexes with 16 bits: a bigger mesh is drawn unindexed
        bool indexed = v.Length <= ushort.MaxValue;
        int n = indexed ? v.Length : triCount * 3;
        gpu.VertexCount = n;
        gpu.TriangleCount = triCount;
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        var uv = m.uv is { } u && u.Length == v.Length ? u : null;
        var col = m.colors is { } c && c.Length == v.Length ? c : null;
        for (int i = 0; i < n; i++)
        {
            // unindexed: vertex i is corner (i % 3) of triangle i / 3, taken in reversed order
            int src = indexed ? i : tri[i / 3 * 3 + 2 - i % 3];
            var p = v[src];   // mirrored by the model matrix
            gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
            var uvi = uv is null ? Vector2.Zero : uv[src];
            gpu.TexCoords[i * 2] = uvi.X; gpu.TexCoords[i * 2 + 1] = 1f - uvi.Y;
            var ci = col is null ? Platform.Color.white : col[src];
            gpu.Colors[i * 4] = ColorBytes.B(ci.r); gpu.Colors[i * 4 + 1] = ColorBytes.B(ci.g);
            gpu.Colors[i * 4 + 2] = ColorBytes.B(ci.b); gpu.Colors[i * 4 + 3] = ColorBytes.B(ci.a);
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(triCount * 3 * sizeof(ushort)));
            for (int t = 0; t < triCount; t++)
            {
                // reversed winding: the z mirror turns clockwise faces into counter-clockwise ones
                gpu.Indices[t * 3] = (ushort)tri[t * 3];
                gpu.Indices[t * 3 + 1] = (ushort)tri[t * 3 + 2];
                gpu.Indices[t * 3 + 2] = (ushort)tri[t * 3 + 1];
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    public int Count => uploaded.Count;

    public void Dispose()
    {
        foreach (var e in uploaded.Values)
        {
            if (e.valid) Raylib.UnloadMesh(e.gpu);
            if (e.sharing == 1) Raylib.UnloadMesh(e.shared);
        }
        uploaded.Clear();
    }
}
