using System.Numerics;
using Raylib_cs;
using Kestrova.Platform;
using PMesh = Kestrova.Platform.Mesh;
using PMaterial = Kestrova.Platform.Material;

namespace Kestrova.Desktop;

// Meshes: culled to the view, and every mesh drawn with one material by many objects goes out in one instanced call.
sealed partial class Renderer
{
    sealed class MeshBatch(PMesh mesh, PMaterial? material)
    {
        public readonly PMesh mesh = mesh;
        public readonly PMaterial? material = material;
        /// <summary>
        /// Only the first count entries belong to the current frame; the rest are left over or
        /// unused.
        /// </summary>
        public Matrix4x4[] transforms = new Matrix4x4[16];
        public int count;
    }

    // (mesh, material) → its batch, kept between frames with their storage; the batches a frame draws, in the order the
    // scene holds their first object (a see-through shade drawn before the globe under it would hide it behind its depth)
    readonly Dictionary<(PMesh, PMaterial?), MeshBatch> batchOf = new();
    readonly List<MeshBatch> batches = new(16);
    const int StaleBatchesKept = 64;
    InstancingShader? instancing, flat;

    internal int MeshDrawCalls { get; private set; }

    /// <summary>False: every object gets its own draw call and nothing is culled, the look the batched drawing keeps.</summary>
    internal bool batched = true;

    void DrawMeshes(in ViewBox box)
    {
        if (!batched) { DrawMeshesOneByOne(); return; }
        for (int i = 0; i < batches.Count; i++) batches[i].count = 0;
        batches.Clear();
        for (int i = 0; i < meshRenderers.Count; i++)
        {
            var mesh = meshData[i];
            if (!meshes.TryGet(mesh, out _, out float radius)) continue;
            var r = meshRenderers[i];
            var t = r.transform;
            var p = t.position;
            var s = t.lossyScale;
            if (!box.Sees(p, radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))))) continue;
            var key = (mesh, r.material);
            if (!batchOf.TryGetValue(key, out var batch)) batchOf[key] = batch = new MeshBatch(mesh, r.material);
            if (batch.count == 0) batches.Add(batch);
            if (batch.count == batch.transforms.Length) Array.Resize(ref batch.transforms, batch.count * 2);
            batch.transforms[batch.count++] = Handedness.Model(p, t.rotation, s);
        }
        instancing ??= new InstancingShader(log, flat: false);
        flat ??= new InstancingShader(log, flat: true);
        int calls = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.count == 0 || !meshes.TryGet(b.mesh, out var gpu)) continue;
            var material = materials.Get(b.material);
            calls++;
            // untextured one-colour faces: a third of the vertices, and no texture to sample; a lone object (the
            // menu's ship) is not worth its own shader's compile in the first frame
            if (b.count > 1 && flat.Ready && b.material?.mainTexture is null && meshes.TryGetShared(b.mesh, out var shared))
            {
                material.Shader = flat.shader;
                Raylib.DrawMeshInstanced(shared, material, b.transforms, b.count);
                continue;
            }
            if (b.count == 1 || !instancing.Ready)
            {
                for (int k = 0; k < b.count; k++) Raylib.DrawMesh(gpu, material, b.transforms[k]);
                if (b.count > 1) calls += b.count - 1;
                continue;
            }
            material.Shader = instancing.shader;
            Raylib.DrawMeshInstanced(gpu, material, b.transforms, b.count);
        }
        MeshDrawCalls = calls;
        if (batchOf.Count > batches.Count + StaleBatchesKept) DropStaleBatches();
    }

    // batches of scenes gone by (each load gives its planet a material of its own): their materials are let go
    void DropStaleBatches()
    {
        foreach (var (key, batch) in batchOf)
            if (batch.count == 0) batchOf.Remove(key);
    }

    void DrawMeshesOneByOne()
    {
        for (int i = 0; i < meshRenderers.Count; i++)
        {
            if (!meshes.TryGet(meshData[i], out var gpu)) continue;
            var t = meshRenderers[i].transform;
            Raylib.DrawMesh(gpu, materials.Get(meshRenderers[i].material), Handedness.Model(t.position, t.rotation, t.lossyScale));
        }
        MeshDrawCalls = meshRenderers.Count;
    }

    /// <summary>The view rectangle of an orthographic camera, to leave out what lies wholly outside it.</summary>
    readonly struct ViewBox(Vector3 centre, Vector3 right, Vector3 up, float halfWidth, float halfHeight)
    {
        /// <summary>
        /// Measures the offset from the centre along the camera's right and up, which must be unit
        /// vectors. With halfWidth 8 and radius 1, a point up to 9 to the side still counts as
        /// seen. Depth is not tested; the clip planes deal with that. Points are in scene
        /// coordinates, before Handedness converts them.
        /// </summary>
        public bool Sees(Vector3 p, float radius)
        {
            var d = p - centre;
            return MathF.Abs(Vector3.Dot(d, right)) <= halfWidth + radius && MathF.Abs(Vector3.Dot(d, up)) <= halfHeight + radius;
        }
    }
}

/// <summary>raylib's own look (texture × material colour × vertex colour) with the model matrix per instance (applied
/// to the vertex before the camera's: two matrix-vector products, not a matrix product per vertex); the flat kind takes
/// each face's colour from its last corner and has no texture.</summary>
sealed class InstancingShader
{
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp*(instanceTransform*vec4(vertexPosition, 1.0));
        }
        """;

    internal const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord)*colDiffuse*fragColor;
        }
        """;

    internal const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp*(instanceTransform*vec4(vertexPosition, 1.0));
        }
        """;

    internal const string FlatFragment = """
        #version 330
        flat in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse*fragColor;
        }
        """;

    public readonly Shader shader;
    public readonly bool Ready;

    public unsafe InstancingShader(LogBuffer log, bool flat)
    {
        shader = flat ? Raylib.LoadShaderFromMemory(FlatVertex, FlatFragment) : Raylib.LoadShaderFromMemory(Vertex, Fragment);
        int at = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Ready = Raylib.IsShaderValid(shader) && at >= 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ready)
        {
            log.Add(flat ? "The flat instancing shader did not compile; one-colour meshes are drawn as textured ones"
                         : "The instancing shader did not compile; meshes are drawn one call each");
            return;
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at;
    }
}
