using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrova.Platform;

/// <summary>The 3D physics world of one engine (Jitter2). Every collider is a library body of its own: bodies whose
/// rigid body moves by velocity are integrated by the library and written back to their transform; all others are
/// placed from their transform when it moved. No pair ever gets a contact response; overlaps only become trigger calls.
/// Colliders of a crowd (layers that meet neither themselves nor each other, such as rocks) that are placed from their
/// transform live in a second library world that is never stepped: a grid of their own, rebuilt once a step, never
/// looks for pairs among them, and the colliders of the other layers ask it for what they touch, so a dense field
/// costs what its real contacts cost.</summary>
internal sealed class PhysicsWorld3D : PhysicsWorld<Collider, Rigidbody, PhysicsWorld3D.Fields>
{
    readonly World world = Jitter.NewWorld();
    World? crowd;   // made when the first collider joins the crowd: a library world holds a megabyte or two of its own
    uint crowdLayers;
    CrowdHits hits;
    readonly CrowdGrid grid = new();
    CollisionLayers? layers;
    int layersVersion = -1;
    readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> layerFilter;

    /// <summary>Pairs whose boxes overlapped at the last step, and of those the ones handed to the shape test.</summary>
    internal int BoxPairs, TestedPairs;
    /// <summary>Time spent in fixed steps since the last reset (Stopwatch ticks), and how many, for the benchmarks.</summary>
    internal long StepTicks;
    internal int StepCount;
    /// <summary>The colliders in the world (the benchmark rebuilds them in a bare library world).</summary>
    internal IReadOnlyList<Collider> Colliders => colliders;

    public PhysicsWorld3D()
    {
        world.NarrowPhaseFilter = new TriggerFilter(pairs);
        world.BroadPhaseFilter = new MeetFilter(this);
        layerFilter = LayersMeet;
        world.DynamicTree.Filter = layerFilter;
        hits.owner = this;
    }

