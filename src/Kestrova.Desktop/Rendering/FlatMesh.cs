using System.Numerics;
using PColor = Kestrova.Platform.Color;
using PMesh = Kestrova.Platform.Mesh;

namespace Kestrova.Desktop;

/// <summary>A mesh of one-colour faces with its corners shared between faces. A face's colour is taken from its last
/// corner only (flat shading), so a corner is one vertex for every face it ends and any vertex at its place for the
/// others: a rock of 320 faces needs about 320 vertices instead of 960, a third of the per-vertex work.</summary>
static class FlatMesh
{
    /// <summary>Corners in draw order (raylib's winding: the z mirror reverses the mesh's) and one colour per vertex;
    /// false for a mesh with texture coordinates or a face whose corners differ in colour.</summary>
    public static bool TryShare(PMesh m, out Vector3[] vertices, out PColor[] colors, out ushort[] indices)
    {
        vertices = []; colors = []; indices = [];
        var v = m.vertices ?? [];
        var tri = m.triangles ?? [];
        int faces = tri.Length / 3;
        if (faces == 0 || m.uv is { Length: > 0 }) return false;
        var col = m.colors is { } c && c.Length == v.Length ? c : null;
        for (int f = 0; f < faces; f++)
        {
            int a = tri[f * 3], b = tri[f * 3 + 1], d = tri[f * 3 + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)d >= (uint)v.Length) return false;
            if (col is not null && (col[a] != col[b] || col[a] != col[d])) return false;
        }

        // corners by place
        var cornerOf = new Dictionary<Vector3, int>();
        var faceCorners = new int[faces * 3];
        for (int i = 0; i < faces * 3; i++)
        {
            var p = v[tri[i]];
            if (!cornerOf.TryGetValue(p, out int k)) cornerOf[p] = k = cornerOf.Count;
            faceCorners[i] = k;
        }

        // each face ends on the corner of its three that has the fewest vertices so far, so every corner gets one
        var vertexAt = new List<int>[cornerOf.Count];
        for (int k = 0; k < vertexAt.Length; k++) vertexAt[k] = new List<int>(2);
        var byCornerAndColour = new Dictionary<(int, PColor), int>();
        var outV = new List<Vector3>(faces + 16);
        var outC = new List<PColor>(faces + 16);
        var last = new int[faces];
        for (int f = 0; f < faces; f++)
        {
            var colour = ColourOf(f);
            int pick = 0;
            for (int j = 1; j < 3; j++)
                if (vertexAt[faceCorners[f * 3 + j]].Count < vertexAt[faceCorners[f * 3 + pick]].Count) pick = j;
            int corner = faceCorners[f * 3 + pick];
            if (!byCornerAndColour.TryGetValue((corner, colour), out int vi))
            {
                vi = outV.Count;
                outV.Add(v[tri[f * 3 + pick]]);
                outC.Add(colour);
                byCornerAndColour[(corner, colour)] = vi;
                vertexAt[corner].Add(vi);
            }
            last[f] = pick;
        }
        var outI = new ushort[faces * 3];
        for (int f = 0; f < faces; f++)
        {
            // the mesh's face (c0, c1, c2) is drawn reversed, (c0, c2, c1); turned round to end on the chosen corner
            // cp it is (cp+2, cp+1, cp)
            int p = last[f];
            outI[f * 3] = (ushort)At(faceCorners[f * 3 + (p + 2) % 3], f, (p + 2) % 3);
            outI[f * 3 + 1] = (ushort)At(faceCorners[f * 3 + (p + 1) % 3], f, (p + 1) % 3);
            outI[f * 3 + 2] = (ushort)byCornerAndColour[(faceCorners[f * 3 + p], ColourOf(f))];
        }
        if (outV.Count > ushort.MaxValue + 1) return false;
        vertices = outV.ToArray();
        colors = outC.ToArray();
        indices = outI;
        return true;

        PColor ColourOf(int f) => col is null ? PColor.white : col[tri[f * 3]];

        // any vertex at a corner serves a face that does not end there; a corner no face ends on gets one
        int At(int corner, int f, int j)
        {
            if (vertexAt[corner].Count > 0) return vertexAt[corner][0];
            int vi = outV.Count;
            outV.Add(v[tri[f * 3 + j]]);
            outC.Add(ColourOf(f));
            vertexAt[corner].Add(vi);
            return vi;
        }
    }
}
