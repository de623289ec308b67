/*
 * Registers two console benchmarks that time one physics world stepped in two ways: through the
 * engine's module, and directly through the library beneath it. Compare creates a Layout, lets a
 * FacadeSide build a scene from it, then asks that side for its bare counterpart, which holds
 * references to the same library world and bodies. From there both go through IStepper, with Move
 * called before each Step and only Step measured. Both sides advance the one Layout.now array, so
 * positions carry on from whichever side moved last. The facade side owns the host, and the bare
 * side is used only within its lifetime.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Kestrova.Platform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrova.Bench;

/// <summary>The physics facade's fixed step against the bare library stepping the very same bodies (the facade's own
/// library world) with the same pair rule, in the same run: half the bodies kinematic spheres (circles) moved by their
/// transform, half moving trigger spheres. Both sides take their kinematic moves from one list of positions.</summary>
public static partial class Scenarios
{
    static partial void RegisterPhysics()
    {
        Add("physics", args => PhysicsRatios(args.Length > 0 ? int.Parse(args[0]) : 20_000));
        Add("physics-scaling", _ => PhysicsScaling());
    }

    const float PhysicsDt = 0.02f;

    /// <summary>
    /// The total is split by integer division, so 20,001 gives 10,000 of each kind. Ten rounds of
    /// 20 steps make 200 samples per side for each library.
    /// </summary>
    static int PhysicsRatios(int total)
    {
        Console.WriteLine($"bodies: {total / 2} kinematic + {total / 2} moving triggers in the plane z = 0, {PhysicsDt} s steps");
        foreach (bool flat in new[] { false, true })
        {
            var r = Compare(total, flat, rounds: 10, stepsPerRound: 20);
            Console.WriteLine($"{(flat ? "2D Aether" : "3D Jitter2")}: facade {r.facade:0.000} ms, bare library {r.bare:0.000} ms, ratio {r.facade / r.bare:0.00}; " +
                              $"pairs {r.pairs}; bytes per step: facade {r.facadeBytes}, bare library {r.bareBytes}");
        }
        return 0;
    }

    static int PhysicsScaling()
    {
        foreach (bool flat in new[] { false, true })
        {
            // untimed: the smallest world is stepped in well under a second, before the runtime has compiled either
            // side's step fully, so it would measure the compiler rather than the step
            Compare(1_000, flat, rounds: 10, stepsPerRound: 30);
            // Cost per body in the smallest world, reset for each library so that 2D and 3D are
            // each scaled against themselves. If 1,000 bodies take 0.1 ms and 10,000 take 1.5 ms,
            // the second line shows 0.15 µs per body and ×1.50.
            double? first = null;
            foreach (int total in new[] { 1_000, 10_000, 50_000 })
            {
                // The largest world gets 10 steps a round instead of 30, so its median rests on 30
                // samples rather than 90.
                var r = Compare(total, flat, rounds: 3, stepsPerRound: total >= 50_000 ? 10 : 30);
                first ??= r.facade / total;
                Console.WriteLine($"{(flat ? "2D" : "3D")} {total,6} bodies: facade {r.facade,8:0.000} ms ({r.facade * 1000 / total:0.00} µs per body, " +
                                  $"×{r.facade / total / first.Value:0.00} of the 1,000-body cost per body), bare {r.bare,8:0.000} ms, ratio {r.facade / r.bare:0.00}");
            }
        }
        return 0;
    }

    /// <summary>
    /// Times are median milliseconds per step, bytes are a mean per step, and pairs is the facade's
    /// count after its last step.
    /// </summary>
    readonly record struct PhysicsResult(double facade, double bare, long facadeBytes, long bareBytes, int pairs);

    /// <summary>Median step time of each side, run in alternating rounds so both see the same machine state.</summary>
    static PhysicsResult Compare(int total, bool flat, int rounds, int stepsPerRound)
    {
        // The fixed seed makes every comparison of the same size start from the same positions and
        // velocities.
        var layout = new Layout(total / 2, seed: 7);
        using var facade = flat ? (FacadeSide)new Facade2D(layout) : new Facade3D(layout);
        // Taken only after the facade's constructor has loaded the scene, because the bare side
        // collects the library bodies from the finished colliders.
        var bare = facade.Bare();
        for (int i = 0; i < 10; i++) { facade.Move(); facade.Step(); bare.Move(); bare.Step(); }   // buffers grow to their steady size

        var facadeTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            Measure(facade, stepsPerRound, facadeTimes);
            Measure(bare, stepsPerRound, bareTimes);
        }
        // Allocation is counted in a separate pass after the timing, so reading the counters adds
        // nothing to the measured steps.
        long facadeBytes = BytesPerStep(facade), bareBytes = BytesPerStep(bare);
        return new PhysicsResult(Median(facadeTimes), Median(bareTimes), facadeBytes, bareBytes, facade.Pairs);
    }

    /// <summary>
    /// Adds one sample per step rather than one per round, so a single slow step shifts the median
    /// very little. Move runs before the clock is read.
    /// </summary>
    static void Measure(IStepper s, int steps, List<double> into)
    {
        for (int i = 0; i < steps; i++)
        {
            s.Move();
            long t0 = Stopwatch.GetTimestamp();
            s.Step();
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    /// <summary>
    /// Sums what this thread allocates inside Step alone, leaving out Move, and returns the mean.
    /// The division is on integers: a total under 20 bytes over the 20 steps reports 0. Work done
    /// on other threads would not be counted.
    /// </summary>
    static long BytesPerStep(IStepper s)
    {
        const int steps = 20;
        long total = 0;
        for (int i = 0; i < steps; i++)
        {
            s.Move();
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Step();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return total / steps;
    }

    interface IStepper
    {
        /// <summary>The game's part, outside the measured step: kinematic bodies drift.</summary>
        void Move();
        void Step();
        int Pairs { get; }
    }

    /// <summary>Where everything starts and how it moves; the same for each side.</summary>
    sealed class Layout
    {
        public readonly Vector2[] kinematic, kinematicDrift, moving, velocity;
        /// <summary>Where the kinematic bodies are now; each side's Move advances it and takes its poses from it.</summary>
        public readonly Vector2[] now;
        public const float KinematicRadius = 0.5f, MovingRadius = 0.25f;

        /// <summary>
        /// Kinematic bodies go on a jittered square grid and moving ones anywhere in the same
        /// square. For 10,000 per kind, side is 100 and extent 200. The area grows with the count,
        /// about 4 square units per body of each kind, so larger worlds are not denser and their
        /// cost per body can be compared. The draws come from one generator, so reordering them
        /// changes the whole layout.
        /// </summary>
        public Layout(int perKind, int seed)
        {
            var rng = new System.Random(seed);
            int side = (int)MathF.Ceiling(MathF.Sqrt(perKind));
            float extent = side * 2f;
            kinematic = new Vector2[perKind]; kinematicDrift = new Vector2[perKind];
            moving = new Vector2[perKind]; velocity = new Vector2[perKind];
            for (int i = 0; i < perKind; i++)
            {
                // Column is i % side and row is i / side, spaced 2 apart: with side 100, i = 205
                // starts from (10, 4). The jitter is at most 0.5 on each axis, so grid neighbours
                // begin at least 1 apart, which is twice the kinematic radius.
                kinematic[i] = new Vector2(i % side * 2f, i / side * 2f) + Spread(rng, 0.5f);
                kinematicDrift[i] = Spread(rng, 0.5f);
                moving[i] = new Vector2((float)rng.NextDouble() * extent, (float)rng.NextDouble() * extent);
                velocity[i] = Spread(rng, 2f);
            }
            // A copy, so that advancing the positions leaves the starting ones intact.
            now = (Vector2[])kinematic.Clone();
        }

        /// <summary>
        /// Drift is in units per second, so one call moves a body by at most 0.5 × 0.02 = 0.01 on
        /// each axis. Each side's Move calls this on the shared array, so one Move from each side
        /// advances it twice.
        /// </summary>
        public void Advance()
        {
            for (int i = 0; i < now.Length; i++) now[i] += kinematicDrift[i] * PhysicsDt;
        }

        /// <summary>
        /// Maps two draws from 0 up to 1 onto the range from -a up to a, x first and then y.
        /// </summary>
        static Vector2 Spread(System.Random rng, float a) => new(((float)rng.NextDouble() * 2 - 1) * a, ((float)rng.NextDouble() * 2 - 1) * a);
    }

    /// <summary>Stands in for a round's contact handler.</summary>
    public sealed class HitCounter : Behaviour, ITriggerReceiver, ITriggerReceiver2D
    {
        /// <summary>
        /// Static, so all counters add to one number. Enter adds and exit subtracts, which leaves
        /// the net count of overlaps still open.
        /// </summary>
        public static int hits;
        public void OnTriggerEnter(Collider other) => hits++;
        public void OnTriggerExit(Collider other) => hits--;
        public void OnTriggerEnter2D(Collider2D other) => hits++;
        public void OnTriggerExit2D(Collider2D other) => hits--;
    }

    // ───────────── facade sides ─────────────

    abstract class FacadeSide : IStepper, IDisposable
    {
        protected readonly HeadlessHost host;
        protected readonly Layout layout;
        protected readonly Transform[] kinematic;

        /// <summary>
        /// Loading the scene runs build, which fills ks, so the array can only be taken afterwards.
        /// Since build is handed to the base constructor, before the derived object is ready, the
        /// derived classes pass a static method.
        /// </summary>
        protected FacadeSide(Layout layout, Action<Layout, List<Transform>> build)
        {
            this.layout = layout;
            var ks = new List<Transform>();
            host = new HeadlessHost(e => e.scenes.Add(0, "physics bench", _ => build(layout, ks)));
            host.LoadScene(0);
            kinematic = ks.ToArray();
        }

        public void Move()
        {
            layout.Advance();
            var now = layout.now;
            // Array index i has to mean the same body as in Layout, which holds because Build adds
            // the transforms in layout order.
            for (int i = 0; i < kinematic.Length; i++) kinematic[i].position = new Vector3(now[i], 0f);
        }

        public abstract void Step();
        public abstract int Pairs { get; }
        /// <summary>The library world under this facade, stepped without it.</summary>
        public abstract IStepper Bare();
        public void Dispose() => host.Dispose();
    }

    sealed class Facade3D(Layout layout) : FacadeSide(layout, Build)
    {
        /// <summary>
        /// Steps the physics module by itself rather than a whole engine frame, so other modules
        /// stay out of the measurement.
        /// </summary>
        public override void Step() => host.engine.GetModule<PhysicsWorld3D>().FixedStep(PhysicsDt);
        public override int Pairs => host.engine.GetModule<PhysicsWorld3D>().pairCount;
        public override IStepper Bare() => new Bare3D(host.engine.GetModule<PhysicsWorld3D>().Library, layout,
            kinematic.Select(t => t.GetComponent<SphereCollider>()!.body!).ToArray());

        static void Build(Layout l, List<Transform> kinematic)
        {
            for (int i = 0; i < l.kinematic.Length; i++)
            {
                var go = new GameObject("Asteroid");
                go.transform.position = new Vector3(l.kinematic[i], 0f);
                go.AddComponent<SphereCollider>().radius = Layout.KinematicRadius;
                go.AddComponent<Rigidbody>().isKinematic = true;
                kinematic.Add(go.transform);
            }
            for (int i = 0; i < l.moving.Length; i++)
            {
                var go = new GameObject("Round");
                go.transform.position = new Vector3(l.moving[i], 0f);
                var c = go.AddComponent<SphereCollider>();
                c.radius = Layout.MovingRadius;
                c.isTrigger = true;
                go.AddComponent<Rigidbody>().velocity = new Vector3(l.velocity[i], 0f);
                go.AddComponent<HitCounter>();
            }
        }
    }

    sealed class Facade2D(Layout layout) : FacadeSide(layout, Build)
    {
        public override void Step() => host.engine.GetModule<PhysicsWorld2D>().FixedStep(PhysicsDt);
        public override int Pairs => host.engine.GetModule<PhysicsWorld2D>().pairCount;
        public override IStepper Bare() => new Bare2D(host.engine.GetModule<PhysicsWorld2D>().Library, layout,
            kinematic.Select(t => t.GetComponent<CircleCollider2D>()!.body!).ToArray());

        static void Build(Layout l, List<Transform> kinematic)
        {
            for (int i = 0; i < l.kinematic.Length; i++)
            {
                var go = new GameObject("Enemy");
                go.transform.position = new Vector3(l.kinematic[i], 0f);
                go.AddComponent<CircleCollider2D>().radius = Layout.KinematicRadius;
                go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
                kinematic.Add(go.transform);
            }
            for (int i = 0; i < l.moving.Length; i++)
            {
                var go = new GameObject("Bullet");
                go.transform.position = new Vector3(l.moving[i], 0f);
                var c = go.AddComponent<CircleCollider2D>();
                c.radius = Layout.MovingRadius;
                c.isTrigger = true;
                go.AddComponent<Rigidbody2D>().velocity = l.velocity[i];
                go.AddComponent<HitCounter>();
            }
        }
    }

    // ───────────── bare library sides: the same bodies, the same rule, pairs recorded into a plain list ─────────────

    sealed class Bare3D(World world, Layout layout, JBody[] kinematic) : IStepper, INarrowPhaseFilter
    {
        /// <summary>
        /// The position this side last gave each body, from which the velocity of the next move is
        /// worked out. It starts from where the bodies stand when the bare side is created.
        /// </summary>
        readonly Vector3[] placed = kinematic.Select(b => (Vector3)b.Position).ToArray();
        readonly List<(int, int)> pairs = new();

        public void Move() => layout.Advance();

        public void Step()
        {
            var now = layout.now;
            for (int i = 0; i < kinematic.Length; i++)
            {
                var to = new Vector3(now[i], 0f);
                // The velocity is worked out from the last placed position, the new one and the
                // step length, so placed[i] must be overwritten only after this call.
                kinematic[i].Velocity = Platform.Jitter.FollowVelocity(placed[i], to, PhysicsDt);
                Platform.Jitter.Place(kinematic[i], to, Jitter2.LinearMath.JQuaternion.Identity);
                placed[i] = to;
            }
            // Cleared before the step because Filter adds the pairs while the world is stepping.
            pairs.Clear();
            var facadeFilter = world.NarrowPhaseFilter;
            // The world is shared with the facade, so this filter is installed for one step only
            // and the facade's own is put back afterwards. Otherwise the facade's next step would
            // report its pairs here.
            world.NarrowPhaseFilter = this;
            // Single-threaded stepping lets Filter append to a plain list without a lock, and
            // keeps the step's allocations on the thread that BytesPerStep reads.
            world.Step(PhysicsDt, multiThread: false);
            world.NarrowPhaseFilter = facadeFilter;
        }

        public int Pairs => pairs.Count;

        /// <summary>
        /// Called by the library for each candidate pair during the step. It relies on each body's
        /// Tag holding its Collider, since the cast would throw on any other type. Returning false
        /// drops the contact after it has been noted, so bodies overlap without pushing each other.
        /// </summary>
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref Jitter2.LinearMath.JVector pa, ref Jitter2.LinearMath.JVector pb,
            ref Jitter2.LinearMath.JVector n, ref float penetration)
        {
            var ca = (Collider)a.RigidBody.Tag!;
            var cb = (Collider)b.RigidBody.Tag!;
            if (PhysicsWorld3D.Reported(ca, cb)) pairs.Add((ca.serial, cb.serial));
            return false;
        }
    }

    sealed class Bare2D(AWorld world, Layout layout, nkast.Aether.Physics2D.Dynamics.Body[] kinematic) : IStepper
    {
        readonly List<(int, int)> pairs = new();

        public void Move() => layout.Advance();

        public void Step()
        {
            var now = layout.now;
            for (int i = 0; i < kinematic.Length; i++) kinematic[i].SetTransform(new AVector2(now[i].X, now[i].Y), 0f);
            world.Step(PhysicsDt);
            // The pairs are read from the world's contacts after the step, so the list can be
            // cleared here rather than before stepping, as the 3D side must.
            pairs.Clear();
            // The contact list is circular and its head is a marker, not a contact, so the walk
            // starts at head.Next and ends on coming back to head. An empty list ends at once.
            var head = world.ContactList;
            for (var k = head.Next; k != head; k = k.Next)
                if (k.IsTouching && k.FixtureA.Tag is Collider2D a && k.FixtureB.Tag is Collider2D b && PhysicsWorld2D.Reported(a, b))
                    pairs.Add((a.serial, b.serial));
        }

        public int Pairs => pairs.Count;
    }
}
