using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrova.Platform;

/// <summary>The 3D physics world of one engine (Jitter2). Every collider is a library body of its own: bodies whose
/// rigid body moves by velocity are integrated by the library and written back to their transform; all others are
/// placed from their transform when it moved. No pair ever gets a contact response; overlaps only become trigger calls.</summary>
internal sealed class PhysicsWorld3D : PhysicsWorld<Collider, Rigidbody, PhysicsWorld3D.Fields>
{
    readonly World world = Jitter.NewWorld();

    public PhysicsWorld3D()
    {
        world.NarrowPhaseFilter = new TriggerFilter(pairs);
        world.BroadPhaseFilter = new SpherePairs(pairs);
    }

    /// <summary>The library world itself (the benchmark steps it bare for comparison).</summary>
    internal World Library => world;

    // ───────────── joining and leaving ─────────────

    protected override void CreateBody(Collider c)
    {
        c.world = this;
        var t = c.tf = c.transform;
        var body = world.CreateRigidBody();
        Jitter.Configure(body, c);
        body.AddShape(c.BuildShape(t.lossyScale), MassInertiaUpdateMode.Preserve);
        body.Position = c.placedPosition = t.position;
        body.Orientation = t.rotation;
        c.body = body;
        c.syncedVersion = t.version;
        c.pushedVelocity = c.pushedAngular = Vector3.Zero;
    }

    protected override void DropBody(Collider c)
    {
        if (c.body is { } b) world.Remove(b);
        c.body = null;
        c.world = null;
    }

    protected override void Joined(Rigidbody rb)
    {
        rb.world = this;
        rb.tf = rb.transform;
    }

    protected override void Left(Rigidbody rb) => rb.world = null;

    // ───────────── the step ─────────────

    public override void AddToStateHash(ref StateHash hash, int first, int stride)
    {
        for (int i = first; i < bodies.Count; i += stride) hash.Add(bodies[i].velocity, bodies[i].angularVelocity);
    }

    public override void FixedStep(float dt)
    {
        if (engine.TimeScale <= 0f) return;
        for (int i = 0; i < colliders.Count; i++) SyncIn(colliders[i], dt);
        world.Step(dt, multiThread: false);
        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i], dt);
        DispatchContacts();
    }

    static void SyncIn(Collider c, float dt)
    {
        var t = c.tf!;
        var body = c.body!;
        bool moving = c.ownBody is { isKinematic: false };
        Vector3 v = default, w = default;
        if (t.version != c.syncedVersion)
        {
            c.syncedVersion = t.version;
            var scale = t.lossyScale;
            if (scale != c.builtScale || c.ShapeStale) Rebuild(c, body, scale);
            var p = t.position;
            if (!moving) v = Jitter.FollowVelocity(c.placedPosition, p, dt);
            Jitter.Place(body, p, t.rotation);
            c.placedPosition = p;
        }
        else
        {
            if (c.ShapeStale) Rebuild(c, body, c.builtScale);
            // it stopped: the library carried it on along its last move, so bring it back
            if (!moving && c.pushedVelocity != Vector3.Zero) Jitter.Place(body, c.placedPosition, t.rotation);
        }
        if (moving) { v = c.ownBody!.velocity; w = c.ownBody.angularVelocity; }
        if (v != c.pushedVelocity) { body.Velocity = v; c.pushedVelocity = v; }
        if (w != c.pushedAngular) { body.AngularVelocity = w; c.pushedAngular = w; }
    }

    static void Rebuild(Collider c, JBody body, Vector3 scale)
    {
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        body.AddShape(c.BuildShape(scale), MassInertiaUpdateMode.Preserve);
    }

    static void WriteBack(Rigidbody rb, float dt)
    {
        if (rb.isKinematic || (rb.velocity == Vector3.Zero && rb.angularVelocity == Vector3.Zero)) return;   // still where it was placed
        var t = rb.tf!;
        if (rb.driver is not { body: { } body } driver)
        {
            // no collider of its own: the body still moves, its child colliders follow next step
            float speed = rb.angularVelocity.Length();
            if (speed > 0f) t.SetPose(t.position + rb.velocity * dt, Quaternion.CreateFromAxisAngle(rb.angularVelocity / speed, speed * dt) * t.rotation);
            else t.position += rb.velocity * dt;
            return;
        }
        if (rb.angularVelocity != Vector3.Zero) t.SetPose(body.Position, body.Orientation);
        else t.position = body.Position;
        // the library already holds this pose; only children need placing
        driver.syncedVersion = t.version;
        if (rb.ownColliders > 1)
        {
            var comps = rb.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider { serial: not 0 } c && c.rb == rb) c.syncedVersion = t.version;
        }
    }

    // at least one trigger, at least one rigid body, and not two parts of the same body
    internal static bool Reported(Collider a, Collider b) =>
        (a.isTrigger || b.isTrigger) && (a.rb is not null || b.rb is not null) && (a.rb is null || a.rb != b.rb);

    /// <summary>Collects the overlapping pairs that count and refuses every contact response.</summary>
    sealed class TriggerFilter(TriggerPairs<Collider> pairs) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = (Collider)shapeA.RigidBody.Tag!;
            var b = (Collider)shapeB.RigidBody.Tag!;
            if (Reported(a, b)) pairs.Record(a, b);
            return false;
        }
    }

    /// <summary>Two spheres overlap by their centres' distance alone. The library's general test finds a small sphere deep
    /// inside a large one (a rock in a battery's range) slowly, some tens of µs a pair and step; this takes a few ns.</summary>
    sealed class SpherePairs(TriggerPairs<Collider> pairs) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not SphereShape sa || proxyB is not SphereShape sb) return true;
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            var d = ba.Position - bb.Position;
            float r = sa.Radius + sb.Radius;
            if (JVector.Dot(d, d) <= r * r)
            {
                var a = (Collider)ba.Tag!;
                var b = (Collider)bb.Tag!;
                if (Reported(a, b)) pairs.Record(a, b);
            }
            return false;
        }
    }

    internal struct Fields : IPhysicsFields<Collider, Rigidbody>
    {
        public static Behaviour.Hooks Hook => Behaviour.Hooks.Trigger;
        public static Behaviour.Hooks StayHook => Behaviour.Hooks.TriggerStay;
        public static ref int Serial(Collider c) => ref c.serial;
        public static ref int Retired(Collider c) => ref c.retiredSerial;
        public static ref int Index(Collider c) => ref c.worldIndex;
        public static ref Rigidbody? Rb(Collider c) => ref c.rb;
        public static ref Rigidbody? OwnBody(Collider c) => ref c.ownBody;
        public static ref TriggerReceivers OwnReceivers(Collider c) => ref c.ownReceivers;
        public static ref TriggerReceivers BodyReceivers(Collider c) => ref c.bodyReceivers;
        public static ref int Index(Rigidbody rb) => ref rb.worldIndex;
        public static ref Collider? Driver(Rigidbody rb) => ref rb.driver;
        public static ref int OwnColliders(Rigidbody rb) => ref rb.ownColliders;

        public static void Call(Behaviour receiver, Collider other, ContactPhase phase)
        {
            switch (phase)
            {
                case ContactPhase.Enter: receiver.OnTriggerEnter(other); break;
                case ContactPhase.Stay: receiver.OnTriggerStay(other); break;
                default: receiver.OnTriggerExit(other); break;
            }
        }

        public static string PhaseName(ContactPhase phase) => phase switch
        {
            ContactPhase.Enter => "OnTriggerEnter",
            ContactPhase.Stay => "OnTriggerStay",
            _ => "OnTriggerExit",
        };
    }
}