    // asked when the library's tree first finds two boxes overlapping: a pair on layers that do not meet is never
    // kept, so a crowd of rocks costs nothing among itself
    bool LayersMeet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (sa.RigidBody == sb.RigidBody) return false;
        var a = (Collider)sa.RigidBody.Tag!;
        var b = (Collider)sb.RigidBody.Tag!;
        return layers is not { } l || l.Meet(a.collisionLayer, b.collisionLayer);
    }

    /// <summary>The library world itself (the benchmark steps it bare for comparison).</summary>
    internal World Library => world;

    // ───────────── joining and leaving ─────────────

    protected override void CreateBody(Collider c)
    {
        c.world = this;
        var t = c.tf = c.transform;
        var body = c.parkedBody is { } parkedBody && parked.Remove(parkedBody) ? parkedBody
            : (InCrowd(c) ? Crowd() : world).CreateRigidBody();
        c.parkedBody = null;
        Jitter.Configure(body, c);
        c.filteredLayer = c.collisionLayer;
        var scale = t.lossyScale;
        var shape = c.parkedShape is { } kept && scale == c.builtScale && !c.ShapeStale ? kept : c.BuildShape(scale);
        c.parkedShape = null;
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = c.placedPosition = t.position;
        body.Orientation = t.rotation;
        c.body = body;
        c.syncedVersion = t.version;
        c.pushedVelocity = c.pushedAngular = Vector3.Zero;
    }

    protected override void DropBody(Collider c)
    {
        if (c.body is { } b)
        {
            if (InPooledClone(c.gameObject) && b.Shapes.Count == 1) Park(c, b);
            else b.World.Remove(b);
        }
        c.body = null;
        c.world = null;
    }

    // A pooled clone's body stays in the library's world without its shape (so nothing meets it), to be taken up by
    // the same collider's next life: a round fired again makes no new library objects.
    readonly HashSet<JBody> parked = new(ReferenceEqualityComparer.Instance);

    void Park(Collider c, JBody b)
    {
        var shape = c.parkedShape = b.Shapes[0];
        b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);   // one shape: its clear-all makes a set and an enumerator
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        c.parkedBody = b;
        parked.Add(b);
    }

    /// <summary>An idle pooled clone's body and shape made ahead, parked in the world its first life will be in.</summary>
    internal void Prime(Collider c)
    {
        if (c.parkedBody is not null) return;
        RefreshLayers();
        var rb = c.gameObject.GetComponentInParent<Rigidbody>();
        bool own = rb is not null && rb.gameObject == c.gameObject;
        var body = (InCrowd(c.collisionLayer, own ? rb : null) ? Crowd() : world).CreateRigidBody();
        Jitter.Configure(body, c);
        c.parkedShape = c.BuildShape(c.transform.lossyScale);
        c.parkedBody = body;
        parked.Add(body);
        // who gets its contacts: looked up now, as joining the world would
        c.ownReceivers.Of<Fields>(c.gameObject, ContactPhase.Enter);
        if (rb is not null && !own) c.bodyReceivers.Of<Fields>(rb.gameObject, ContactPhase.Enter);
    }

    static bool InPooledClone(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.poolTemplate is not null) return true;
        return false;
    }

    public override void SceneUnloaded()
    {
        base.SceneUnloaded();
        foreach (var b in parked) b.World.Remove(b);
        parked.Clear();
        grid.Forget();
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
        if (engine.timeScale <= 0f) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var l = RefreshLayers();
        grid.Clear();
        for (int i = 0; i < colliders.Count; i++) SyncIn(colliders[i], dt);
        BoxPairs = TestedPairs = 0;
        MeetCrowd(l, dt);
        world.Step(dt, multiThread: false);
        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i], dt);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        StepCount++;
        DispatchContacts();
    }

    CollisionLayers RefreshLayers()
    {
        var l = layers ??= engine.GetModule<CollisionLayers>();
        if (l.version != layersVersion)
        {
            layersVersion = l.version;
            crowdLayers = CrowdLayers(l);
            world.DynamicTree.Filter = layerFilter;   // the tree finds its pairs again under the new matrix
        }
        return l;
    }

    void SyncIn(Collider c, float dt)
    {
        var t = c.tf!;
        var body = c.body!;
        if (InCrowd(c) != (body.World == crowd)) body = Move(c, body);
        bool moving = c.ownBody is { isKinematic: false };
        Vector3 v = default, w = default;
        if (t.version != c.syncedVersion)
        {
            c.syncedVersion = t.version;
            var scale = t.lossyScale;
            if (scale != c.builtScale || c.ShapeStale || c.filteredLayer != c.collisionLayer) Rebuild(c, body, scale);
            var p = t.position;
            if (!moving) v = Jitter.FollowVelocity(c.placedPosition, p, dt);
            Put(body, p, t.rotation);
            c.placedPosition = p;
        }
        else
        {
            if (c.ShapeStale || c.filteredLayer != c.collisionLayer) Rebuild(c, body, c.builtScale);
            // it stopped: the library carried it on along its last move, so bring it back
            if (!moving && c.pushedVelocity != Vector3.Zero) Put(body, c.placedPosition, t.rotation);
        }
        if (moving) { v = c.ownBody!.velocity; w = c.ownBody.angularVelocity; }
        if (v != c.pushedVelocity) { body.Velocity = v; c.pushedVelocity = v; }
        if (w != c.pushedAngular) { body.AngularVelocity = w; c.pushedAngular = w; }
        if (body.World == crowd) grid.Add(c);   // while its objects are at hand
    }

    // ───────────── the crowd ─────────────

    World Crowd()
    {
        if (crowd is not null) return crowd;
        crowd = Jitter.NewWorld();
        crowd.DynamicTree.Filter = static (_, _) => false;   // nothing in the crowd meets anything else in it
        return crowd;
    }

    // Nothing integrates or pairs the crowd's bodies, and their library tree is never brought up to date: the crowd's own
    // grid is rebuilt from their poses once a step (see MeetCrowd)
    void Put(JBody body, JVector position, JQuaternion orientation)
    {
        if (body.World != crowd) { Jitter.Place(body, position, orientation); return; }
        ref var data = ref body.Data;
        data.Position = position;
        data.Orientation = orientation;
    }

    // the lowest layers first, each taken when it meets neither itself nor one already taken
    static uint CrowdLayers(CollisionLayers l)
    {
        uint taken = 0;
        for (int a = 0; a < CollisionLayers.Count; a++)
            if ((l.MaskOf(a) & (taken | 1u << a)) == 0) taken |= 1u << a;
        return taken;
    }

    // placed from its transform (the library integrates nothing in the crowd's world) and on a crowd layer
    bool InCrowd(Collider c) => InCrowd(c.collisionLayer, c.ownBody);

    bool InCrowd(int layer, Rigidbody? ownBody) =>
        (uint)layer < CollisionLayers.Count && (crowdLayers >> layer & 1) != 0 && ownBody is not { isKinematic: false };

    // into the other world, with its shape; once per collider whose layer or motion changed (a pooled one keeps its
    // body, in the world it was last in)
    JBody Move(Collider c, JBody from)
    {
        var shape = from.Shapes[0];
        var to = from.World == crowd ? world : Crowd();
        from.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        from.World.Remove(from);
        var body = to.CreateRigidBody();
        Jitter.Configure(body, c);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = c.placedPosition;
        body.Orientation = c.tf!.rotation;
        c.pushedVelocity = c.pushedAngular = Vector3.Zero;
        return c.body = body;
    }

    // every other collider whose layer meets a crowd layer asks the crowd's tree what its box touches, at the poses
    // the library is about to test its own pairs at
    void MeetCrowd(CollisionLayers l, float dt)
    {
        if (crowdLayers == 0 || crowd is null || crowd.RigidBodies.Count == 0) return;
        grid.Build();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var body = c.body!;
            if (body.World == crowd) continue;
            uint meets = l.MaskOf(c.filteredLayer) & crowdLayers;
            if (meets == 0) continue;
            var shape = body.Shapes[0];
            shape.UpdateWorldBoundingBox(dt);
            hits.seeker = c;
            hits.shape = shape;
            hits.meets = meets;
            var box = shape.WorldBoundingBox;
            grid.Query(ref hits, in box);
        }
        hits.seeker = null;
        hits.shape = null;
    }

    struct CrowdHits : ICrowdSink
    {
        public PhysicsWorld3D owner;
        public Collider? seeker;
        public RigidBodyShape? shape;
        public uint meets;

        public void Add(Collider b)
        {
            var a = seeker!;
            if ((meets >> b.filteredLayer & 1) == 0) return;
            owner.BoxPairs++;
            if (!Reported(a, b)) return;
            owner.TestedPairs++;
            var other = b.body!.Shapes[0];
            var sa = shape!;
            if (sa is SphereShape ra && other is SphereShape rb)
            {
                var d = sa.RigidBody.Position - other.RigidBody.Position;
                float r = ra.Radius + rb.Radius;
                if (JVector.Dot(d, d) <= r * r) owner.pairs.Record(a, b);
                return;
            }
            var qa = sa.RigidBody.Orientation;
            var qb = other.RigidBody.Orientation;
            var pa = sa.RigidBody.Position;
            var pb = other.RigidBody.Position;
            if (NarrowPhase.Overlap(sa, other, qa, qb, pa, pb)) owner.pairs.Record(a, b);
        }
    }

    // a new shape is a new entry in the library's tree, whose pairs are found again (with the collider's layer as it is now)
    static void Rebuild(Collider c, JBody body, Vector3 scale)
    {
        c.filteredLayer = c.collisionLayer;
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
            if (speed > 0f) t.SetPose(t.position + rb.velocity * dt, Quaternion.Product(Quaternion.FromAxisAngle(rb.angularVelocity / speed, speed * dt), t.rotation));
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

    /// <summary>Lets through to the shape test only the pairs that could be reported at all; asked again at every step
    /// for every kept pair of overlapping boxes, so a changed trigger flag or rigid body counts at once. Pairs of two
    /// spheres are decided here.</summary>
    sealed class MeetFilter(PhysicsWorld3D owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            owner.BoxPairs++;
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            var a = (Collider)sa.RigidBody.Tag!;
            var b = (Collider)sb.RigidBody.Tag!;
            if (!Reported(a, b)) return false;
            owner.TestedPairs++;
            // Two spheres overlap by their centres' distance alone. The library's general test finds a small sphere
            // deep inside a large one (a rock in a battery's range) slowly, some tens of µs a pair and step; this
            // takes a few ns.
            if (sa is SphereShape ra && sb is SphereShape rb)
            {
                var d = sa.RigidBody.Position - sb.RigidBody.Position;
                float r = ra.Radius + rb.Radius;
                if (JVector.Dot(d, d) <= r * r) owner.pairs.Record(a, b);
                return false;
            }
            return true;
        }
    }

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

    internal struct Fields : IPhysicsFields<Collider, Rigidbody>
    {
        [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
        public static Type receiver => typeof(ITriggerReceiver);
        public static string stayCall => nameof(ITriggerReceiver.OnTriggerStay);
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

        // every receiver was picked as one, so no cast needs checking
        public static void Call(Behaviour receiver, Collider other, ContactPhase phase)
        {
            switch (phase)
            {
                case ContactPhase.Enter: Unsafe.As<ITriggerReceiver>(receiver).OnTriggerEnter(other); break;
                case ContactPhase.Stay: Unsafe.As<ITriggerReceiver>(receiver).OnTriggerStay(other); break;
                default: Unsafe.As<ITriggerReceiver>(receiver).OnTriggerExit(other); break;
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
