using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>Quads written into one vertex buffer of our own, sent once a frame and drawn with one call per run of one
/// texture: thousands of sparks cost no call into the library per corner. The look is raylib's batch's (texture ×
/// vertex colour, two triangles a quad split the same way).</summary>
sealed unsafe class QuadBuffer : IDisposable
{
    const int QuadsPerDraw = 16384;   // 16-bit indices reach 65,536 corners

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct Corner
    {
        public Vector3 p;
        public Vector2 uv;
        public Raylib_cs.Color c;
    }

    readonly record struct Run(uint texture, int first, int count);

    Corner[] corners = new Corner[4 * 1024];
    int quads, capacity;
    readonly List<Run> runs = new(16);
    readonly Shader shader;
    readonly int mvp, position, texCoord, color;
    uint vao, vbo, ebo;
    public readonly bool Ready;

    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;

    internal const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord)*fragColor;
        }
        """;

    public QuadBuffer(LogBuffer log)
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        mvp = Raylib.GetShaderLocation(shader, "mvp");
        position = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        texCoord = Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
        color = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        Ready = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() && mvp >= 0 && position >= 0 && texCoord >= 0 && color >= 0;
        if (!Ready)
        {
            log.Add("The quad shader did not compile; sparks are drawn through raylib's batch");
            return;
        }
        var indices = new ushort[QuadsPerDraw * 6];
        for (int q = 0; q < QuadsPerDraw; q++)
        {
            // as raylib splits a quad: (0, 1, 2) and (0, 2, 3)
            int k = q * 6, v = q * 4;
            indices[k] = (ushort)v; indices[k + 1] = (ushort)(v + 1); indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)v; indices[k + 4] = (ushort)(v + 2); indices[k + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (ushort* i = indices) ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Grow(1024);
    }

    /// <summary>Starts a new frame's quads.</summary>
    public void Clear()
    {
        quads = 0;
        runs.Clear();
    }

    /// <summary>A quad from its corners (top-left, top-right, bottom-right, bottom-left), the whole texture on it.</summary>
    public void Add(uint texture, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Raylib_cs.Color c)
    {
        if (runs.Count == 0 || runs[^1].texture != texture || runs[^1].count == QuadsPerDraw) runs.Add(new Run(texture, quads, 0));
        runs[^1] = runs[^1] with { count = runs[^1].count + 1 };
        if ((quads + 1) * 4 > corners.Length) Array.Resize(ref corners, corners.Length * 2);
        int v = quads++ * 4;
        // raylib's order for a quad: top-left, bottom-left, bottom-right, top-right
        corners[v] = new Corner { p = tl, uv = new(0, 0), c = c };
        corners[v + 1] = new Corner { p = bl, uv = new(0, 1), c = c };
        corners[v + 2] = new Corner { p = br, uv = new(1, 1), c = c };
        corners[v + 3] = new Corner { p = tr, uv = new(1, 0), c = c };
    }

    /// <summary>Sends this frame's quads and draws them with the camera raylib has now; the library's own batch must
    /// have been drawn first.</summary>
    public void Draw()
    {
        if (quads == 0) return;
        if (quads > capacity) Grow(Math.Max(quads, capacity * 2));
        fixed (Corner* c = corners) Rlgl.UpdateVertexBuffer(vbo, c, quads * 4 * sizeof(Corner), 0);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvp, Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(vbo);
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            Rlgl.EnableTexture(r.texture);
            Point(r.first * 4 * sizeof(Corner));
            Rlgl.DrawVertexArrayElements(0, r.count * 6, null);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    // where the attributes start: the first corner of a run
    void Point(int offset)
    {
        int stride = sizeof(Corner);
        Rlgl.SetVertexAttribute((uint)position, 3, Rlgl.FLOAT, false, stride, offset);
        Rlgl.SetVertexAttribute((uint)texCoord, 2, Rlgl.FLOAT, false, stride, offset + 12);
        Rlgl.SetVertexAttribute((uint)color, 4, Rlgl.UNSIGNED_BYTE, true, stride, offset + 20);
    }

    void Grow(int quadCount)
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        capacity = quadCount;
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, capacity * 4 * sizeof(Corner), true);
        Point(0);
        Rlgl.EnableVertexAttribute((uint)position);
        Rlgl.EnableVertexAttribute((uint)texCoord);
        Rlgl.EnableVertexAttribute((uint)color);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (!Ready) return;
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
        Raylib.UnloadShader(shader);
    }
}
