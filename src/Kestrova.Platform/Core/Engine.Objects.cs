/*
 * Keeps the engine's registry of scene objects and tags, and takes objects and behaviours from
 * their first Awake to teardown. Register gives each object an id and a slot in sceneObjects;
 * Unregister leaves a hole there that CompactScene closes at the end of the frame. Activate and
 * Deactivate run the hooks and move behaviours in and out of the start queue and phase lists,
 * while the loading depth holds back first Awakes. Destroy requests only queue; ProcessDestroys
 * does the teardown at the end of the frame, and a pooled clone's tree is then offered to Retire.
 * LoadSceneNow unloads the old scene before it builds the next.
 */
namespace Kestrova.Platform;

public sealed partial class Engine
{
    // ───────────── registry ─────────────

    int offRecordDepth;
    /// <summary>
    /// Counts down from -1 while nextInstanceId counts up from 1, so the two ranges never meet.
    /// </summary>
    long nextOffRecordId = -1;

    /// <summary>Objects made inside this scope belong to a screen of the game-services client over the game, which a
    /// replay does not rebuild: they take ids of their own (so the game's objects keep theirs) and stay out of the
    /// state hash.</summary>
    public OffRecordScope OffRecord()
    {
        // A depth rather than a flag, so scopes can nest; each scope must be disposed exactly
        // once.
        offRecordDepth++;
        return new OffRecordScope(this);
    }

    public readonly struct OffRecordScope(Engine engine) : IDisposable
    {
        public void Dispose() => engine.offRecordDepth--;
    }

    /// <summary>
    /// Also runs for a pooled clone in Revive, which thereby gets a fresh id and a slot at the end.
    /// The tag must already be set, since it decides the tag list joined here.
    /// </summary>
    internal void Register(GameObject go)
    {
        go.engine = this;
        go.offRecord = offRecordDepth > 0;
        go.instanceId = go.offRecord ? nextOffRecordId-- : nextInstanceId++;
        go.sceneSlot = sceneObjects.Count;
        sceneObjects.Add(go);
        if (go.tag != "Untagged") TagList(go.tag).Add(go);
    }

