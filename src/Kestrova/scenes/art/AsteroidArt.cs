/*
 * Generates the rock meshes from a radius, a seed and a colour. Icosphere.Build supplies a unit
 * sphere whose triangles share their corners; AsteroidArt.Rock first moves those shared corners
 * and only then copies them out per face. That order keeps the surface closed, because
 * neighbouring faces read the same moved corner.
 */
namespace Kestrova;

/// <summary>Low-poly rocks: an icosphere, its corners pushed in and out by noise, flat-shaded with the baked light.</summary>
static class AsteroidArt
{
    /// <summary>One rock mesh of about <paramref name="radius"/> units; each seed gives another shape.</summary>
    public static Mesh Rock(float radius, int seed, Color albedo, int subdivisions = 1)
    {
        // One subdivision gives 80 triangles on 42 corners, two give 320 on 162. The faces list
        // holds three indices per triangle, so its count is also the vertex count after splitting.
        var (corners, faces) = Icosphere.Build(subdivisions);
        for (int i = 0; i < corners.Count; i++)
        {
            var c = corners[i];
            float bump = Noise.Fractal(c * 1.7f + new Vector3(seed * 7.1f), seed, 3);
            // For a bump between 0 and 1 the factor runs from 0.72 to 1.27: a rock of radius 2.8
            // spans about 2.0 to 3.6 from its centre. Raising either number also enlarges the
            // reach that Tuning's spawn area allows for.
            corners[i] = c * radius * (0.72f + 0.55f * bump);
        }
        // one set of vertices per face: flat faces read as facets
        var vertices = new Vector3[faces.Count];
        var colors = new Color[faces.Count];
        var triangles = new int[faces.Count];
        for (int f = 0; f < faces.Count; f += 3)
        {
            var a = corners[faces[f]];
            var b = corners[faces[f + 1]];
            var c = corners[faces[f + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            // a little grain per facet so neighbours do not look pasted
            float grain = 0.85f + 0.3f * Noise.Value((a + b + c) * 2.3f, seed + 99);
            var lit = BakedLight.Lit(new Color(albedo.r * grain, albedo.g * grain, albedo.b * grain), normal, BakedLight.Rock);
            for (int k = 0; k < 3; k++)
            {
                // No vertex is shared any more, so each facet can hold one flat colour and the
                // index list simply counts up.
                vertices[f + k] = corners[faces[f + k]];
                colors[f + k] = lit;
                triangles[f + k] = f + k;
            }
        }
        return new Mesh { name = $"rock-{seed}", vertices = vertices, triangles = triangles, colors = colors };
    }
}

/// <summary>A unit icosphere: shared corners and triangle indices.</summary>
static class Icosphere
{
    /// <summary>
    /// Returns corners at distance 1 from the origin; zero subdivisions gives the plain 20-sided
    /// solid, and each further one multiplies the triangles by four.
    /// </summary>
    public static (List<Vector3> corners, List<int> faces) Build(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var corners = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < corners.Count; i++) corners[i] = Vector3.Normalize(corners[i]);
        var faces = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < subdivisions; s++)
        {
            // Remembers the midpoint of each edge for this pass. Without it the two triangles
            // beside an edge would add separate corners.
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                // Neighbouring triangles walk their common edge in opposite directions, so the
                // pair is sorted: (5, 11) and (11, 5) find the same midpoint.
                var key = a < b ? (a, b) : (b, a);
                if (mids.TryGetValue(key, out int m)) return m;
                // The midpoint of a chord lies inside the sphere; normalising pushes it back out
                // to the surface.
                corners.Add(Vector3.Normalize((corners[a] + corners[b]) * 0.5f));
                return mids[key] = corners.Count - 1;
            }
            var next = new List<int>(faces.Count * 4);
            for (int f = 0; f < faces.Count; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, all wound like the parent.
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            faces = next;
        }
        return (corners, faces);
    }
}
