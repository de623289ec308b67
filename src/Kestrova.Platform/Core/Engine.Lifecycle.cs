namespace Kestrova.Platform;

// A behaviour's life up to its destruction: Awake, OnEnable, Start, and the phase lists it is in while enabled.
public sealed partial class Engine
{
    readonly PhaseList updates = new(0), lateUpdates = new(1), fixedUpdates = new(2);
    readonly List<Behaviour> startQueue = new();
    int loadingDepth;
    readonly List<Behaviour> pendingAwake = new();

    /// <summary>While loading (a scene build or a clone), Awake and OnEnable wait until the whole tree is set up.</summary>
    internal void BeginLoading() => loadingDepth++;

    internal void EndLoading()
    {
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
            b.awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (!b.enabled || b.enabledCalled) return;
        b.enabledCalled = true;
        Call(b, static x => x.OnEnable(), "OnEnable");
        if (b.enabledCalled) Enlist(b);
    }

    void Deactivate(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Delist(b);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    void Enlist(Behaviour b)
    {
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

    void Delist(Behaviour b)
    {
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
    }

    void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.destroyed || b.started || !b.enabledCalled) continue;
            b.started = true;
            if ((b.hooks & Behaviour.Hooks.Start) != 0) Call(b, static x => x.Start(), "Start");
            if (b.enabledCalled && !b.destroyed) Enlist(b);
        }
        startQueue.Clear();
    }

    interface IPhaseCall { void Call(Behaviour b); string name { get; } }
    struct UpdateCall : IPhaseCall { public void Call(Behaviour b) => b.Update(); public string name => "Update"; }
    struct LateUpdateCall : IPhaseCall { public void Call(Behaviour b) => b.LateUpdate(); public string name => "LateUpdate"; }
    struct FixedUpdateCall : IPhaseCall { public void Call(Behaviour b) => b.FixedUpdate(); public string name => "FixedUpdate"; }

    // One pass over a phase. The struct call is specialised per phase by the JIT, so this is a plain loop of
    // virtual calls; the try sits outside it, and a throw resumes with the next component.
    void RunPhase<TCall>(PhaseList list) where TCall : struct, IPhaseCall
    {
        list.passing = true;
        var items = list.items;             // stays the same array for the whole pass
        int i = 0;
        while (i < list.count)              // components enabled during the pass join its end
        {
            try
            {
                for (int n = list.count; i < n; i++)
                {
                    var b = items[i];
                    if (b is not null) default(TCall).Call(b);
                }
            }
            catch (Exception ex) { ReportException(ex, items[i], default(TCall).name); i++; }
        }
        list.EndPass();
    }

    /// <summary>The scene is gone: nothing waits to start and no phase has members.</summary>
    void ForgetLifecycle()
    {
        startQueue.Clear();
        updates.Clear(); lateUpdates.Clear(); fixedUpdates.Clear();
    }

    void Call(Behaviour b, Action<Behaviour> hook, string phase)
    {
        try { hook(b); } catch (Exception ex) { ReportException(ex, b, phase); }
    }
}