    List<GameObject> TagList(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) tagged[tag] = list = new List<GameObject>();
        return list;
    }

    internal void RetagObject(GameObject go, string oldTag, string newTag)
    {
        if (go.destroyed) return;
        if (oldTag != "Untagged" && tagged.TryGetValue(oldTag, out var old)) old.Remove(go);
        if (newTag == "Untagged") return;
        var list = TagList(newTag);
        // With ids 3, 7, 9 in the list and 5 to insert, i steps from 3 down to 1, giving 3, 5, 7,
        // 9.
        int i = list.Count;
        while (i > 0 && list[i - 1].instanceId > go.instanceId) i--;   // keep oldest-first order
        list.Insert(i, go);
    }

    /// <summary>Every live scene object, oldest first (hosts draw and hash from this).</summary>
    public IEnumerable<GameObject> SceneObjects
    {
        get { for (int i = 0; i < sceneObjects.Count; i++) if (sceneObjects[i] is { destroyed: false } go) yield return go; }
    }

    /// <summary>Live scene objects without allocation: visits each, oldest first.</summary>
    public void ForEachSceneObject<TState>(TState state, Action<GameObject, TState> visit)
    {
        for (int i = 0; i < sceneObjects.Count; i++) if (sceneObjects[i] is { destroyed: false } go) visit(go, state);
    }

    /// <summary>
    /// Holes are slots whose object was unregistered since the last compaction: 10 slots with 2
    /// holes count as 8.
    /// </summary>
    public int SceneObjectCount => sceneObjects.Count - sceneHoles;

    internal GameObject? FindActive(string name)
    {
        for (int i = 0; i < sceneObjects.Count; i++)
            if (sceneObjects[i] is { } go && go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    /// <summary>Finds a scene object by name whether active or not (tests and hosts only).</summary>
    public GameObject? FindAny(string name)
    {
        for (int i = 0; i < sceneObjects.Count; i++)
            if (sceneObjects[i] is { destroyed: false } go && go.name == name) return go;
        return null;
    }

    internal GameObject[] FindWithTag(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) return [];
        // Counts first so that the array has the exact size; the result is a snapshot that later
        // tag changes do not touch.
        int n = 0;
        foreach (var go in list) if (go.activeInHierarchy) n++;
        var result = new GameObject[n];
        n = 0;
        foreach (var go in list) if (go.activeInHierarchy) result[n++] = go;
        return result;
    }

    internal void FindWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (!tagged.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++) if (list[i].activeInHierarchy) results.Add(list[i]);
    }

    internal GameObject? FirstWithTag(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++) if (list[i].activeInHierarchy) return list[i];
        return null;
    }

    /// <summary>
    /// Slides live objects down over the holes, keeping their order: [A, null, B, null, C] becomes
    /// [A, B, C] with slots 0, 1, 2. Each sceneSlot must be rewritten, because Unregister finds the
    /// object through it.
    /// </summary>
    void CompactScene()
    {
        if (sceneHoles == 0) return;
        int w = 0;
        for (int r = 0; r < sceneObjects.Count; r++)
        {
            var go = sceneObjects[r];
            if (go is null) continue;
            go.sceneSlot = w;
            sceneObjects[w++] = go;
        }
        sceneObjects.RemoveRange(w, sceneObjects.Count - w);
        sceneHoles = 0;
    }

    // ───────────── lifecycle ─────────────

    /// <summary>While loading (a scene build or a clone), Awake and OnEnable wait until the whole tree is set up.</summary>
    internal void BeginLoading() => loadingDepth++;

    internal void EndLoading()
    {
        // Only the outermost load wakes anything. If an Awake below clones another tree, the
        // nested EndLoading walks this same list, wakes what still waits and clears it, which ends
        // this loop too.
        if (--loadingDepth > 0) return;
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var b = pendingAwake[i];
            if (!b.destroyed && b.gameObject.activeInHierarchy) Activate(b);
        }
        pendingAwake.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        // Set before the loading check, because RunStarts and Enlist read the hooks later, however
        // the behaviour came to be activated.
        b.hooks = HookTable.For(b.GetType());
        if (loadingDepth > 0) { pendingAwake.Add(b); return; }
        if (c.gameObject.activeInHierarchy) Activate(b);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            // During a load, a behaviour that has not had its Awake is left to EndLoading; one
            // already awake is switched on at once.
            if (active) { if (loadingDepth == 0 || b.awoken) Activate(b); }
            else Deactivate(b);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.enabled && b.gameObject.activeInHierarchy) { if (loadingDepth == 0 || b.awoken) Activate(b); }
        else Deactivate(b);
    }

    void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            // Set before the call, so a re-entrant activation from inside Awake cannot run it a
            // second time.
            b.awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            // Awake may have destroyed the behaviour or switched its object off; OnEnable must not
            // follow then.
            if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (!b.enabled || b.enabledCalled) return;
        b.enabledCalled = true;
        Call(b, static x => x.OnEnable(), "OnEnable");
        // OnEnable may have disabled the behaviour again, in which case Deactivate has cleared the
        // flag and it must not join a list.
        if (b.enabledCalled) Enlist(b);
    }

    void Deactivate(Behaviour b)
    {
        // OnDisable only answers an earlier OnEnable, so a behaviour that was never enabled passes
        // through silently.
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Delist(b);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    void Enlist(Behaviour b)
    {
        // An unstarted behaviour goes to the start queue instead; RunStarts sets started and calls
        // Enlist again to reach the phase lists.
        if (!b.started)
        {
            if (!b.startQueued) { b.startQueued = true; startQueue.Add(b); }
            return;
        }
        var h = b.hooks;
        if ((h & Behaviour.Hooks.Update) != 0) updates.Add(b);
        if ((h & Behaviour.Hooks.LateUpdate) != 0) lateUpdates.Add(b);
        if ((h & Behaviour.Hooks.FixedUpdate) != 0) fixedUpdates.Add(b);
    }

    /// <summary>
    /// The start queue is left alone: RunStarts skips entries that are no longer enabled.
    /// </summary>
    void Delist(Behaviour b)
    {
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
    }

    // ───────────── destruction ─────────────

    internal void RequestDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject { isTemplate: true } || obj is Component { gameObject.isTemplate: true }) return;
        if (obj is Transform t) obj = t.gameObject;
        // The life is stored so that EndOfFrame can drop the timer if the clone has been reused:
        // set in life 0, it does nothing in life 1. Zero, negative and NaN delays go straight to
        // the queue.
        if (delay > 0f && !float.IsNaN(delay)) { delayedDestroys.Add((obj, LifeOf(obj), time + delay)); return; }
        QueueDestroy(obj);
    }

    static int LifeOf(EngineObject obj) => obj is GameObject go ? go.life : obj is Component c ? c.gameObject.life : 0;

    void QueueDestroy(EngineObject obj)
    {
        // The flag keeps an object from being queued twice; Revive resets it for a pooled clone.
        if (obj.destroyRequested || obj.destroyed) return;
        obj.destroyRequested = true;
        destroyQueue.Add(obj);
    }

    void ProcessDestroys()
    {
        // OnDestroy may destroy more; keep going until the queue is empty
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go: DestroyTree(go); break;
                case Behaviour b: DestroyBehaviour(b); break;
                case Component c: c.destroyed = true; c.gameObject.components.Remove(c); c.gameObject.ComponentsChanged(); break;
            }
        }
        destroyQueue.Clear();
    }

    void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        // switch the subtree off first (OnDisable), then OnDestroy from the leaves up
        MarkTree(go);
        go.RefreshActive(fireCallbacks: true);
        DestroyRecursive(go);
        // Only the root is detached. Links inside the tree stay, because Retire compares its shape
        // with the template's and Revive walks it again.
        go.transform.SetParentRaw(null);
        if (go.poolTemplate is { } template) Retire(go, template);
    }

    static void MarkTree(GameObject go)
    {
        go.destroyRequestedTree = true;
        foreach (var k in go.transform.children) MarkTree(k.gameObject);
    }

    void DestroyRecursive(GameObject go)
    {
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) DestroyRecursive(kids[i].gameObject);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.awoken && !b.destroyed) Call(b, static x => x.OnDestroy(), "OnDestroy");
            // Components are marked but stay in the list, unlike in DestroyBehaviour, so that a
            // pooled tree keeps its shape.
            comps[i].destroyed = true;
        }
        go.destroyed = true;
        Unregister(go);
    }

    void DestroyBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        Deactivate(b);
        if (b.awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        b.destroyed = true;
        b.gameObject.components.Remove(b);
        b.gameObject.ComponentsChanged();
    }

    void Unregister(GameObject go)
    {
        // The slot is emptied, not removed, so other objects' slots and index loops in progress
        // stay valid.
        if (go.sceneSlot >= 0 && go.sceneSlot < sceneObjects.Count && sceneObjects[go.sceneSlot] == go)
        {
            sceneObjects[go.sceneSlot] = null;
            sceneHoles++;
        }
        go.sceneSlot = -1;
        if (go.tag != "Untagged" && tagged.TryGetValue(go.tag, out var list)) list.Remove(go);
    }

    // ───────────── scenes ─────────────

    internal void RequestScene(int index) => pendingScene = index;

    /// <summary>Tears the current scene down and builds scene <paramref name="index"/> at once (hosts use this at start-up).</summary>
    public void LoadSceneNow(int index)
    {
        // Scene building may use the static helpers, which must reach this engine.
        Switch(this);
        if (!scenes.TryGet(index, out var build))
        {
            log.Add($"Scene {index} is not in the build; staying in the current scene");
            return;
        }
        recorder?.BeginSegment(index);
        UnloadScene();
        recorder?.SceneCleared(index);
        activeSceneIndex = index;
        BeginLoading();
        try { build(this); }
        catch (Exception ex) { ReportException(ex, null, $"building scene {index}"); }
        finally { EndLoading(); }
    }

    internal void UnloadScene()
    {
        // Roots only, as DestroyTree takes the children along. The count is read afresh, so roots
        // that teardown hooks create are destroyed too.
        for (int i = 0; i < sceneObjects.Count; i++)
            if (sceneObjects[i] is { destroyed: false } go && go.transform.parent is null) DestroyTree(go);
        // Cleared after the teardown, since its hooks can still start sequences or queue work for
        // the old scene.
        coroutines.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        startQueue.Clear();
        updates.Clear(); lateUpdates.Clear(); fixedUpdates.Clear();
        foreach (var m in modules) Guard(m, static x => x.SceneUnloaded());
        sceneObjects.Clear();
        sceneHoles = 0;
        tagged.Clear();
        // Must follow the teardown, which has just retired pooled clones into these stacks.
        pools.Clear();
        fixedAccumulator = 0;
        ForgetWellKnown();
    }
}
