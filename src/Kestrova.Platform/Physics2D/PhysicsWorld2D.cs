using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Kestrova.Platform;

/// <summary>The flat world of one engine (Aether.Physics2D). Every collider is a sensor body of its own: bodies whose
/// rigid body moves are integrated by the library and written back to their transform; a body whose transform was
/// moved is placed there first. Sensors never push; touching pairs only become trigger calls. The library's bodies
/// never turn (angle 0, no angular velocity): a collider's geometry is turned by us (<see cref="Collider2D.Turn"/>)
/// and turning bodies are turned by us, so no step reaches the host's C library.</summary>
internal sealed class PhysicsWorld2D : PhysicsWorld<Collider2D, Rigidbody2D, PhysicsWorld2D.Fields>
{
    readonly AWorld world = Aether.NewWorld();
    CollisionLayers? layers;

    /// <summary>The library world itself (the benchmark steps it bare for comparison).</summary>
    internal AWorld Library => world;

    // at least one trigger, at least one rigid body, and not two parts of the same body; checked on the touching
    // pairs each step, so a trigger flag or a rigid body that changes counts at once
    internal static bool Reported(Collider2D a, Collider2D b) =>
        (a.isTrigger || b.isTrigger) && (a.rb is not null || b.rb is not null) && (a.rb is null || a.rb != b.rb);

    // ───────────── joining and leaving ─────────────

    protected override void CreateBody(Collider2D c)
    {
        c.world = this;
        var t = c.tf = c.transform;
        var body = world.CreateBody(Aether.Position(t), 0f, BodyType.Dynamic);
        Aether.Configure(body, c);
        c.body = body;
        c.fixture = c.BuildFixture(body, Flat(t.lossyScale));
        Aether.PinCentre(body);
        var facing = Aether.Facing(t);
        if (facing != Vector2.UnitX)
        {
            c.Turn(facing);
            body.SetTransform(Aether.Position(t), 0f);   // the library's box around the turned geometry
        }
        Filter(c, layers ??= engine.GetModule<CollisionLayers>());
        c.syncedVersion = t.version;
        c.pushedVelocity = Vector2.Zero;
    }

    protected override void DropBody(Collider2D c)
    {
        if (c.body is { } b) world.Remove(b);
        c.body = null;
        c.fixture = null;
        c.world = null;
    }

    protected override void Joined(Rigidbody2D rb)
    {
        rb.world = this;
        rb.tf = rb.transform;
    }

    protected override void Left(Rigidbody2D rb) => rb.world = null;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ───────────── the step ─────────────

    public override void AddToStateHash(ref StateHash hash, int first, int stride)
    {
        for (int i = first; i < bodies.Count; i += stride) hash.Add(new Vector3(bodies[i].velocity, 0f), new Vector3(bodies[i].angularVelocity, 0f, 0f));
    }

