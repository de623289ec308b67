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
internal sealed class PhysicsWorld3D : EngineModule, ITriggerSink<Collider>
{
    readonly World world = Jitter.NewWorld();
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly TriggerPairs<Collider> pairs = new();
    int nextSerial = 1;

    public PhysicsWorld3D()
    {
        var filter = new TriggerFilter(pairs);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
    }

    public int ColliderCount => colliders.Count;
    /// <summary>Pairs overlapping at the last step.</summary>
    public int PairCount => pairs.Count;

    // ───────────── joining and leaving ─────────────

    internal void Add(Collider c)
    {
        if (c.serial != 0) return;
        c.world = this;
        c.serial = nextSerial++;
        var t = c.transform;
        var body = world.CreateRigidBody();
        Jitter.Configure(body, c);
        body.AddShape(c.BuildShape(t.lossyScale), MassInertiaUpdateMode.Preserve);
        body.Position = t.position;
        body.Orientation = t.rotation;
        c.body = body;
        c.syncedVersion = t.version;
        c.pushedVelocity = c.pushedAngular = Vector3.Zero;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        Link(c, FindRigidbody(c));
    }

    internal void Remove(Collider c)
    {
        if (c.serial == 0) return;
        Link(c, null);
        c.serial = 0;
        if (c.body is { } b) world.Remove(b);
        c.body = null;
        c.world = null;
        RemoveAt(colliders, c.worldIndex, static (x, i) => x.worldIndex = i);
        c.worldIndex = -1;
    }

    internal void Add(Rigidbody rb)
    {
        if (rb.worldIndex >= 0) return;
        rb.world = this;
        rb.worldIndex = bodies.Count;
        bodies.Add(rb);
        Relink(rb.gameObject);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.worldIndex < 0) return;
        RemoveAt(bodies, rb.worldIndex, static (x, i) => x.worldIndex = i);
        rb.worldIndex = -1;
        rb.world = null;
        Relink(rb.gameObject);
    }

    static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { worldIndex: >= 0 } rb) return rb;
        }
        return null;
    }

    // A rigid body came or went: the colliders below it move with a different body now.
    void Relink(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { serial: not 0 } c) Link(c, FindRigidbody(c));
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Relink(kids[i].gameObject);
    }

    static void Link(Collider c, Rigidbody? rb)
    {
        var old = c.rb;
        if (old == rb) return;
        c.rb = rb;
        if (old is not null && old.driver == c) old.driver = FindDriver(old);
        if (rb is not null && rb.driver is null && rb.gameObject == c.gameObject) rb.driver = c;
    }

    static Collider? FindDriver(Rigidbody rb)
    {
        var comps = rb.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { serial: not 0 } c && c.rb == rb) return c;
        return null;
    }

    // ───────────── the step ─────────────

    public override void FixedStep(float dt)
    {
        if (engine.TimeScale <= 0f) return;
        for (int i = 0; i < colliders.Count; i++) SyncIn(colliders[i]);
        world.Step(dt, multiThread: false);
        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i], dt);
        pairs.Dispatch(this);
    }

    static void SyncIn(Collider c)
    {
        var t = c.transform;
        var body = c.body!;
        if (t.version != c.syncedVersion)
        {
            c.syncedVersion = t.version;
            var scale = t.lossyScale;
            if (scale != c.builtScale || c.ShapeStale) Rebuild(c, body, scale);
            body.Position = t.position;
            body.Orientation = t.rotation;
        }
        else if (c.ShapeStale) Rebuild(c, body, c.builtScale);

        Vector3 v = default, w = default;
        if (c.rb is { isKinematic: false } rb && rb.gameObject == c.gameObject) { v = rb.velocity; w = rb.angularVelocity; }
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
        if (rb.isKinematic) return;
        var t = rb.transform;
        if (rb.driver?.body is { } body)
        {
            t.position = body.Position;
            if (rb.angularVelocity != Vector3.Zero) t.rotation = body.Orientation;
        }
        else
        {
            // no collider of its own: the body still moves, its child colliders follow next step
            t.position += rb.velocity * dt;
            float speed = rb.angularVelocity.Length();
            if (speed > 0f) t.rotation = Quaternion.CreateFromAxisAngle(rb.angularVelocity / speed, speed * dt) * t.rotation;
            return;
        }
        // the library already holds this pose; only children need placing
        var comps = rb.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { serial: not 0 } c) c.syncedVersion = t.version;
    }

    // ───────────── contacts ─────────────

    public void Deliver(in TriggerPair<Collider> p, ContactPhase phase)
    {
        Send(p, p.a, p.b, phase);
        Send(p, p.b, p.a, phase);
    }

    // Every component of the collider's object, and of its rigid body's object when that is another one.
    void Send(in TriggerPair<Collider> p, Collider self, Collider other, ContactPhase phase)
    {
        var go = self.gameObject;
        var rbObject = self.rb?.gameObject;
        Notify(p, go, other, phase);
        if (rbObject is not null && rbObject != go) Notify(p, rbObject, other, phase);
    }

    void Notify(in TriggerPair<Collider> p, GameObject go, Collider other, ContactPhase phase)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!p.Live) return;   // switched off by an earlier handler: no further contacts
            if (comps[i] is not Behaviour { awoken: true, destroyed: false } b || (b.hooks & Behaviour.Hooks.Trigger) == 0) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter: b.OnTriggerEnter(other); break;
                    case ContactPhase.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { engine.ReportException(ex, b, PhaseName(phase)); }
        }
    }

    static string PhaseName(ContactPhase phase) => phase switch
    {
        ContactPhase.Enter => "OnTriggerEnter",
        ContactPhase.Stay => "OnTriggerStay",
        _ => "OnTriggerExit",
    };

    public override void SceneUnloaded()
    {
        for (int i = colliders.Count - 1; i >= 0; i--) Remove(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--) Remove(bodies[i]);
        pairs.Clear();
    }

    /// <summary>The rule every pair must meet before its shapes are tested, and the collector of the overlaps.</summary>
    sealed class TriggerFilter(TriggerPairs<Collider> pairs) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is RigidBodyShape a && proxyB is RigidBodyShape b
            && a.RigidBody.Tag is Collider ca && b.RigidBody.Tag is Collider cb && Reported(ca, cb);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            pairs.Record((Collider)shapeA.RigidBody.Tag!, (Collider)shapeB.RigidBody.Tag!);
            return false;
        }

        // at least one trigger, at least one rigid body, and not two parts of the same body
        static bool Reported(Collider a, Collider b) =>
            (a.isTrigger || b.isTrigger) && (a.rb is not null || b.rb is not null) && (a.rb is null || a.rb != b.rb);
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