/// <summary>How every library body and world is set up, shared with the benchmark's bare-library baseline.</summary>
internal static class Jitter
{
    public static World NewWorld()
    {
        var w = new World
        {
            Gravity = JVector.Zero,
            AllowDeactivation = false,
            SubstepCount = 1,
        };
        w.SolverIterations = (1, 0);   // nothing is ever solved: no contacts, no constraints
        return w;
    }

    /// <summary>Puts a body at a pose before a step. The library's Position and Orientation setters re-sort the body in
    /// the broad phase every time (about 2.5 µs each); a move that stays inside the body's margin needs none of that,
    /// and a larger one gets it at once, so its pairs are still tested at the new pose in this very step.</summary>
    public static void Place(JBody body, JVector position, JQuaternion orientation)
    {
        ref var data = ref body.Data;
        data.Position = position;
        data.Orientation = orientation;
        var shape = body.Shapes[0];
        shape.UpdateWorldBoundingBox(0f);
        var tree = body.World.DynamicTree;
        var box = shape.WorldBoundingBox;
        if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(new TreeBox(box))) tree.Update(shape);
    }

    /// <summary>The velocity to give a body moved by its transform from one step to the next: the library then carries
    /// it to about where the next move puts it, so its broad-phase margin already covers that move and
    /// <see cref="Place"/> stays cheap. A jump of more than a unit in one step is a teleport and gets none.</summary>
    public static Vector3 FollowVelocity(Vector3 from, Vector3 to, float dt)
    {
        var d = to - from;
        return d.LengthSquared() <= 1f && dt > 0f ? d / dt : Vector3.Zero;
    }

    public static void Configure(JBody body, object tag)
    {
        body.Tag = tag;
        body.AffectedByGravity = false;
        body.Damping = (0f, 0f);
        body.MotionType = MotionType.Dynamic;   // the library tests no pair without a dynamic body
        // unit mass and inertia about the origin, so a turning body turns about its transform
        body.SetMassInertia(JSymmetricMatrix.Identity, 1f, false);
    }
}
