using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrova.Platform;

/// <summary>The fields a clone plan copies, as places in the object: references read and written as references (the
/// runtime's write barrier kept), plain values as their bytes. The reflected copier of a native build goes through
/// these, so a clone boxes nothing; a value whose layout cannot be seen whole goes through its FieldInfo instead.</summary>
internal sealed class FieldSlots
{
    internal enum Kind : byte { Plain, SceneObject, ByValue }

    readonly struct Slot(nint at, int size, Kind kind, Type type, FieldInfo? boxed)
    {
        public readonly nint at = at;
        public readonly int size = size;   // 0: a reference
        public readonly Kind kind = kind;
        public readonly Type type = type;
        public readonly FieldInfo? boxed = boxed;
    }

    sealed class RawData { public byte data; }

    readonly Slot[] slots;

    /// <param name="probe">an object of the type, to find where each field lies</param>
    /// <param name="kindOf">how a reference field's value is copied; null: every value as it is</param>
    public FieldSlots(object probe, List<FieldInfo> fields, Func<Type, Kind>? kindOf)
    {
        var list = new List<Slot>();
        foreach (var f in fields)
        {
            if (!f.FieldType.IsValueType) list.Add(new Slot(Offset(probe, [f]), 0, kindOf?.Invoke(f.FieldType) ?? Kind.Plain, f.FieldType, null));
            else if (!Leaves(probe, [f], f.FieldType, list)) list.Add(new Slot(0, -1, Kind.Plain, f.FieldType, f));
        }
        slots = list.ToArray();
    }

    public void Copy(object src, object dst, Remapper? map)
    {
        ref byte s = ref Unsafe.As<RawData>(src).data;
        ref byte d = ref Unsafe.As<RawData>(dst).data;
        foreach (ref readonly var slot in slots.AsSpan())
        {
            ref byte from = ref Unsafe.AddByteOffset(ref s, slot.at);
            ref byte to = ref Unsafe.AddByteOffset(ref d, slot.at);
            switch (slot.size)
            {
                case 0:
                    object? v = Unsafe.As<byte, object?>(ref from);
                    if (map is not null && slot.kind != Kind.Plain)
                    {
                        v = slot.kind == Kind.SceneObject ? map.Object((EngineObject?)v) : map.Value(v);
                        if (v is not null && !slot.type.IsInstanceOfType(v))
                            throw new InvalidCastException($"a {v.GetType().Name} does not fit a field of {slot.type.Name}");
                    }
                    Unsafe.As<byte, object?>(ref to) = v;
                    break;
                case 1: to = from; break;
                case 2: Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<ushort>(ref from)); break;
                case 4: Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<uint>(ref from)); break;
                case 8: Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<ulong>(ref from)); break;
                case -1: slot.boxed!.SetValue(dst, slot.boxed.GetValue(src)); break;
                default: Unsafe.CopyBlockUnaligned(ref to, ref from, (uint)slot.size); break;
            }
        }
    }

    // value types whose layout is known without their fields: numbers, and the maths structs of plain floats a
    // component holds (their fields may not be kept in a native build's metadata)
    static readonly HashSet<Type> plainStructs =
    [
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4),
        typeof(System.Numerics.Quaternion), typeof(System.Numerics.Matrix3x2), typeof(System.Numerics.Matrix4x4),
        typeof(System.Numerics.Plane), typeof(decimal), typeof(TimeSpan), typeof(DateTime), typeof(Guid),
    ];

    /// <summary>The places of a value's parts: false where its layout cannot be seen whole (a struct of another
    /// library, an inline array), so the field is copied through reflection.</summary>
    const string Rooted = "Structs of the engine's and the game's assemblies, rooted whole in a native build; others are copied through reflection";

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Rooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Rooted)]
    static bool Leaves(object probe, FieldInfo[] chain, Type t, List<Slot> into)
    {
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (t.IsPrimitive || t.IsPointer || plainStructs.Contains(t))
        {
            into.Add(new Slot(Offset(probe, chain), RuntimeHelpers.SizeOf(t.TypeHandle), Kind.Plain, t, null));
            return true;
        }
        var asm = t.Assembly;
        if (asm != typeof(FieldSlots).Assembly && !asm.GetName().Name!.StartsWith("Kestrova", StringComparison.Ordinal)) return false;
        if (t.IsDefined(typeof(InlineArrayAttribute)) || t.StructLayoutAttribute is { Size: > 0 }) return false;
        int mark = into.Count;
        foreach (var g in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            FieldInfo[] deeper = [.. chain, g];
            if (!g.FieldType.IsValueType) into.Add(new Slot(Offset(probe, deeper), 0, Kind.Plain, g.FieldType, null));
            else if (!Leaves(probe, deeper, g.FieldType, into)) { into.RemoveRange(mark, into.Count - mark); return false; }
        }
        return true;
    }

    // where a field (or a field of a struct field) lies from the object's first byte: the address a typed reference
    // to it holds, taken while the object is pinned
    static unsafe nint Offset(object o, FieldInfo[] chain)
    {
        fixed (byte* start = &Unsafe.As<RawData>(o).data)
        {
            TypedReference tr = TypedReference.MakeTypedReference(o, chain);
#pragma warning disable CS8500 // the typed reference's first word is the address it refers to
            byte* at = *(byte**)&tr;
#pragma warning restore CS8500
            return (nint)(at - start);
        }
    }
}
