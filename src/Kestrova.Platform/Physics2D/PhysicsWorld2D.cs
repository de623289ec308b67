using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Kestrova.Platform;

/// <summary>The flat world of one engine (Aether.Physics2D). Every collider is a sensor body of its own: bodies whose
/// rigid body moves are integrated by the library and written back to their transform; a body whose transform was
/// moved is placed there first. Sensors never push; touching pairs only become trigger calls.</summary>
internal sealed class PhysicsWorld2D : EngineModule, ITriggerSink<Collider2D>
{
    readonly AWorld world = Aether.NewWorld();
    readonly List<Collider2D> colliders = new();
    readonly List<Rigidbody2D> bodies = new();
    readonly TriggerPairs<Collider2D> pairs = new();
    int nextSerial = 1;

    /// <summary>The library world itself (the benchmark steps it bare for comparison).</summary>
    internal AWorld Library => world;
    public int ColliderCount => colliders.Count;
    public int PairCount => pairs.Count;

    // at least one trigger, at least one rigid body, and not two parts of the same body; checked on the touching
    // pairs each step, so a trigger flag or a rigid body that changes counts at once
    internal static bool Reported(Collider2D a, Collider2D b) =>
        (a.isTrigger || b.isTrigger) && (a.rb is not null || b.rb is not null) && (a.rb is null || a.rb != b.rb);

    // ───────────── joining and leaving ─────────────

    internal void Add(Collider2D c)
    {
        if (c.serial != 0) return;
        c.world = this;
        c.serial = nextSerial++;
        var t = c.tf = c.transform;
        var body = world.CreateBody(Aether.Position(t), Aether.Angle(t), BodyType.Dynamic);
        Aether.Configure(body, c);
        c.body = body;
        c.fixture = c.BuildFixture(body, Flat(t.lossyScale));
        Aether.PinCentre(body);
        c.syncedVersion = t.version;
        c.pushedVelocity = Vector2.Zero;
        c.pushedAngular = 0f;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        Link(c, FindRigidbody(c));
        // found now, while the object is being set up, rather than at its first contact
        c.ownReceivers.Of(c.gameObject, Behaviour.Hooks.Trigger2D);
    }

    internal void Remove(Collider2D c)
    {
        if (c.serial == 0) return;
        Link(c, null);
        c.serial = 0;
        if (c.body is { } b) world.Remove(b);
        c.body = null;
        c.fixture = null;
        c.world = null;
        RemoveAt(colliders, c.worldIndex, static (x, i) => x.worldIndex = i);
        c.worldIndex = -1;
    }

    internal void Add(Rigidbody2D rb)
    {
        if (rb.worldIndex >= 0) return;
        rb.world = this;
        rb.tf = rb.transform;
        rb.worldIndex = bodies.Count;
        bodies.Add(rb);
        Relink(rb.gameObject);
    }

    internal void Remove(Rigidbody2D rb)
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

