/*
 * Asks reflection which hook methods a type declares below Behaviour and folds the answers into
 * one flag set, which For keeps in a concurrent dictionary so later requests skip the reflection.
 */
namespace Kestrova.Platform;

/// <summary>Which of the engine's hooks a behaviour type overrides, found once per type.</summary>
internal static class HookTable
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Behaviour.Hooks> cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Compute; that does no harm, because the flags
    /// depend on the type alone.
    /// </summary>
    public static Behaviour.Hooks For(Type t) => cache.GetOrAdd(t, Compute);

    static Behaviour.Hooks Compute(Type t)
    {
        var h = Behaviour.Hooks.None;
        if (Overrides(t, nameof(Behaviour.Update))) h |= Behaviour.Hooks.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) h |= Behaviour.Hooks.LateUpdate;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) h |= Behaviour.Hooks.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.Start))) h |= Behaviour.Hooks.Start;
        if (Overrides(t, nameof(Behaviour.OnApplicationPause), typeof(bool))) h |= Behaviour.Hooks.ApplicationPause;
        return h;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070",
        Justification = "Behaviour types are live objects' types; the engine's and the game's assemblies are rooted whole in a native build")]
    static bool Overrides(Type t, string name, params Type[] args)
    {
        // The parameter list must match exactly, so an Update taking an argument does not count;
        // an override inherited from an intermediate class does.
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, null, args, null);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