    public override void FixedStep(float dt)
    {
        if (engine.timeScale <= 0f) return;
        var l = layers ??= engine.GetModule<CollisionLayers>();
        for (int i = 0; i < colliders.Count; i++) SyncIn(colliders[i], l);
        world.Step(dt);
        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i], dt);
        CollectTouching();
        DispatchContacts();
    }

    static void SyncIn(Collider2D c, CollisionLayers layers)
    {
        var t = c.tf!;
        var body = c.body!;
        if (t.version != c.syncedVersion)
        {
            c.syncedVersion = t.version;
            var scale = Flat(t.lossyScale);
            if (scale != c.builtScale || c.ShapeStale) Rebuild(c, body, scale);
            c.Turn(Aether.Facing(t));
            body.SetTransform(Aether.Position(t), 0f);
        }
        else if (c.ShapeStale)
        {
            Rebuild(c, body, c.builtScale);
            c.Turn(Aether.Facing(t));
            body.SetTransform(Aether.Position(t), 0f);
        }
        if (c.filteredLayer != c.collisionLayer || c.filteredVersion != layers.version) Filter(c, layers);

        Vector2 v = default;
        if (c.ownBody is { moves: true } rb) v = rb.velocity;
        if (v != c.pushedVelocity) { body.LinearVelocity = new AVector2(v.X, v.Y); c.pushedVelocity = v; }
    }

    static void Rebuild(Collider2D c, Body body, Vector2 scale)
    {
        if (c.fixture is { } old) body.Remove(old);
        c.fixture = c.BuildFixture(body, scale);
        Aether.PinCentre(body);
        c.filteredLayer = -1;
    }

    // the library's own category filter, applied where it finds new pairs: a pair whose layers do not meet never
    // becomes a contact of the library
    static void Filter(Collider2D c, CollisionLayers layers)
    {
        c.filteredLayer = c.collisionLayer;
        c.filteredVersion = layers.version;
        if (c.fixture is not { } f) return;
        int layer = CollisionLayers.Clamp(c.collisionLayer);
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)(int)layers.MaskOf(layer);
    }

    static void WriteBack(Rigidbody2D rb, float dt)
    {
        if (!rb.moves || (rb.velocity == Vector2.Zero && rb.angularVelocity == 0f)) return;   // still where it was placed
        var t = rb.tf!;
        if (rb.driver is not { body: { } body } driver)
        {
            // no collider of its own: the body still moves, its child colliders follow next step
            var moved = t.position + new Vector3(rb.velocity * dt, 0f);
            if (rb.angularVelocity != 0f) t.SetPose(moved, Turned(t.rotation, rb.angularVelocity * dt));
            else t.position = moved;
            return;
        }
        var p = body.Position;
        var placed = new Vector3(p.X, p.Y, t.position.Z);
        if (rb.angularVelocity != 0f)
        {
            // turned here, not by the library: its colliders take the turn when the next step places them
            t.SetPose(placed, Turned(t.rotation, rb.angularVelocity * dt));
            return;
        }
        t.position = placed;
        // the library already holds this pose; only children need placing
        driver.syncedVersion = t.version;
        if (rb.ownColliders > 1)
        {
            var comps = rb.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider2D { serial: not 0 } c && c.rb == rb) c.syncedVersion = t.version;
        }
    }

    static Quaternion Turned(Quaternion rotation, float degrees) =>
        Quaternion.Product(Quaternion.FromAxisAngle(Vector3.UnitZ, degrees * Maths.Deg2Rad), rotation);

    void CollectTouching()
    {
        var head = world.ContactList;
        for (var k = head.Next; k != head; k = k.Next)
            if (k.IsTouching && k.FixtureA.Tag is Collider2D a && k.FixtureB.Tag is Collider2D b && Reported(a, b)) pairs.Record(a, b);
    }

    internal struct Fields : IPhysicsFields<Collider2D, Rigidbody2D>
    {
        [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
        public static Type receiver => typeof(ITriggerReceiver2D);
        public static string stayCall => nameof(ITriggerReceiver2D.OnTriggerStay2D);
        public static ref int Serial(Collider2D c) => ref c.serial;
        public static ref int Retired(Collider2D c) => ref c.retiredSerial;
        public static ref int Index(Collider2D c) => ref c.worldIndex;
        public static ref Rigidbody2D? Rb(Collider2D c) => ref c.rb;
        public static ref Rigidbody2D? OwnBody(Collider2D c) => ref c.ownBody;
        public static ref TriggerReceivers OwnReceivers(Collider2D c) => ref c.ownReceivers;
        public static ref TriggerReceivers BodyReceivers(Collider2D c) => ref c.bodyReceivers;
        public static ref int Index(Rigidbody2D rb) => ref rb.worldIndex;
        public static ref Collider2D? Driver(Rigidbody2D rb) => ref rb.driver;
        public static ref int OwnColliders(Rigidbody2D rb) => ref rb.ownColliders;

        // every receiver was picked as one, so no cast needs checking
        public static void Call(Behaviour receiver, Collider2D other, ContactPhase phase)
        {
            switch (phase)
            {
                case ContactPhase.Enter: Unsafe.As<ITriggerReceiver2D>(receiver).OnTriggerEnter2D(other); break;
                case ContactPhase.Stay: Unsafe.As<ITriggerReceiver2D>(receiver).OnTriggerStay2D(other); break;
                default: Unsafe.As<ITriggerReceiver2D>(receiver).OnTriggerExit2D(other); break;
            }
        }

        public static string PhaseName(ContactPhase phase) => phase switch
        {
            ContactPhase.Enter => "OnTriggerEnter2D",
            ContactPhase.Stay => "OnTriggerStay2D",
            _ => "OnTriggerExit2D",
        };
    }
}

/// <summary>How every library body and world is set up, shared with the benchmark's bare-library baseline.</summary>
internal static class Aether
{
    public static AWorld NewWorld() => new(AVector2.Zero);

    public static void Configure(Body body, object tag)
    {
        body.Tag = tag;
        body.SleepingAllowed = false;
        body.IgnoreGravity = true;
        body.LinearDamping = 0f;
        body.AngularDamping = 0f;
    }

    // turn about the transform's origin, not about the shape's centre of mass
    public static void PinCentre(Body body) => body.LocalCenter = AVector2.Zero;

    public static AVector2 Position(Transform t)
    {
        var p = t.position;
        return new AVector2(p.X, p.Y);
    }

    /// <summary>Where the object's x axis points in the flat world, as (cos, sin) of its turn about z.</summary>
    public static Vector2 Facing(Transform t)
    {
        var right = t.rotation * Vector3.UnitX;
        var flat = new Vector2(right.X, right.Y);
        float length = flat.Length();
        return length > 1e-6f ? flat / length : Vector2.UnitX;
    }
}
