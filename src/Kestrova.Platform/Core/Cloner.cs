using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Kestrova.Platform;

/// <summary>Clones object trees with their components' field values; references into the tree point at the copies.</summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Instantiate(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent, bool placed)
        => InstantiateWithMap(template, position, rotation, parent, placed, out _);

    public static GameObject InstantiateWithMap(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent, bool placed,
        out Dictionary<object, object> map)
    {
        var engine = Engine.Current;
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        if (template is null || template.destroyed)
        {
            engine.log.Add("Instantiate was given a missing template; an empty object stands in for it");
            var stand = new GameObject("Missing template");
            EngineObject.Destroy(stand);
            return stand;
        }
        engine.BeginLoading();
        try
        {
            var root = CloneObjects(template, null, map);
            foreach (var pair in map)
                if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);
            if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
            if (placed) { root.transform.rotation = rotation; root.transform.position = position; }
            return root;
        }
        finally { engine.EndLoading(); }
    }

    public static Component Counterpart(Component template, GameObject templateRoot, GameObject copyRoot)
    {
        // same path and same index among the components of that object
        var path = new List<int>();
        for (var t = template.transform; t != templateRoot.transform && t.parent is not null; t = t.parent)
            path.Add(t.parent.children.IndexOf(t));
        var target = copyRoot.transform;
        for (int i = path.Count - 1; i >= 0; i--) target = target.children[path[i]];
        return target.gameObject.components[template.gameObject.components.IndexOf(template)];
    }

    static GameObject CloneObjects(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(src.name, parent) { tag = src.tag };
        copy.transform.CopyLocalFrom(src.transform);
        map[src] = copy;
        map[src.transform] = copy.transform;
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour sb) ((Behaviour)cc).enabledRaw = sb.enabled;
            copy.AttachComponent(cc);
            map[c] = cc;
        }
        foreach (var k in src.transform.children) CloneObjects(k.gameObject, copy.transform, map);
        copy.SetActive(src.activeSelf);
        return copy;
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            try { f.SetValue(dst, RemapValue(f.GetValue(src), map)); }
            catch (Exception ex) { Engine.Current.log.Add($"Clone of {src}: field {f.Name} not copied ({ex.Message})"); }
        }
    }

    static object? RemapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject e: return map.TryGetValue(e, out var m) ? m : e;
            case IRemappable r: return r.CloneRemapped(x => RemapValue(x, map));
            case Delegate d: return RemapDelegate(d, map);
            case Array a:
            {
                var copy = (Array)a.Clone();
                if (!a.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(RemapValue(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(RemapValue(item, map));
                return copy;
            }
            default: return v;
        }
    }

    static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var p = part;
            if (part.Target is not null && map.TryGetValue(part.Target, out var nt))
                p = Delegate.CreateDelegate(part.GetType(), nt, part.Method);
            result = Delegate.Combine(result, p);
        }
        return result;
    }

    static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<NotClonedAttribute>() is null) list.Add(f);
        return list.ToArray();
    });
}
