/*
 * Runs a scene whose spawner creates, spins and destroys objects on random timings, and folds the
 * position and rotation of the scene objects into one hash after each of 300 steps. The test then
 * compares whole runs by that single number. HashCode is seeded per process, so a result can only
 * be compared with another from the same test run, never with a stored constant.
 */
using System.Numerics;

namespace Kestrova.Platform.Tests.Core;

[Collection("Scene")]
public class DeterminismTests
{
    // Spawns and destroys drifting objects from the seeded source: a fair workout for clone, destroy and Random.
    sealed class Drifter : Behaviour
    {
        public GameObject? template;
        float next;
        public override void Update()
        {
            if (Time.time >= next && template is not null)
            {
                next = Time.time + Random.Range(0.05f, 0.2f);
                // Position, angle and then lifetime are drawn from the one shared source, so an
                // added or reordered draw shifts all later ones.
                var d = Instantiate(template, Random.insideUnitSphere * 10f, Quaternion.Euler(0, 0, Random.Range(0f, 360f)));
                Destroy(d, Random.Range(0.5f, 2f));
            }
            foreach (var t in transform.root.gameObject.GetComponentsInChildren<Transform>()) t.Rotate(0, 0, 1f);
        }
    }

    static long RunAndHash(int seed)
    {
        using var host = TestScene.Host(() =>
        {
            var tpl = GameObject.CreateTemplate("rock");
            new GameObject("spawner").AddComponent<Drifter>().template = tpl;
        }, seed: seed);
        var hash = new HashCode();
        for (int f = 0; f < 300; f++)
        {
            host.Step(1f / 60f);
            foreach (var go in host.engine.sceneObjects)
            {
                // The hash depends on order, so a change in how sceneObjects is enumerated also
                // changes it.
                hash.Add(go.transform.position);
                hash.Add(go.transform.rotation);
            }
        }
        return hash.ToHashCode();
    }

    [Fact]
    public void SameSeed_GivesTheSameRun_FrameForFrame()
    {
        Assert.Equal(RunAndHash(5), RunAndHash(5));
        Assert.NotEqual(RunAndHash(5), RunAndHash(6));
    }
}
