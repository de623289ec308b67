using System.Numerics;
using Kestrova.Platform;
using Kestrova.Tools;

namespace Kestrova.Desktop.Tests;

/// <summary>A one-colour-faced mesh drawn with its corners shared: every face keeps its place, its winding and (from
/// its last corner) its colour, with about one vertex per face.</summary>
public class FlatMeshTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Rock_SharedCorners_KeepEveryFace(int subdivisions)
    {
        var rock = AsteroidArt.Rock(0.6f, 8, new Color(0.55f, 0.5f, 0.45f), subdivisions);
        Assert.True(FlatMesh.TryShare(rock, out var v, out var c, out var idx));
        int faces = rock.triangles.Length / 3;
        Assert.Equal(faces * 3, idx.Length);
        Assert.True(v.Length <= faces + faces / 8, $"{v.Length} vertices for {faces} faces");
        for (int f = 0; f < faces; f++)
        {
            // drawn reversed (the z mirror), turned round to any of its three starts
            var want = new[] { rock.vertices[rock.triangles[f * 3]], rock.vertices[rock.triangles[f * 3 + 2]], rock.vertices[rock.triangles[f * 3 + 1]] };
            var got = new[] { v[idx[f * 3]], v[idx[f * 3 + 1]], v[idx[f * 3 + 2]] };
            int turn = Array.IndexOf(want, got[0]);
            Assert.True(turn >= 0, $"face {f} moved");
            for (int k = 0; k < 3; k++) Assert.Equal(want[(turn + k) % 3], got[k]);
            Assert.Equal(rock.colors![rock.triangles[f * 3]], c[idx[f * 3 + 2]]);
        }
    }

    [Fact]
    public void Meshes_ThatNeedTheirOwnCorners_AreRefused()
    {
        var smooth = DemoMeshes.Icosphere(1, Color.white);          // light baked per corner
        var textured = AsteroidArt.Rock(0.6f, 3, Color.white);
        textured.uv = new Vector2[textured.vertices.Length];
        Assert.False(FlatMesh.TryShare(smooth, out _, out _, out _));
        Assert.False(FlatMesh.TryShare(textured, out _, out _, out _));
    }
}
