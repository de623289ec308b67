/*
 * Calls handlers synchronously in the order they were added, and clones by passing each one
 * through the caller's remap function into a new list, so later changes to either event leave the
 * other alone.
 */
namespace Kestrova.Platform;

/// <summary>A list of handlers bound through the scene. Clones rebind handlers whose target is inside the cloned tree.</summary>
public sealed class UIEvent : IRemappable
{
    readonly List<Action> handlers = new();
    public void AddListener(Action a) { if (a is not null) handlers.Add(a); }
    /// <summary>
    /// Delegates match by target and method, and only the first match goes, so a handler added
    /// twice still runs once.
    /// </summary>
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int count => handlers.Count;
    public void Invoke()
    {
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception ex) { Engine.current.ReportException(ex, handlers[i].Target as Component, "UI handler"); }
        }
    }
    public object CloneRemapped(Func<object?, object?> remap)
    {
        var e = new UIEvent();
        foreach (var h in handlers) e.handlers.Add((Action)remap(h)!);
        return e;
    }
}

public sealed class UIEvent<T> : IRemappable
{
    readonly List<Action<T>> handlers = new();
    public void AddListener(Action<T> a) { if (a is not null) handlers.Add(a); }
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public void Invoke(T value)
    {
        // Goes by index because a handler may add another while running, which would make a
        // foreach throw; the added one runs in this same pass.
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](value); }
            catch (Exception ex) { Engine.current.ReportException(ex, handlers[i].Target as Component, "UI handler"); }
        }
    }
    public object CloneRemapped(Func<object?, object?> remap)
    {
        var e = new UIEvent<T>();
        // The remapped delegate must keep its type or the cast throws.
        foreach (var h in handlers) e.handlers.Add((Action<T>)remap(h)!);
        return e;
    }
}
