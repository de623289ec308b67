namespace Kestrova.Platform;

// The scene's objects as the game, the hosts and the tests look them up.
public sealed partial class Engine
{
    internal readonly SceneRegistry registry = new();

    /// <summary>Objects made inside this scope belong to a screen of the game-services client over the game, which a
    /// replay does not rebuild: they take ids of their own (so the game's objects keep theirs) and stay out of the
    /// state hash.</summary>
    public OffRecordScope OffRecord()
    {
        registry.offRecordDepth++;
        return new OffRecordScope(this);
    }

    public readonly struct OffRecordScope(Engine engine) : IDisposable
    {
        public void Dispose() => engine.registry.offRecordDepth--;
    }

    internal void Register(GameObject go)
    {
        go.engine = this;
        registry.Add(go);
    }

    /// <summary>Every live scene object, oldest first (hosts draw and hash from this).</summary>
    public IEnumerable<GameObject> sceneObjects
    {
        get { for (int i = 0; i < registry.slotCount; i++) if (registry[i] is { destroyed: false } go) yield return go; }
    }

    /// <summary>Live scene objects without allocation: visits each, oldest first.</summary>
    public void ForEachSceneObject<TState>(TState state, Action<GameObject, TState> visit)
    {
        for (int i = 0; i < registry.slotCount; i++) if (registry[i] is { destroyed: false } go) visit(go, state);
    }

    public int sceneObjectCount => registry.count;

    /// <summary>Finds a scene object by name whether active or not (tests and hosts only).</summary>
    public GameObject? FindAny(string name) => registry.FindAny(name);

    /// <summary>The live object at a path of names from its root ("Canvas/menuUI/playButton"), active or not.</summary>
    public GameObject? FindPath(string path) => registry.FindPath(path);
}
