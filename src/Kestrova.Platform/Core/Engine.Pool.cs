namespace Kestrova.Platform;

// Pooled clones: a destroyed clone of a template that pools its clones waits here, switched off and out of the
// scene, until Instantiate hands it out again in place of a new tree.
public sealed partial class Engine
{
    const int MaxPooled = 1024;
    readonly Dictionary<GameObject, Stack<GameObject>> pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>Clones of <paramref name="template"/> waiting to be handed out again.</summary>
    internal int PooledCount(GameObject template) => pools.TryGetValue(template, out var s) ? s.Count : 0;

    // after the tree was torn down (OnDisable, OnDestroy, out of the scene); one that the game reshaped is let go
    void Retire(GameObject go, GameObject template)
    {
        if (!SameShape(go, template)) return;
        if (!pools.TryGetValue(template, out var stack)) pools[template] = stack = new Stack<GameObject>();
        if (stack.Count < MaxPooled) stack.Push(go);
    }

    /// <summary>A clone of the template made ready for its new life, or null when none waits. Its objects and
    /// components are entered in <paramref name="map"/> as a new clone's are; its fields are copied by the caller.</summary>
    internal GameObject? TakePooled(GameObject template, Remapper map)
    {
        if (!pools.TryGetValue(template, out var stack)) return null;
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
