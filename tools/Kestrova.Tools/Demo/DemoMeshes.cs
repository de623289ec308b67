/*
 * Generates a sphere and a cube in code and shades them once, so the finished mesh holds
 * positions, indices and colours but no normals. Both builders make vertices, matching unit
 * normals and an index list, then pass them to Lit, which settles each triangle's winding and
 * computes the colours. Both shapes are centred on the origin and one unit across, so the scale
 * DemoScene gives a body is its diameter or edge length.
 */
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tools;

/// <summary>Low-poly meshes with light baked into their vertex colours (a light at the upper left, on the camera's side).
/// Triangles wind clockwise seen from outside in the left-handed world: cross(b − a, c − a) points outwards.</summary>
public static class DemoMeshes
{
    /// <summary>
    /// Unit length keeps the dot product with a unit normal within −1..1. Lit uses it in mesh
    /// space, so a body turned in the scene carries its shading with it.
    /// </summary>
    static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(-0.5f, 0.6f, -0.6f));

    /// <summary>
    /// Zero subdivisions give the plain 20-sided solid. Each pass makes four triangles of one, so 2
    /// passes give 20, 80, then 320 triangles on 162 vertices.
    /// </summary>
    public static Mesh Icosphere(int subdivisions, Color color)
    {
        // The golden ratio, about 1.618, gives the twelve corners below equal edges of length 2.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var f = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < subdivisions; s++)
        {
            // Neighbouring triangles share an edge, so the cache lets the second one reuse the
            // midpoint instead of adding a duplicate vertex.
            var cache = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // The smaller index goes first so both directions of an edge agree: (5, 11) and
                // (11, 5) both give 500011. Keys are unique only while indices stay below 100000.
                long key = Math.Min(a, b) * 100000L + Math.Max(a, b);
                if (cache.TryGetValue(key, out int m)) return m;
                v.Add((v[a] + v[b]) * 0.5f);
                return cache[key] = v.Count - 1;
            }
            var next = new List<int>();
            for (int i = 0; i < f.Count; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2], ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, each turning the same way as its
                // parent.
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            f = next;
        }
        // Midpoints lie inside the sphere until this step pushes every vertex out to radius 0.5.
        var verts = v.Select(p => Vector3.Normalize(p) * 0.5f).ToArray();
        return Lit(verts, f.ToArray(), color, verts.Select(Vector3.Normalize).ToArray());
    }

    public static Mesh Cube(Color color)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to n, or the cross products would be zero and
            // the face would collapse to a point.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var u = Vector3.Cross(n, a);
            var w = Vector3.Cross(n, u);
            // Each face gets four vertices of its own, 24 in all, because a corner shared by three
            // faces would need three normals.
            int b = verts.Count;
            foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                verts.Add((n + u * x + w * y) * 0.5f);
                normals.Add(n);
            }
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return Lit(verts.ToArray(), tris.ToArray(), color, normals.ToArray());
    }

    /// <summary>Orients every triangle to the left-handed convention (clockwise seen from outside) and bakes the light.</summary>
    static Mesh Lit(Vector3[] verts, int[] tris, Color color, Vector3[] normals)
    {
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = verts[tris[i]]; var b = verts[tris[i + 1]]; var c = verts[tris[i + 2]];
            var outward = normals[tris[i]] + normals[tris[i + 1]] + normals[tris[i + 2]];
            // A negative dot product means the triangle faces inwards; swapping its last two
            // indices turns it round. The index array is changed in place.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        var colors = new Color[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            // Faces turned away keep a quarter of the colour. The cube's top has a dot product of
            // about 0.61, so k is about 0.71.
            float k = 0.25f + 0.75f * MathF.Max(0f, Vector3.Dot(normals[i], ToLight));
            colors[i] = new Color(color.r * k, color.g * k, color.b * k, 1f);
        }
        return new Mesh { name = "demo", vertices = verts, triangles = tris, colors = colors };
    }
}
