using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kestrova;
using Kestrova.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrova.Bench;

/// <summary>The crowded field of the simulation scenario (N rocks round the planet, 1,000 rounds swept round it): the
/// physics world's fixed step against a bare library world holding the very same bodies (the same spheres at the same
/// places, rocks flying at the planet at their speed, rounds on their velocity) with the same pair rule (the layer
/// matrix in the tree, the two-sphere test, the reported-pair rule), stepped in alternating rounds in one process.</summary>
public static partial class Scenarios
{
    static partial void RegisterDense() => Add("dense", Dense);

    static int Dense(string[] args)
    {
        var counts = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : [1_000, 10_000, 30_000];
        Console.WriteLine("rocks | ms/step ours | ms/step bare | ours / bare | ours per rock vs the first row");
        SimFrame(500, 30, layers: true);   // untimed: compiles before the first row
        double? first = null;
        foreach (int n in counts)
        {
            var (ours, bare) = DenseStep(n);
            first ??= ours / n;
            Console.WriteLine($"{n,5} | {ours,12:0.000} | {bare,12:0.000} | {ours / bare,11:0.00} | x{ours / n / first.Value:0.00}");
        }
        return 0;
    }

    static (double ours, double bare) DenseStep(int count)
    {
        var (host, frame, _) = SimRun(count, layers: true);
        using var owned = host;
        for (int i = 0; i < 600; i++) frame();
        var world = host.engine.GetModule<PhysicsWorld3D>();
        var bare = new BareField(world, host.engine.GetModule<CollisionLayers>());
        for (int i = 0; i < 10; i++) bare.Step();
        var ours = new List<double>();
        var theirs = new List<double>();
        for (int round = 0; round < 10; round++)
        {
            world.StepTicks = 0; world.StepCount = 0;
            for (int i = 0; i < 30; i++) frame();
            ours.Add(world.StepTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, world.StepCount));
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 25; i++) bare.Step();
            theirs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 25);
        }
        return (Median(ours), Median(theirs));
    }

    /// <summary>The facade's spheres rebuilt one by one in a library world of their own, moving as they move.</summary>
    sealed class BareField : IBroadPhaseFilter, INarrowPhaseFilter
    {
        readonly World world = Jitter.NewWorld();
        readonly CollisionLayers layers;
        public int pairs;

        public BareField(PhysicsWorld3D facade, CollisionLayers layers)
        {
            this.layers = layers;
            foreach (var c in facade.Colliders)
            {
                if (c.body is not { } from || from.Shapes[0] is not SphereShape sphere) continue;
                var body = world.CreateRigidBody();
                Jitter.Configure(body, c);
                body.AddShape(new SphereShape(sphere.Radius), Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                body.Position = from.Position;
                Vector3 p = from.Position;
                body.Velocity = c.ownBody is { isKinematic: false } rb ? rb.velocity
                    : c.GetComponent<Asteroids>() is { } rock && p != Vector3.Zero ? -Vector3.Normalize(p) * rock.moveSpeed : Vector3.Zero;
            }
            world.DynamicTree.Filter = Meet;
            world.BroadPhaseFilter = this;
            world.NarrowPhaseFilter = this;
        }

        bool Meet(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody != sb.RigidBody
            && layers.Meet(((Collider)sa.RigidBody.Tag!).collisionLayer, ((Collider)sb.RigidBody.Tag!).collisionLayer);

        public void Step()
        {
            pairs = 0;
            world.Step(0.02f, multiThread: false);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not SphereShape ra || proxyB is not SphereShape rb) return false;
            if (!PhysicsWorld3D.Reported((Collider)ra.RigidBody.Tag!, (Collider)rb.RigidBody.Tag!)) return false;
            var d = ra.RigidBody.Position - rb.RigidBody.Position;
            float r = ra.Radius + rb.Radius;
            if (JVector.Dot(d, d) <= r * r) pairs++;
            return false;
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector n, ref float penetration) => false;
    }
}
