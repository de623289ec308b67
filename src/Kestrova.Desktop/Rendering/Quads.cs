using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop;

/// <summary>Textured quads through raylib's batch. Quads in a row with one texture go out as one run (one begin and
/// end, one draw call); <see cref="Flush"/> closes the run before anything else is drawn or any state changes.</summary>
static class Quads
{
    static uint open;   // the texture of the run being written, 0 when none
    static QuadList? recording;

    /// <summary>Quads drawn from now on are also kept in <paramref name="into"/> (emptied first), until Record(null).</summary>
    public static void Record(QuadList? into)
    {
        recording = into;
        into?.Clear();
    }

    /// <summary>Draws kept quads again.</summary>
    public static void Replay(QuadList list)
    {
        for (int i = 0; i < list.count; i++)
        {
            ref readonly var q = ref list.items[i];
            Draw(q.texture, q.tl, q.tr, q.br, q.bl, q.u0, q.v0, q.u1, q.v1, q.color);
        }
    }

    /// <summary>A quad from its corners (top-left, top-right, bottom-right, bottom-left) and a texture rectangle in 0..1.</summary>
    public static void Draw(uint texture, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl,
                            float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
        recording?.Add(new Quad(texture, tl, tr, br, bl, u0, v0, u1, v1, c));
        if (texture != open)
        {
            if (open != 0) Rlgl.End();
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            open = texture;
        }
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    /// <summary>Ends the open run; raylib draws it with its batch.</summary>
    public static void Flush()
    {
        if (open == 0) return;
        Rlgl.End();
        Rlgl.SetTexture(0);   // raylib flushes a full batch here
        open = 0;
    }

    /// <summary>An axis-aligned screen rectangle (pixels, y down).</summary>
    public static void Rect(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Raylib_cs.Color c) =>
        Draw(texture, new(x, y, 0), new(x + w, y, 0), new(x + w, y + h, 0), new(x, y + h, 0), u0, v0, u1, v1, c);

    public static uint White => Rlgl.GetTextureIdDefault();
}

readonly record struct Quad(uint texture, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, float u0, float v0, float u1, float v1, Raylib_cs.Color color);

/// <summary>Quads kept to be drawn again; the storage is reused.</summary>
sealed class QuadList
{
    public Quad[] items = new Quad[16];
    public int count;

    public void Clear() => count = 0;

    public void Add(in Quad q)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = q;
    }
}
