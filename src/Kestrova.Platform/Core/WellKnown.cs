namespace Kestrova.Platform;

/// <summary>The game's well-known instances: class-level fields its components set in Awake and reach each other
/// through. Each engine has its own set: an engine made current swaps its set in, and its scene being torn down
/// empties it, so a replay or attract run never reaches the live game's objects, nor the live game the guest's or a
/// previous scene's.</summary>
public static class WellKnown
{
    interface ISlot { object? Get(); void Set(object? value); }

    sealed class Slot<T>(Func<T?> get, Action<T?> set) : ISlot where T : class
    {
        public readonly Func<T?> get = get;
        public object? Get() => get();
        public void Set(object? value) => set((T?)value);
    }

    static readonly List<ISlot> slots = new();

    /// <summary>Adds a field to the set each engine keeps (once per field; again is a no-op).</summary>
    public static void Keep<T>(Func<T?> get, Action<T?> set) where T : class
    {
        for (int i = 0; i < slots.Count; i++) if (slots[i] is Slot<T> s && s.get.Method == get.Method) return;
        slots.Add(new Slot<T>(get, set));
    }

    internal static void Save(ref object?[] into)
    {
        if (into.Length < slots.Count) Array.Resize(ref into, slots.Count);
        for (int i = 0; i < slots.Count; i++) into[i] = slots[i].Get();
    }

    internal static void Restore(object?[] from)
    {
        for (int i = 0; i < slots.Count; i++) slots[i].Set(i < from.Length ? from[i] : null);
    }
}
