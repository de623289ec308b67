/*
 * Collects destroy requests and carries them out later in one pass. RequestDestroy queues an
 * object directly or, given a positive delay, holds it in a timed list until QueueDueDestroys
 * finds its time reached. ProcessDestroys drains the queue, taking down a whole tree for a game
 * object and a single part for a component.
 */
namespace Kestrova.Platform;

// Destruction: asked for at any time, done at the end of the frame (OnDisable, then OnDestroy from the leaves up).
public sealed partial class Engine
{
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, int life, double at)> delayedDestroys = new();

    internal void RequestDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject { isTemplate: true } || obj is Component { gameObject.isTemplate: true }) return;
        // A transform stands for its object, so destroying one takes the whole tree.
        if (obj is Transform t) obj = t.gameObject;
        // At time 10 a delay of 2.5 falls due at 12.5; zero, negative and NaN delays queue
        // directly. The generation is noted now, to be compared when the timer ends.
        if (delay > 0f && !float.IsNaN(delay)) { delayedDestroys.Add((obj, EngineObject.GenerationOf(obj), time + delay)); return; }
        QueueDestroy(obj);
    }

    void QueueDestroy(EngineObject obj)
    {
        if (obj.destroyRequested || obj.destroyed) return;
        obj.destroyRequested = true;
        destroyQueue.Add(obj);
    }

    void QueueDueDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            if (time >= delayedDestroys[i].at)
            {
                // a pooled clone handed out again is a new life: the last life's timer is not its own
                var (obj, life, _) = delayedDestroys[i];
                if (EngineObject.GenerationOf(obj) == life) QueueDestroy(obj);
                delayedDestroys.RemoveAt(i);
            }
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
        // A child queued separately may already have gone down with its parent.
        if (go.destroyed) return;
        // switch the subtree off first (OnDisable), then OnDestroy from the leaves up
        MarkTree(go);
        go.RefreshActive(fireCallbacks: true);
        DestroyRecursive(go, root: true);
        go.transform.SetParentRaw(null);
        if (go.poolTemplate is { } template) Retire(go, template);
    }

    static void MarkTree(GameObject go)
    {
        go.destroyRequestedTree = true;
        foreach (var k in go.transform.children) MarkTree(k.gameObject);
    }

    /// <summary>
    /// Indexes stay valid because components are flagged here, not removed from the list.
    /// </summary>
    void DestroyRecursive(GameObject go, bool root)
    {
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) DestroyRecursive(kids[i].gameObject, root: false);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A behaviour that never awoke gets no OnDestroy.
            if (comps[i] is Behaviour b && b.awoken && !b.destroyed) Call(b, static x => x.OnDestroy(), "OnDestroy");
            comps[i].destroyed = true;
        }
        go.destroyed = true;
        registry.Remove(go);
        // Only the root of a destroyed tree reaches Retire; a pooled clone nested inside it goes
        // through LetGo instead.
        if (!root && go.poolTemplate is { } template) LetGo(template);
    }

    void DestroyBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        // Must precede OnDestroy, so the behaviour is switched off first.
        Deactivate(b);
        if (b.awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        b.destroyed = true;
        b.gameObject.components.Remove(b);
        b.gameObject.ComponentsChanged();
    }
}
