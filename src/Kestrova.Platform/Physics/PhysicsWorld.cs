namespace Kestrova.Platform;

/// <summary>What the shared bookkeeping reaches on one world's collider and rigid body, and that world's trigger calls.
/// An empty struct implements it, so each world's copy of <see cref="PhysicsWorld{TC, TB, TF}"/> is compiled for it
/// and every access is a direct, inlined field access.</summary>
internal interface IPhysicsFields<TC, TB> : IReceiverKind where TC : Behaviour where TB : Behaviour
{
    static abstract ref int Serial(TC c);
    static abstract ref int Retired(TC c);
    static abstract ref int Index(TC c);
    static abstract ref TB? Rb(TC c);
    static abstract ref TB? OwnBody(TC c);
    static abstract ref TriggerReceivers OwnReceivers(TC c);
    static abstract ref TriggerReceivers BodyReceivers(TC c);
    static abstract ref int Index(TB rb);
    static abstract ref TC? Driver(TB rb);
    static abstract ref int OwnColliders(TB rb);
    static abstract void Call(Behaviour receiver, TC other, ContactPhase phase);
    static abstract string PhaseName(ContactPhase phase);
}

/// <summary>Shared by the 3D and the flat world: which colliders and rigid bodies are in the world, which body each
/// collider moves with, and the trigger calls. The library's bodies and the step belong to each world.</summary>
internal abstract class PhysicsWorld<TC, TB, TF> : EngineModule, ITriggerSink<TC>
    where TC : Behaviour, ITriggerShape
    where TB : Behaviour
    where TF : struct, IPhysicsFields<TC, TB>
{
    protected readonly List<TC> colliders = new();
    protected readonly List<TB> bodies = new();
    protected readonly TriggerPairs<TC> pairs = new();
    // colliders that left while this step's contacts were being delivered; they keep getting them to its end
    readonly List<TC> retired = new();
    bool dispatching;
    int nextSerial = 1;

    public int colliderCount => colliders.Count;
    /// <summary>Pairs overlapping at the last step.</summary>
    public int pairCount => pairs.count;

    /// <summary>Gives a collider that just got its serial its library body (and points it at this world).</summary>
    protected abstract void CreateBody(TC c);
    protected abstract void DropBody(TC c);
    protected abstract void Joined(TB rb);
    protected abstract void Left(TB rb);

    // ───────────── joining and leaving ─────────────

    internal void Add(TC c)
    {
        ref int serial = ref TF.Serial(c);
        if (serial != 0) return;
        serial = nextSerial++;
        CreateBody(c);
        TF.Index(c) = colliders.Count;
        colliders.Add(c);
        Link(c, FindRigidbody(c));
        // found now, while the object is being set up, rather than at its first contact
        TF.OwnReceivers(c).Of<TF>(c.gameObject, ContactPhase.Enter);
    }

    internal void Remove(TC c)
    {
        if (TF.Serial(c) == 0) return;
        Link(c, null);
        if (dispatching)
        {
            TF.Retired(c) = TF.Serial(c);
            retired.Add(c);
        }
        TF.Serial(c) = 0;
        DropBody(c);
        RemoveAt(colliders, TF.Index(c), static (x, i) => TF.Index(x) = i);
        TF.Index(c) = -1;
    }

    internal void Add(TB rb)
    {
        if (TF.Index(rb) >= 0) return;
        Joined(rb);
        TF.Index(rb) = bodies.Count;
        bodies.Add(rb);
        Relink(rb.gameObject);
    }

    internal void Remove(TB rb)
    {
        if (TF.Index(rb) < 0) return;
        RemoveAt(bodies, TF.Index(rb), static (x, i) => TF.Index(x) = i);
        TF.Index(rb) = -1;
        Left(rb);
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

    static TB? FindRigidbody(TC c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is TB rb && TF.Index(rb) >= 0) return rb;
        }
        return null;
    }

    // A rigid body came or went: the colliders below it move with a different body now.
    void Relink(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is TC c && TF.Serial(c) != 0) Link(c, FindRigidbody(c));
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Relink(kids[i].gameObject);
    }

    static void Link(TC c, TB? rb)
    {
        var old = TF.Rb(c);
        if (old == rb) return;
        TF.Rb(c) = rb;
        TF.OwnBody(c) = rb is not null && rb.gameObject == c.gameObject ? rb : null;
        if (old is not null && old.gameObject == c.gameObject)
        {
            TF.OwnColliders(old)--;
            if (TF.Driver(old) == c) TF.Driver(old) = FindDriver(old);
        }
        if (rb is not null && rb.gameObject == c.gameObject)
        {
            TF.OwnColliders(rb)++;
            TF.Driver(rb) ??= c;
        }
        else if (rb is not null) TF.BodyReceivers(c).Of<TF>(rb.gameObject, ContactPhase.Enter);
    }

    static TC? FindDriver(TB rb)
    {
        var comps = rb.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is TC c && TF.Serial(c) != 0 && TF.Rb(c) == rb) return c;
        return null;
    }

    // ───────────── contacts ─────────────

    /// <summary>Delivers this step's contacts. An object switched off by a handler still gets the rest of this step's
    /// contacts; from the next step on it gets none.</summary>
    protected void DispatchContacts()
    {
        dispatching = true;
        try { pairs.Dispatch(this); }
        finally
        {
            dispatching = false;
            for (int i = 0; i < retired.Count; i++) TF.Retired(retired[i]) = 0;
            retired.Clear();
        }
    }

    public void Deliver(in TriggerPair<TC> p, ContactPhase phase)
    {
        Send(p, p.a, p.b, phase);
        Send(p, p.b, p.a, phase);
    }

    // Every listening component of the collider's object, and of its rigid body's object when that is another one
    // (known from the collider itself, so the body's object is only reached when it has to be).
    void Send(in TriggerPair<TC> p, TC self, TC other, ContactPhase phase)
    {
        Notify(p, TF.OwnReceivers(self).Of<TF>(self.gameObject, phase), other, phase);
        if (TF.OwnBody(self) is null && TF.Rb(self) is { } rb)
            Notify(p, TF.BodyReceivers(self).Of<TF>(rb.gameObject, phase), other, phase);
    }

    void Notify(in TriggerPair<TC> p, Behaviour[] receivers, TC other, ContactPhase phase)
    {
        for (int i = 0; i < receivers.Length; i++)
        {
            if (!p.live) return;   // the world was cleared by an earlier handler
            var b = receivers[i];
            if (!b.awoken || b.destroyed) continue;
            try { TF.Call(b, other, phase); }
            catch (Exception ex) { engine.ReportException(ex, b, TF.PhaseName(phase)); }
        }
    }

    public override void SceneUnloaded()
    {
        for (int i = colliders.Count - 1; i >= 0; i--) Remove(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--) Remove(bodies[i]);
        pairs.Clear();
    }
}
