using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop;

/// <summary>Textured quads through raylib's batch. Quads in a row with one texture go out as one run (one begin and
/// end, one draw call); <see cref="Flush"/> closes the run before anything else is drawn or any state changes.</summary>
static class Quads
{
    static uint open;   // the texture of the run being written, 0 when none

    /// <summary>A quad from its corners (top-left, top-right, bottom-right, bottom-left) and a texture rectangle in 0..1.</summary>
    public static void Draw(uint texture, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl,
                            float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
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
