namespace Kestrova.Platform;

/// <summary>Root of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyRequested;

    /// <summary>True while the object has not been destroyed. Null counts as gone.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Which life of a pooled clone the object (or its game object) is in; a new clone is in its first.</summary>
    internal static int GenerationOf(EngineObject o) => o is GameObject go ? go.life : o is Component c ? c.gameObject.life : 0;

    /// <summary>Clones a template (or a live object) with its whole tree into the scene.</summary>
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Cloner.Instantiate(template, position, rotation, parent, placed: true);

    public static GameObject Instantiate(GameObject template, Transform? parent = null)
        => Cloner.Instantiate(template, default, System.Numerics.Quaternion.Identity, parent, placed: false);

    /// <summary>Clones the object that holds <paramref name="template"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Instantiate(template.gameObject, position, rotation, parent, placed: true);
        return (T)Cloner.Counterpart(template, template.gameObject, copy);
    }

    /// <summary>Removes the object at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => Engine.current.RequestDestroy(obj, 0f);

    /// <summary>Removes the object once <paramref name="delay"/> seconds of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Engine.current.RequestDestroy(obj, delay);
}

/// <summary>Marks an engine-internal field that a clone must not copy (runtime handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>Marks an engine-internal field that a pooled clone keeps into its next life (library objects it parks
/// and what they were built from), where other <see cref="NotClonedAttribute"/> fields start again as new.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptWhenPooledAttribute : Attribute { }

/// <summary>A value that holds references to scene objects and knows how to rebind them inside a clone.</summary>
public interface IRemappable
{
    object CloneRemapped(Func<object?, object?> remap);
}
