using System.Numerics;

namespace Kestrova.Platform.Tests.Rendering;

[Collection("Scene")]
public sealed class ParticleTests
{
    [Fact]
    public void Burst_FliesOutInGameTime_StandsStillAtTimeScaleZero_ThenDies()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("hit") { transform = { position = new Vector3(1, 2, 0) } };
        var ps = go.AddComponent<ParticleSystem>();
        ps.burstCount = 12; ps.minSpeed = 2; ps.maxSpeed = 4; ps.lifetime = 1f;
        host.Step();                       // plays on its first frame, with the values set after it was added
        Assert.Equal(12, ps.particleCount);
        ps.Play();                         // a second burst over the first
        Assert.Equal(24, ps.particleCount);

        host.Steps(30, 1f / 60f);   // 0.5 s: each particle 1..2 units out
        foreach (var p in ps.particles)
        {
            float d = Vector3.Distance(new Vector3(1, 2, 0), p.position);
            Assert.InRange(d, 0.99f, 2.01f);
            Assert.Equal(0f, p.position.Z);
        }
        var before = ps.particles[0].position;

        Time.timeScale = 0;
        host.Steps(30);
        Assert.Equal(before, ps.particles[0].position);

        Time.timeScale = 1;
        host.Steps(32);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.burstCount = 500; ps.lifetime = 100f;
        host.Steps(3);
        // a per-frame allocation shows in every window; a loaded machine's one-off does not
        long least = long.MaxValue;
        for (int w = 0; w < 3 && least > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Steps(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(500, ps.particleCount);
    }
}
