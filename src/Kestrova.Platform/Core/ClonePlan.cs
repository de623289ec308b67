using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Kestrova.Platform;

/// <summary>How one component type is cloned: a compiled constructor call and a compiled copier of its fields,
/// made the first time the type is cloned. Plain values, strings and shared assets are copied as they are; references
/// to scene objects go through the clone's table; anything else is decided by its value. Where code cannot be made at
/// run time (a build compiled ahead to native code) the same plan is followed through reflection.</summary>
/// <remarks>The types come from live components (their GetType()), which no annotation can follow: the engine's and
/// the game's assemblies are kept whole in a native build (TrimmerRootAssembly in the desktop host), so every
/// component type keeps its constructors and fields.</remarks>
internal sealed class ClonePlan
{
    static readonly ConcurrentDictionary<Type, ClonePlan> plans = new(), reflected = new();

    /// <summary>False: plans made from now on go through reflection, as a native build's do (tests of that path).</summary>
    internal static bool emit = RuntimeFeature.IsDynamicCodeSupported;

    delegate void Copier(Component src, Component dst, Remapper map);
    delegate void Renewer(Component fresh, Component dst);

    public readonly Func<Component> create;
    readonly Copier copy;
    readonly Renewer renew;
    /// <summary>
    /// Serves only as the source of as-new values for Renew, so its fields must stay as the
    /// constructor left them.
    /// </summary>
    readonly Component fresh;
    readonly string typeName;

    const string Kept = "Component types are live objects' types; the engine's and the game's assemblies are rooted whole in a native build";

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kept)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only where dynamic code is supported (emit); reflection otherwise")]
    ClonePlan(Type type, bool emitted)
    {
        typeName = type.Name;
        if (emitted)
        {
            create = CompileCreate(type);
            copy = CompileCopy(type, FieldsOf(type, cloned: true));
            renew = CompileRenew(type, FieldsOf(type, cloned: false));
        }
        else
        {
            create = () => (Component)Activator.CreateInstance(type, nonPublic: true)!;
            fresh = create();
            copy = ReflectCopy(fresh, FieldsOf(type, cloned: true));
            renew = ReflectRenew(fresh, FieldsOf(type, cloned: false));
            return;
        }
        fresh = create();
    }

    /// <summary>A pooled clone's own state (the fields a clone does not copy) set back to a new component's: plain
    /// values and optional references as new; storage it owns (arrays, fields set once at construction) kept.</summary>
    public void Renew(Component c) => renew(fresh, c);

    public static ClonePlan Of(Type t) => emit ? plans.GetOrAdd(t, static type => new ClonePlan(type, emitted: true))
                                              : reflected.GetOrAdd(t, static type => new ClonePlan(type, emitted: false));

    public void Copy(Component src, Component dst, Remapper map, Engine engine)
    {
        // A failure part-way leaves the fields already stored in place and the rest as the target
        // had them; the clone is logged and kept.
        try { copy(src, dst, map); }
        catch (Exception ex) { engine.log.Add($"Clone of {src}: the fields of {typeName} were not all copied ({ex.Message})"); }
    }

    static List<FieldInfo> FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type, bool cloned)
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = BaseOf(k))
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool notCloned = f.GetCustomAttribute<NotClonedAttribute>() is not null;
                bool renewed = notCloned && f.GetCustomAttribute<KeptWhenPooledAttribute>() is null
                               && (f.FieldType.IsValueType || !(f.IsInitOnly || f.FieldType.IsArray));
                if (cloned ? !notCloned : renewed) list.Add(f);
            }
        return list;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = Kept)]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    static Type? BaseOf(Type t) => t.BaseType;

    static Renewer ReflectRenew(Component probe, List<FieldInfo> fields)
    {
        var slots = new FieldSlots(probe, fields, kindOf: null);
        return (fresh, dst) => slots.Copy(fresh, dst, null);
    }

    static Copier ReflectCopy(Component probe, List<FieldInfo> fields)
    {
        var slots = new FieldSlots(probe, fields, KindOf);
        return (src, dst, map) => slots.Copy(src, dst, map);
    }

    [RequiresDynamicCode("Emits IL")]
    static Renewer CompileRenew(Type type, List<FieldInfo> fields)
    {
        // Skipping visibility checks lets the emitted code reach private fields, here and in the
        // two other compilers.
        var dm = new DynamicMethod("Renew" + type.Name, null, [typeof(Component), typeof(Component)], typeof(ClonePlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, dst);
        foreach (var f in fields)
        {
            // Emits dst.f = src.f. The target goes on the stack before the value, as Stfld
            // expects; a reference is handed over as it is, not duplicated.
            il.Emit(OpCodes.Ldloc, dst); il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f); il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Renewer>();
    }

    [RequiresDynamicCode("Emits IL")]
    static Func<Component> CompileCreate([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)] Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return () => (Component)Activator.CreateInstance(type, nonPublic: true)!;
        var dm = new DynamicMethod("New" + type.Name, typeof(Component), Type.EmptyTypes, typeof(ClonePlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<Component>>();
    }

    static FieldSlots.Kind KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return FieldSlots.Kind.Plain;
        if (typeof(EngineObject).IsAssignableFrom(t)) return FieldSlots.Kind.SceneObject;
        // a sealed type that is none of the special ones is an asset or a value object: shared, as before
        bool special = typeof(IRemappable).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsArray
                       || typeof(System.Collections.IList).IsAssignableFrom(t);
        return t.IsSealed && !special ? FieldSlots.Kind.Plain : FieldSlots.Kind.ByValue;
    }

    [RequiresDynamicCode("Emits IL")]
    static Copier CompileCopy(Type type, List<FieldInfo> fields)
    {
        var dm = new DynamicMethod("Copy" + type.Name, null, [typeof(Component), typeof(Component), typeof(Remapper)],
                                   typeof(ClonePlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, dst);
        var remapObject = typeof(Remapper).GetMethod(nameof(Remapper.Object))!;
        var remapValue = typeof(Remapper).GetMethod(nameof(Remapper.Value))!;
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, dst);
            switch (KindOf(f.FieldType))
            {
                case FieldSlots.Kind.Plain:
                    il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
                    break;
                case FieldSlots.Kind.SceneObject:
                    il.Emit(OpCodes.Ldarg_2); il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Call, remapObject); il.Emit(OpCodes.Castclass, f.FieldType);
                    break;
                default:
                    il.Emit(OpCodes.Ldarg_2); il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Call, remapValue); il.Emit(OpCodes.Castclass, f.FieldType);
                    break;
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Copier>();
    }
}
