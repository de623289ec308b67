using System.Runtime.InteropServices;

namespace Kestrova.Platform;

/// <summary>The live scene objects of one engine in the order they were made, their ids, and the objects by tag.
/// A destroyed object leaves a hole that is closed at the end of the frame, so order stays and removal is O(1).
/// Objects off the record (a services screen, a replay's stand-in for it) come after the others, in slots of their
/// own: a run and its replay hold other ones there, and the frame check walks the recorded slots by position.</summary>
internal sealed class SceneRegistry
{
    readonly List<GameObject?> objects = new(1024), apart = new(64);
    int holes, holesApart;
    readonly Dictionary<string, List<GameObject>> tagged = new();
    internal long nextInstanceId = 1;
    long nextOffRecordId = -1;
    internal int offRecordDepth;

    /// <summary>Slots, holes included (a hole is null): the recorded objects', then those off the record.</summary>
    public int slotCount => objects.Count + apart.Count;
    public GameObject? this[int slot] => slot < objects.Count ? objects[slot] : apart[slot - objects.Count];
    /// <summary>The recorded objects' slots alone.</summary>
    public Span<GameObject?> recordedSlots => CollectionsMarshal.AsSpan(objects);
    public int count => objects.Count - holes + apart.Count - holesApart;

    public void Add(GameObject go)
    {
        go.offRecord = offRecordDepth > 0;
        go.instanceId = go.offRecord ? nextOffRecordId-- : nextInstanceId++;
        var list = go.offRecord ? apart : objects;
        go.sceneSlot = list.Count;
        list.Add(go);
        if (go.tag != "Untagged") TagList(go.tag).Add(go);
    }

    public void Remove(GameObject go)
    {
        var slots = go.offRecord ? apart : objects;
        if (go.sceneSlot >= 0 && go.sceneSlot < slots.Count && slots[go.sceneSlot] == go)
        {
            slots[go.sceneSlot] = null;
            if (go.offRecord) holesApart++; else holes++;
        }
        go.sceneSlot = -1;
        if (go.tag != "Untagged" && tagged.TryGetValue(go.tag, out var list)) list.Remove(go);
    }

    List<GameObject> TagList(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) tagged[tag] = list = new List<GameObject>();
        return list;
    }

    public void Retag(GameObject go, string oldTag, string newTag)
    {
        if (go.destroyed) return;
        if (oldTag != "Untagged" && tagged.TryGetValue(oldTag, out var old)) old.Remove(go);
        if (newTag == "Untagged") return;
        var list = TagList(newTag);
        int i = list.Count;
        while (i > 0 && list[i - 1].instanceId > go.instanceId) i--;   // keep oldest-first order
        list.Insert(i, go);
    }

    public GameObject? FindActive(string name)
    {
        for (int i = 0; i < slotCount; i++)
            if (this[i] is { } go && go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    public GameObject? FindAny(string name)
    {
        for (int i = 0; i < slotCount; i++)
            if (this[i] is { destroyed: false } go && go.name == name) return go;
        return null;
    }

    public GameObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        for (int i = 0; i < slotCount; i++)
        {
            if (this[i] is not { destroyed: false } go || go.transform.parent is not null || go.name != rootName) continue;
            if (slash < 0) return go;
            if (go.transform.Find(path[(slash + 1)..]) is { } t) return t.gameObject;
        }
        return null;
    }

    public GameObject[] FindWithTag(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) return [];
        int n = 0;
        foreach (var go in list) if (go.activeInHierarchy) n++;
        var result = new GameObject[n];
        n = 0;
        foreach (var go in list) if (go.activeInHierarchy) result[n++] = go;
        return result;
    }

    public void FindWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (!tagged.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++) if (list[i].activeInHierarchy) results.Add(list[i]);
    }

    public GameObject? FirstWithTag(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++) if (list[i].activeInHierarchy) return list[i];
        return null;
    }

    public void Compact()
    {
        if (holes > 0) Compact(objects);
        if (holesApart > 0) Compact(apart);
        holes = holesApart = 0;
    }

    static void Compact(List<GameObject?> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var go = list[r];
            if (go is null) continue;
            go.sceneSlot = w;
            list[w++] = go;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>After the scene was torn down; ids go on counting.</summary>
    public void Clear()
    {
        objects.Clear();
        apart.Clear();
        holes = holesApart = 0;
        tagged.Clear();
    }
}
