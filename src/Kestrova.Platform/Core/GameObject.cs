using System.Numerics;

namespace Kestrova.Platform;

/// <summary>A node of the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public string name;
    string tagValue = "Untagged";
    internal bool activeSelfValue = true;
    internal bool activeInHierarchyValue;
    /// <summary>A canvas rectangle: where it sits is drawing, not simulation (the state hash passes it by).</summary>
    internal bool laidOut;
    internal readonly List<Component> components = new(4);
    /// <summary>Bumped whenever a component is added or removed, so caches of an object's components know when to refresh.</summary>
    internal int componentsVersion;
    /// <summary>Bumped with any object's components version: while it stands still, no cache of components is stale
    /// and none needs to look at its object.</summary>
    internal static int anyComponentsVersion;

    /// <summary>The engine this object lives in (null for templates).</summary>
    public Engine? engine { get; internal set; }
    internal long instanceId;
    /// <summary>Part of a game-services screen over the game, not of the game: left out of the state hash.</summary>
    internal bool offRecord;
    internal int sceneSlot = -1;
    public readonly Transform transform;
    /// <summary>On a clone of a pooled template: that template, whose pool takes the clone back when it is destroyed.</summary>
    internal GameObject? poolTemplate;
    /// <summary>Bumped each time a pooled clone is handed out again, so what the last life left behind (timers,
    /// timed sequences) knows it is not meant for this one.</summary>
    internal int life;

    /// <summary>Which life of a pooled clone this is (see <see cref="Live{T}"/>); it grows each time the pool hands it out.</summary>
    public int generation => life;

    /// <summary>On a template: its clones are kept when destroyed and handed out again by Instantiate, as clean as a
    /// new clone (fields, children, timed sequences, contacts). For clones that nothing holds on to once they are
    /// gone, or that are held through <see cref="Live{T}"/>: a plain reference kept from a clone's last life would
    /// see its next one.</summary>
    public bool poolClones { get; set; }

    /// <summary>A new object in the running scene (or inside a template when its parent is one).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform();
        transform.gameObject = this;
        components.Add(transform);
        if (parent is not null && parent.gameObject.isTemplate)
        {
            isTemplate = true;
            transform.SetParentRaw(parent);
            return;
        }
        Engine.current.Register(this);
        if (parent is not null) transform.SetParentRaw(parent);
        RefreshActive(fireCallbacks: true);
    }

    GameObject(string name, bool template)
    {
        this.name = name;
        isTemplate = template;
        transform = new Transform();
        transform.gameObject = this;
        components.Add(transform);
    }

    /// <summary>An object outside any scene that is no template: an idle clone waiting in its template's pool.</summary>
    internal static GameObject Idle(string name) => new(name, template: false);

    /// <summary>An inert object tree outside the scene, to be cloned with Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public bool isTemplate { get; internal set; }

    internal void SetTagRaw(string t) => tagValue = t;

    public string tag
    {
        get => tagValue;
        set
        {
            value ??= "Untagged";
            if (value == tagValue) return;
            engine?.registry.Retag(this, tagValue, value);
            tagValue = value;
        }
    }

    public bool CompareTag(string t) => tagValue == t;
    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue && !destroyed;
    public GameObject gameObject => this;

    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        activeSelfValue = value;
        if (!isTemplate && !destroyed) RefreshActive(fireCallbacks: true);
    }

    // Recomputes activeInHierarchy for this subtree and fires Awake/OnEnable/OnDisable on changes.
    internal void RefreshActive(bool fireCallbacks)
    {
        var p = transform.parent;
        bool now = activeSelfValue && (p is null || p.gameObject.activeInHierarchyValue) && !destroyRequestedTree;
        if (now != activeInHierarchyValue)
        {
            activeInHierarchyValue = now;
            if (fireCallbacks && engine is not null) engine.OnActiveChanged(this, now);
        }
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive(fireCallbacks);
    }

    internal bool destroyRequestedTree;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (c is RectTransform) laidOut = true;
        c.gameObject = this;
        components.Add(c);
        ComponentsChanged();
        if (!isTemplate && engine is not null) engine.OnComponentAdded(c);
    }

    internal void ComponentsChanged()
    {
        componentsVersion++;
        Interlocked.Increment(ref anyComponentsVersion);   // engines on other threads bump it too
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>First matching component on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !isTemplate && !activeInHierarchyValue) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !isTemplate && !activeInHierarchyValue) return;
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var k in transform.children) k.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active scene object with this name, or null.</summary>
    public static GameObject? Find(string name) => Engine.current.registry.FindActive(name);

    /// <summary>Active scene objects with this tag, oldest first.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.current.registry.FindWithTag(tag);

    /// <summary>Allocation-free form for per-frame searches: fills <paramref name="results"/> (cleared first).</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => Engine.current.registry.FindWithTag(tag, results);

    public static GameObject? FindWithTag(string tag) => Engine.current.registry.FirstWithTag(tag);

    public override string ToString() => name;
}
