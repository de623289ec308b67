/*
 * Turns live particles into camera-facing quads and lays out world texts in the plane of their
 * transforms, both converted to raylib's mirrored space by Handedness. With batching on and the
 * quad shader ready, particles gather in one QuadBuffer that is drawn after the last system;
 * otherwise each goes straight to Quads. World texts go through the shared text drawer one by one.
 */
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Desktop;

// Particles and world texts: see-through things drawn after the meshes.
sealed partial class Renderer
{
    Texture? softDisc;

    QuadBuffer? sparks;

    void DrawParticles(PCameraBasis view, in ViewBox box)
    {
        // Stays null when batching is off or the shader failed, which sends each particle to Quads
        // instead.
        QuadBuffer? into = null;
        for (int i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            var live = ps.particles;
            if (live.Length == 0) continue;
            // batched, every spark goes into one buffer of our own, sent once (made when the first spark shows)
            if (batched && into is null && (sparks ??= new QuadBuffer(log)).Ready) { into = sparks; into.Clear(); }
            // Systems without a texture share one disc, so neighbouring ones can share a run.
            uint tex = textures.Get(ps.texture ?? (softDisc ??= Texture.SoftDisc())).Id;
            for (int p = 0; p < live.Length; p++)
            {
                ref readonly var q = ref live[p];
                // The full size serves as radius: a quad of size 2 has corners about 1.41 from its
                // centre, so none is culled while a corner shows.
                if (batched && !box.Sees(q.position, q.size)) continue;
                var r = view.right * (q.size * 0.5f);
                var u = view.up * (q.size * 0.5f);
                Vector3 tl = Handedness.Point(q.position - r + u), tr = Handedness.Point(q.position + r + u),
                        br = Handedness.Point(q.position + r - u), bl = Handedness.Point(q.position - r - u);
                if (into is not null) into.Add(tex, tl, tr, br, bl, ColorBytes.Of(q.color));
                else Quads.Draw(tex, tl, tr, br, bl, 0, 0, 1, 1, ColorBytes.Of(q.color));
            }
        }
        into?.Draw();
    }

    void DrawWorldTexts()
    {
        for (int i = 0; i < worldTexts.Count; i++)
        {
            var wt = worldTexts[i];
            if (string.IsNullOrEmpty(wt.text)) continue;
            var t = wt.transform;
            Vector3 scale = t.lossyScale;
            Quaternion rot = t.rotation;
            float k = MathF.Max(0f, wt.characterSize);
            // Directions need the same z flip as the position, or rotated text would turn the
            // wrong way.
            Vector3 right = Handedness.Point(Vector3.Transform(Vector3.UnitX, rot) * scale.X);
            Vector3 down = Handedness.Point(Vector3.Transform(-Vector3.UnitY, rot) * scale.Y);
            text.Draw(wt.runs, Handedness.Point(t.position), right, down, 0, 0, wt.alignment, false, k, ColorBytes.Of(wt.color));
        }
    }

    /// <summary>The camera's right and up in the world, for quads that face it.</summary>
    readonly record struct PCameraBasis(Vector3 right, Vector3 up);
}