    static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D { worldIndex: >= 0 } rb) return rb;
        }
        return null;
    }

    void Relink(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { serial: not 0 } c) Link(c, FindRigidbody(c));
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Relink(kids[i].gameObject);
    }

    static void Link(Collider2D c, Rigidbody2D? rb)
    {
        var old = c.rb;
        if (old == rb) return;
        c.rb = rb;
        c.ownBody = rb is not null && rb.gameObject == c.gameObject ? rb : null;
        if (old is not null && old.gameObject == c.gameObject)
        {
            old.ownColliders--;
            if (old.driver == c) old.driver = FindDriver(old);
        }
        if (rb is not null && rb.gameObject == c.gameObject)
        {
            rb.ownColliders++;
            rb.driver ??= c;
        }
        else if (rb is not null) c.bodyReceivers.Of(rb.gameObject, Behaviour.Hooks.Trigger2D);
    }

    static Collider2D? FindDriver(Rigidbody2D rb)
    {
        var comps = rb.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { serial: not 0 } c && c.rb == rb) return c;
        return null;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ───────────── the step ─────────────

    public override void FixedStep(float dt)
    {
        if (engine.TimeScale <= 0f) return;
        for (int i = 0; i < colliders.Count; i++) SyncIn(colliders[i]);
        world.Step(dt);
        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i], dt);
        CollectTouching();
        pairs.Dispatch(this);
    }

    static void SyncIn(Collider2D c)
    {
        var t = c.tf!;
        var body = c.body!;
        if (t.version != c.syncedVersion)
        {
            c.syncedVersion = t.version;
            var scale = Flat(t.lossyScale);
            if (scale != c.builtScale || c.ShapeStale) Rebuild(c, body, scale);
            body.SetTransform(Aether.Position(t), Aether.Angle(t));
        }
        else if (c.ShapeStale) Rebuild(c, body, c.builtScale);

        Vector2 v = default;
        float w = 0f;
        if (c.ownBody is { moves: true } rb) { v = rb.velocity; w = rb.angularVelocity; }
        if (v != c.pushedVelocity) { body.LinearVelocity = new AVector2(v.X, v.Y); c.pushedVelocity = v; }
        if (w != c.pushedAngular) { body.AngularVelocity = w * (MathF.PI / 180f); c.pushedAngular = w; }
    }

    static void Rebuild(Collider2D c, Body body, Vector2 scale)
    {
        if (c.fixture is { } old) body.Remove(old);
        c.fixture = c.BuildFixture(body, scale);
        Aether.PinCentre(body);
    }

    static void WriteBack(Rigidbody2D rb, float dt)
    {
        if (!rb.moves || (rb.velocity == Vector2.Zero && rb.angularVelocity == 0f)) return;   // still where it was placed
        var t = rb.tf!;
        if (rb.driver is not { body: { } body } driver)
        {
            // no collider of its own: the body still moves, its child colliders follow next step
            t.position += new Vector3(rb.velocity * dt, 0f);
            if (rb.angularVelocity != 0f) t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rb.angularVelocity * dt * (MathF.PI / 180f)) * t.rotation;
            return;
        }
        var p = body.Position;
        t.position = new Vector3(p.X, p.Y, t.position.Z);
        if (rb.angularVelocity != 0f) t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.Rotation);
        // the library already holds this pose; only children need placing
        driver.syncedVersion = t.version;
        if (rb.ownColliders > 1)
        {
            var comps = rb.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider2D { serial: not 0 } c && c.rb == rb) c.syncedVersion = t.version;
        }
    }

    void CollectTouching()
    {
        var head = world.ContactList;
        for (var k = head.Next; k != head; k = k.Next)
            if (k.IsTouching && k.FixtureA.Tag is Collider2D a && k.FixtureB.Tag is Collider2D b && Reported(a, b)) pairs.Record(a, b);
    }

    // ───────────── contacts ─────────────

    public void Deliver(in TriggerPair<Collider2D> p, ContactPhase phase)
    {
        Send(p, p.a, p.b, phase);
        Send(p, p.b, p.a, phase);
    }

    // Every listening component of the collider's object, and of its rigid body's object when that is another one.
    void Send(in TriggerPair<Collider2D> p, Collider2D self, Collider2D other, ContactPhase phase)
    {
        var go = self.gameObject;
        Notify(p, self.ownReceivers.Of(go, Behaviour.Hooks.Trigger2D), other, phase);
        var rbObject = self.rb?.gameObject;
        if (rbObject is not null && rbObject != go) Notify(p, self.bodyReceivers.Of(rbObject, Behaviour.Hooks.Trigger2D), other, phase);
    }

    void Notify(in TriggerPair<Collider2D> p, Behaviour[] receivers, Collider2D other, ContactPhase phase)
    {
        for (int i = 0; i < receivers.Length; i++)
        {
            if (!p.Live) return;   // switched off by an earlier handler: no further contacts
            var b = receivers[i];
            if (!b.awoken || b.destroyed) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter: b.OnTriggerEnter2D(other); break;
                    case ContactPhase.Stay: b.OnTriggerStay2D(other); break;
                    default: b.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) { engine.ReportException(ex, b, PhaseName(phase)); }
        }
    }

    static string PhaseName(ContactPhase phase) => phase switch
    {
        ContactPhase.Enter => "OnTriggerEnter2D",
        ContactPhase.Stay => "OnTriggerStay2D",
        _ => "OnTriggerExit2D",
    };

    public override void SceneUnloaded()
    {
        for (int i = colliders.Count - 1; i >= 0; i--) Remove(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--) Remove(bodies[i]);
        pairs.Clear();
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

    /// <summary>The turn about z in radians, read from where the object's x axis points.</summary>
    public static float Angle(Transform t)
    {
        var right = Vector3.Transform(Vector3.UnitX, t.rotation);
        return MathF.Atan2(right.Y, right.X);
    }
}
