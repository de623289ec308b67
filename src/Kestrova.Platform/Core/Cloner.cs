using System.Numerics;

namespace Kestrova.Platform;

/// <summary>Clones object trees with their components' field values; references into the tree point at the copies.
/// Each component type's copier is compiled once (<see cref="ClonePlan"/>), and the table that maps the template's
/// objects to their copies is kept and reused, so a clone allocates only the objects it makes.</summary>
internal static class Cloner
{
    // one per thread (engines of parallel tests run on their own threads); a clone never starts another while it
    // copies, since no game code runs before the whole tree is set up
    [ThreadStatic] static Remapper? remapper;

    public static GameObject Instantiate(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent, bool placed)
    {
        var engine = Engine.current;
        if (template is null || template.destroyed)
        {
            engine.log.Add("Instantiate was given a missing template; an empty object stands in for it");
            var stand = new GameObject("Missing template");
            EngineObject.Destroy(stand);
            return stand;
        }
        var map = remapper ??= new Remapper();
        if (map.busy) map = new Remapper();   // only if a copier ever reached game code
        engine.BeginLoading();
        map.busy = true;
        try
        {
            bool pooled = template.isTemplate && template.poolClones;
            var root = (pooled ? engine.TakePooled(template, map) : null) ?? CloneObjects(template, null, map, idle: false);
            if (pooled) root.poolTemplate = template;
            var pairs = map.components;
            for (int i = 0; i < pairs.Count; i++)
            {
                var (src, dst) = pairs[i];
                ClonePlan.Of(src.GetType()).Copy(src, dst, map, engine);
            }
            if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
            if (placed) { root.transform.rotation = rotation; root.transform.position = position; }
            return root;
        }
        finally
        {
            map.Clear();
            map.busy = false;
            engine.EndLoading();
        }
    }

    /// <summary>A clone of a pooling template for its pool, off the scene: no id, none of its code run, its fields
    /// as the template's, and its engine-side storage (library body, particle buffer) made now rather than in a frame.</summary>
    public static GameObject Idle(GameObject template, Engine engine)
    {
        var map = remapper ??= new Remapper();
        if (map.busy) map = new Remapper();
        map.busy = true;
        try
        {
            var root = CloneObjects(template, null, map, idle: true);
            root.poolTemplate = template;
            var pairs = map.components;
            for (int i = 0; i < pairs.Count; i++)
            {
                var (src, dst) = pairs[i];
                ClonePlan.Of(src.GetType()).Copy(src, dst, map, engine);
            }
            for (int i = 0; i < pairs.Count; i++) pairs[i].dst.Prime(engine);
            return root;
        }
        finally
        {
            map.Clear();
            map.busy = false;
        }
    }

    public static Component Counterpart(Component template, GameObject templateRoot, GameObject copyRoot)
    {
        // same path and same index among the components of that object
        var target = Walk(template.transform, templateRoot.transform, copyRoot.transform);
        return target.gameObject.components[template.gameObject.components.IndexOf(template)];
    }

    static Transform Walk(Transform t, Transform templateRoot, Transform copyRoot)
    {
        if (t == templateRoot || t.parent is null) return copyRoot;
        return Walk(t.parent, templateRoot, copyRoot).children[t.parent.IndexOfChild(t)];
    }

    // an idle copy is made as the scene's would be, but outside it: not entered, not switched on, its behaviours
    // only told which hooks they have
    static GameObject CloneObjects(GameObject src, Transform? parent, Remapper map, bool idle)
    {
        GameObject copy;
        if (idle)
        {
            copy = GameObject.Idle(src.name);
            copy.SetTagRaw(src.tag);
            copy.activeSelfValue = src.activeSelf;
            if (parent is not null) copy.transform.SetParentRaw(parent);
        }
        else copy = new GameObject(src.name, parent) { tag = src.tag };
        copy.transform.CopyLocalFrom(src.transform);
        map.Add(src, copy);
        map.Add(src.transform, copy.transform);
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.destroyed) continue;
            var cc = ClonePlan.Of(c.GetType()).create();
            if (c is Behaviour sb)
            {
                ((Behaviour)cc).enabledRaw = sb.enabled;
                if (idle) ((Behaviour)cc).hooks = HookTable.For(cc.GetType());
            }
            copy.AttachComponent(cc);
            map.AddComponent(c, cc);
        }
        var kids = src.transform.children;
        for (int i = 0; i < kids.Count; i++) CloneObjects(kids[i].gameObject, copy.transform, map, idle);
        if (!idle) copy.SetActive(src.activeSelf);
        return copy;
    }
}

/// <summary>The template's objects and components against their copies during one clone.</summary>
internal sealed class Remapper
{
    readonly Dictionary<object, object> map = new(64, ReferenceEqualityComparer.Instance);
    internal readonly List<(Component src, Component dst)> components = new(32);
    readonly Func<object?, object?> remapValue;
    internal bool busy;

    public Remapper() => remapValue = Value;

    public void Add(object src, object copy) => map[src] = copy;

    public void AddComponent(Component src, Component copy)
    {
        map[src] = copy;
        components.Add((src, copy));
    }

    public void Clear()
    {
        map.Clear();
        components.Clear();
    }

    /// <summary>An object of the tree becomes its copy; anything outside stays itself.</summary>
    public EngineObject? Object(EngineObject? e) => e is not null && map.TryGetValue(e, out var m) ? (EngineObject)m : e;

    /// <summary>Values whose type only shows at run time: handlers, lists and arrays of references are copied.</summary>
    // a native build keeps List<T>'s constructors for every T it compiled a list of (each list copied here was made by
    // compiled code, so its type is one of them); without this the copy fails there with a missing constructor
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072",
        Justification = "The list's type is a live object's type; List<T>'s constructors are kept by the dependency above")]
    public object? Value(object? v)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject e: return map.TryGetValue(e, out var m) ? m : e;
            case IRemappable r: return r.CloneRemapped(remapValue);
            case Delegate d: return RemapDelegate(d);
            case Array a:
                {
                    var copy = (Array)a.Clone();
                    if (!a.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < copy.Length; i++) copy.SetValue(Value(copy.GetValue(i)), i);
                    return copy;
                }
            case System.Collections.IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (System.Collections.IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(Value(item));
                    return copy;
                }
            default: return v;
        }
    }

    Delegate? RemapDelegate(Delegate d)
    {
        if (!d.HasSingleTarget)
        {
            Delegate? result = null;
            foreach (var part in d.GetInvocationList()) result = Delegate.Combine(result, RemapDelegate(part));
            return result;
        }
        if (d.Target is not null && map.TryGetValue(d.Target, out var nt)) return Delegate.CreateDelegate(d.GetType(), nt, d.Method);
        return d;
    }
}
