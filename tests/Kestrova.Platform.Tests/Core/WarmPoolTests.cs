using System.Numerics;

namespace Kestrova.Platform.Tests.Core;

/// <summary>Warmed pools and pools that grow ahead of demand are invisible to the run: the same scene with and
/// without a warmed pool gives the same ids, the same state hash every frame and the same hooks, while a clone of
/// the warmed one is handed out without a new tree.</summary>
[Collection("Scene")]
public sealed class WarmPoolTests
{
    /// <summary>Fires a rising stream of probes, each at a random place, each gone after a while.</summary>
    public sealed class Gun : Behaviour
    {
        public GameObject? round;
        public GameObject? last;
        int frame;

        public override void Update()
        {
            frame++;
            for (int i = 0; i < 1 + frame / 20; i++)
            {
                last = Instantiate(round!, new Vector3(Kestrova.Platform.Random.Range(-5f, 5f), 0f, 0f), Quaternion.Identity);
                Destroy(last, 0.25f);
            }
        }
    }

    static HeadlessHost Scene(int warm, out GameObject template)
    {
        GameObject? t = null;
        var host = TestScene.Host(() =>
        {
            var field = new GameObject("Field");
            var c = field.AddComponent<SphereCollider>();
            c.isTrigger = true;
            c.radius = 2f;
            t = GameObject.CreateTemplate("Round");
            t.poolClones = true;
            t.AddComponent<Probe>().label = "round";
            t.AddComponent<SphereCollider>().radius = 0.2f;
            t.AddComponent<Rigidbody>().isKinematic = true;
            new GameObject("Tail", t.transform).AddComponent<ParticleSystem>().burstCount = 12;
            new GameObject("Gun").AddComponent<Gun>().round = t;
            if (warm > 0) Engine.current.WarmPool(t, warm);
        });
        template = t!;
        return host;
    }

    [Fact]
    public void WarmedPool_SameRunAsWithout_ItsClonesHandedOutAsNew()
    {
        using var plain = Scene(0, out _);
        var plainJournal = Probe.journal.ToList();
        using var warmed = Scene(40, out var template);
        Assert.Equal(40, warmed.engine.PooledCount(template));
        // idle clones: nothing of theirs ran, no id taken, nothing of them in the scene or the hash
        Assert.Equal(plainJournal, Probe.journal);
        Assert.Equal(plain.engine.sceneObjectCount, warmed.engine.sceneObjectCount);
        Assert.Equal(plain.engine.StateHash(), warmed.engine.StateHash());

        var plainGun = plain.FindAny("Gun")!.GetComponent<Gun>()!;
        var warmedGun = warmed.FindAny("Gun")!.GetComponent<Gun>()!;
        var plainHooks = new List<string>();
        var warmedHooks = new List<string>();
        for (int f = 0; f < 240; f++)   // the stream outgrows the warmed 40: both pools grow on their own
        {
            Probe.journal.Clear();
            plain.Step();
            plainHooks.AddRange(Probe.journal);
            Probe.journal.Clear();
            warmed.Step();
            warmedHooks.AddRange(Probe.journal);
            Assert.Equal(plain.engine.StateHash(), warmed.engine.StateHash());
            Assert.Equal(plainGun.last!.instanceId, warmedGun.last!.instanceId);
            Assert.Equal(plain.engine.sceneObjectCount, warmed.engine.sceneObjectCount);
        }
        Assert.Equal(plainHooks, warmedHooks);
        Assert.Contains("round.Awake", warmedHooks);
        Assert.Empty(plain.engine.errors);
        Assert.Empty(warmed.engine.errors);
    }

    [Fact]
    public void WarmedClone_FirstLife_MeetsTheWorldAndBursts()
    {
        using var host = Scene(0, out var template);
        host.FindAny("Gun")!.GetComponent<Gun>()!.enabled = false;
        host.engine.WarmPool(template, 4);
        var round = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);   // inside the field
        Assert.Equal(3, host.engine.PooledCount(template));
        var tail = round.transform.GetChild(0).GetComponent<ParticleSystem>()!;
        host.Step(0.02f);
        Assert.Equal(12, tail.particleCount);
        Assert.True(host.engine.GetModule<PhysicsWorld3D>().pairCount > 0, "the warmed clone's collider met nothing");
    }
}
