using System.Numerics;

namespace Kestrova.Platform.Tests.Core;

/// <summary>A clone copied by the compiled copier, and by the reflection one a native build uses where no code can be
/// made at run time: the same copy, and the same clean second life from the pool.</summary>
[Collection("Scene")]
public sealed class ClonePathTests
{
    public class Part : Behaviour { public int inherited = 3; }

    public enum Mood : byte { Calm, Cross }

    public struct Mark { public short code; public string? note; public Vector3 at; }

    public sealed class Holder : Part
    {
        public float speed = 1f;
        public string title = "";
        public Holder? partner;
        public GameObject? outside;
        public List<Holder> friends = new();
        public Action? onHit;
        public readonly int[] bays = new int[2];
        public Vector3 heading;
        public Mood mood;
        public bool armed;
        public double range;
        public Mark mark;
        public Live<Holder> held;
        public (int, string) pair;   // a struct of another library: copied through its FieldInfo
        [NotCloned] public int hits;
        [NotCloned] public Vector3 drift;
        public void Hit() => hits++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clone_CompiledOrReflected_CopiesAndRenewsAlike(bool compiled)
    {
        bool was = ClonePlan.emit;
        ClonePlan.emit = compiled;
        try
        {
            GameObject template = null!, outside = null!;
            using var host = TestScene.Host(() =>
            {
                outside = new GameObject("outside");
                template = GameObject.CreateTemplate("tpl");
                template.poolClones = true;
                var child = new GameObject("child", template.transform);
                var a = template.AddComponent<Holder>();
                var b = child.AddComponent<Holder>();
                a.speed = 2.5f; a.title = "lead"; a.inherited = 9;
                a.partner = b; a.outside = outside; a.friends.Add(b); a.onHit = b.Hit; a.bays[1] = 7;
                a.heading = new Vector3(1, 2, 3); a.mood = Mood.Cross; a.armed = true; a.range = 12.5;
                a.mark = new Mark { code = -4, note = "left", at = new Vector3(4, 5, 6) }; a.held = b; a.pair = (8, "eight");
                template.AddComponent<SphereCollider>().radius = 0.4f;
                template.AddComponent<Rigidbody>().isKinematic = true;
            });
            var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
            var ca = copy.GetComponent<Holder>()!;
            var cb = copy.transform.Find("child")!.gameObject.GetComponent<Holder>()!;
            var ta = template.GetComponent<Holder>()!;
            Assert.Equal((2.5f, "lead", 9), (ca.speed, ca.title, ca.inherited));
            Assert.Equal((new Vector3(1, 2, 3), Mood.Cross, true, 12.5), (ca.heading, ca.mood, ca.armed, ca.range));
            Assert.Equal((-4, "left", new Vector3(4, 5, 6)), ((int)ca.mark.code, ca.mark.note, ca.mark.at));
            Assert.Same(ta.partner, ca.held.value);   // a struct's references are copied as they are, as its bytes are
            Assert.Equal((8, "eight"), ca.pair);
            Assert.Same(cb, ca.partner);
            Assert.Same(outside, ca.outside);
            Assert.Same(cb, Assert.Single(ca.friends));
            Assert.NotSame(ta.friends, ca.friends);
            Assert.Equal([0, 7], ca.bays);
            Assert.NotSame(ta.bays, ca.bays);
            ca.onHit!();
            Assert.Equal((1, 0), (cb.hits, ta.partner!.hits));
            Assert.Equal(0.4f, copy.GetComponent<SphereCollider>()!.radius);
            Assert.True(copy.GetComponent<Rigidbody>()!.isKinematic);

            // a second life from the pool: the clone's own field new again, the copied ones as the template's
            ca.hits = 5; ca.speed = 8f; ca.drift = Vector3.One;
            EngineObject.Destroy(copy);
            host.Step(0.02f);
            // the pool may hand out clones it made ahead first; the spent one comes back among the next few
            GameObject again = null!;
            for (int i = 0; i < 16 && again != copy; i++) again = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            Assert.Same(copy, again);
            Assert.Equal((0, 2.5f, Vector3.Zero), (ca.hits, ca.speed, ca.drift));
        }
        finally { ClonePlan.emit = was; }
    }
}
