namespace Kestrova.Platform;

// Pooled clones: a destroyed clone of a template that pools its clones waits here, switched off and out of the
// scene, until Instantiate hands it out again in place of a new tree. Each pool keeps ahead of its demand: once a
// scene's clones of a template outgrow what waits, idle clones are built at the frames' ends, a few a frame, so
// the frames of a steady scene make no new trees.
public sealed partial class Engine
{
    const int MaxPooled = 1024;
    /// <summary>Idle clones built at the end of one frame, over all pools.</summary>
    const int GrowthPerFrame = 32;
    readonly Dictionary<GameObject, Pool> pools = new(ReferenceEqualityComparer.Instance);

    sealed class Pool
    {
        public readonly Stack<GameObject> waiting = new();
        /// <summary>Clones in the scene now, and the most there have been at once.</summary>
        public int handedOut, peak;
        /// <summary>How many the scene said it can have out at once (<see cref="WarmPool"/>), 0 when it did not.</summary>
        public int demand;
        /// <summary>Fell short and is being built up to its target, a step a frame.</summary>
        public bool growing;

        // Out and waiting together, a pool is built up to its target once it falls below its floor: the stated
        // demand, else a quarter over the peak, built again only once an eighth short, so a peak creeping up does
        // not make a tree in every frame.
        public int made => handedOut + waiting.Count;
        public int target => peak <= demand ? demand : peak + peak / 4 + 8;
        public bool belowFloor => made < (peak <= demand ? demand : peak + peak / 8 + 4);
        public int keep => Math.Max(MaxPooled, target);
    }

    /// <summary>Clones of <paramref name="template"/> waiting to be handed out again.</summary>
    internal int PooledCount(GameObject template) => pools.TryGetValue(template, out var p) ? p.waiting.Count : 0;

    /// <summary>Makes ready as many idle clones of a pooling template as let <paramref name="count"/> of them be in the
    /// scene at once, for a scene that knows its demand. Idle clones are outside the scene: no ids, no state hash,
    /// none of their code run and no random numbers drawn until Instantiate hands one out as a new clone.</summary>
    public void WarmPool(GameObject template, int count)
    {
        if (!template.isTemplate || !template.poolClones || template.destroyed) return;
        var pool = PoolOf(template);
        pool.demand = Math.Max(pool.demand, count);
        pool.waiting.EnsureCapacity(pool.target);   // room for all of them back at once
        while (pool.made < pool.target) pool.waiting.Push(Cloner.Idle(template, this));
    }

    Pool PoolOf(GameObject template)
    {
        if (!pools.TryGetValue(template, out var pool)) pools[template] = pool = new Pool();
        return pool;
    }

    // a clone of a pooling template went into the scene, taken from its pool or new
    void HandedOut(GameObject template)
    {
        var pool = PoolOf(template);
        pool.handedOut++;
        if (pool.handedOut > pool.peak) pool.peak = pool.handedOut;
    }

    // a clone that went with the object it was put under: torn down with it, it does not come back
    void LetGo(GameObject template)
    {
        if (pools.TryGetValue(template, out var pool)) pool.handedOut--;
    }

    // after the tree was torn down (OnDisable, OnDestroy, out of the scene); one that the game reshaped is let go
    void Retire(GameObject go, GameObject template)
    {
        if (!pools.TryGetValue(template, out var pool)) return;
        pool.handedOut--;
        if (SameShape(go, template) && pool.waiting.Count < pool.keep) pool.waiting.Push(go);
    }

    // at the end of a frame: pools that fell short of their scene's demand grow a step
    void GrowPools()
    {
        int budget = GrowthPerFrame;
        foreach (var (template, pool) in pools)
        {
            if (template.destroyed || !(pool.growing |= pool.belowFloor)) continue;
            pool.waiting.EnsureCapacity(pool.target);
            while (budget > 0 && (pool.growing = pool.made < pool.target))
            {
                pool.waiting.Push(Cloner.Idle(template, this));
                budget--;
            }
            if (budget == 0) return;
        }
    }

    /// <summary>A clone of the template made ready for its new life, or null when none waits. Its objects and
    /// components are entered in <paramref name="map"/> as a new clone's are; its fields are copied by the caller.</summary>
    internal GameObject? TakePooled(GameObject template, Remapper map)
    {
        HandedOut(template);
        var stack = pools[template].waiting;
        while (stack.TryPop(out var go))
        {
            if (!SameShape(go, template)) continue;   // the template changed since
            Revive(go, template, map);
            go.RefreshActive(fireCallbacks: true);
            return go;
        }
        return null;
    }

    static bool SameShape(GameObject copy, GameObject template)
    {
        var a = copy.components;
        int n = 0;
        var b = template.components;
        for (int i = 0; i < b.Count; i++)
        {
            if (b[i].destroyed) continue;
            if (n >= a.Count || a[n].GetType() != b[i].GetType()) return false;
            n++;
        }
        if (n != a.Count) return false;
        var ka = copy.transform.children;
        var kb = template.transform.children;
        if (ka.Count != kb.Count) return false;
        for (int i = 0; i < ka.Count; i++) if (!SameShape(ka[i].gameObject, kb[i].gameObject)) return false;
        return true;
    }

    // parent first, components in order, then the children: the order a new clone is made in
    void Revive(GameObject go, GameObject src, Remapper map)
    {
        go.destroyed = go.destroyRequested = go.destroyRequestedTree = false;
        go.activeInHierarchyValue = false;
        go.activeSelfValue = src.activeSelf;
        go.name = src.name;
        go.life++;
        go.SetTagRaw(src.tag);
        Register(go);
        var t = go.transform;
        t.destroyed = t.destroyRequested = false;
        t.CopyLocalFrom(src.transform);
        t.version++;
        map.Add(src, go);
        map.Add(src.transform, t);
        var comps = go.components;
        var from = src.components;
        int k = 1;
        for (int i = 1; i < from.Count; i++)
        {
            var sc = from[i];
            if (sc.destroyed) continue;
            var c = comps[k++];
            c.destroyed = c.destroyRequested = false;
            ClonePlan.Of(c.GetType()).Renew(c);
            if (c is Behaviour b)
            {
                b.awoken = b.started = b.enabledCalled = b.startQueued = false;
                b.enabledRaw = ((Behaviour)sc).enabled;
                pendingAwake.Add(b);
            }
            map.AddComponent(sc, c);
        }
        var kids = go.transform.children;
        var srcKids = src.transform.children;
        for (int i = 0; i < kids.Count; i++) Revive(kids[i].gameObject, srcKids[i].gameObject, map);
    }
}
