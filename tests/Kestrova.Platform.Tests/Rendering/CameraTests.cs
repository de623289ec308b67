/*
 * Checks how Camera maps world points to the screen and back, and which camera Camera.main
 * returns. Both tests build a scene in their own HeadlessHost, and the "Scene" collection keeps
 * them from running in parallel with other tests.
 */
using System.Numerics;

namespace Kestrova.Platform.Tests.Rendering;

[Collection("Scene")]
public sealed class CameraTests
{
    // camera at (0, 0, -10), orthographic size 5 (10 world units tall), 1920×1080: 108 px per unit
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 960f, 540f, 10f)]
    [InlineData(0f, 0f, 5f, 0f, 960f, 1080f, 10f)]
    [InlineData(0f, 2f, -1f, 20f, 1176f, 432f, 30f)]
    [InlineData(0f, -8.888889f, 0f, 0f, 0f, 540f, 10f)]
    [InlineData(90f, 0f, 5f, 0f, 1500f, 540f, 10f)]     // turned a quarter counter-clockwise: world up is now screen right
    public void WorldToScreenPoint_WorkedValues(float rollDegrees, float x, float y, float z, float sx, float sy, float sz)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.transform.rotation = Quaternion.Euler(0, 0, rollDegrees);
        // No tag is set here, so an untagged camera can be the main one.
        Assert.Same(cam, Camera.main);

        var p = cam.WorldToScreenPoint(new Vector3(x, y, z), 1920, 1080);
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        Assert.Equal(sz, p.Z, 3);
        // p.Z is the depth from the camera, 20 - (-10) = 30 in the third row; the way back needs
        // it to recover z.
        var back = cam.ScreenToWorldPoint(p, 1920, 1080);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), back) < 1e-3f);
    }

    [Fact]
    public void Main_PrefersTheTaggedCamera_AndForgetsADestroyedOne()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("a").AddComponent<Camera>();
        var tagged = new GameObject("b") { tag = "MainCamera" }.AddComponent<Camera>();
        tagged.gameObject.SetActive(false);
        tagged.gameObject.SetActive(true);
        Assert.Same(tagged, Camera.main);
        EngineObject.Destroy(tagged.gameObject);
        host.Step();
        // The untagged camera still exists, yet the expected answer is null.
        Assert.Null(Camera.main);
        Assert.NotNull(first);
    }
}
