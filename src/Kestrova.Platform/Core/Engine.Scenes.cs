namespace Kestrova.Platform;

// Scenes: one is loaded at a time; a change asked for during a frame happens at its end.
public sealed partial class Engine
{
    public readonly SceneCatalog scenes = new();
    int pendingScene = -1;

    public int activeSceneIndex { get; private set; } = -1;

    internal void RequestScene(int index) => pendingScene = index;

    void LoadPendingScene()
    {
        if (pendingScene < 0) return;
        int index = pendingScene;
        pendingScene = -1;
        LoadSceneNow(index);
    }

    /// <summary>Tears the current scene down and builds scene <paramref name="index"/> at once (hosts use this at start-up).</summary>
    public void LoadSceneNow(int index)
    {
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
        for (int i = 0; i < registry.slotCount; i++)
            if (registry[i] is { destroyed: false } go && go.transform.parent is null) DestroyTree(go);
        coroutines.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        ForgetLifecycle();
        foreach (var m in modules) Guard(m, static x => x.SceneUnloaded());
        registry.Clear();
        pools.Clear();
        fixedAccumulator = 0;
        ForgetWellKnown();
    }
}
