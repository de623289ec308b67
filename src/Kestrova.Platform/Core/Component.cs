namespace Kestrova.Platform;

/// <summary>A part of a game object.</summary>
public abstract class Component : EngineObject
{
    GameObject owner = null!;
    Transform ownTransform = null!;   // an object keeps its transform for life: one read, not two, for every rock a frame

    public GameObject gameObject
    {
        get => owner;
        internal set { owner = value; ownTransform = value.transform; }
    }
    public Transform transform => ownTransform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>On an idle clone waiting in its pool: makes now the engine-side storage its first life would make in a
    /// frame. No game code: it sees only the component's own fields.</summary>
    internal virtual void Prime(Engine engine) { }

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}
