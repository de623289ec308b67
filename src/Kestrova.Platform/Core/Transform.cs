/*
 * Stores a node's pose relative to its parent and works out world values on demand by walking up
 * the parent chain; no world pose is cached. World setters convert through the parent into local
 * values, and Touch then bumps version down the subtree. SetParent rejects cycles, relinks through
 * SetParentRaw, restores the world pose if asked and refreshes the active state. SetParentRaw and
 * CopyLocalFrom skip those steps, so their callers must see to them where needed.
 */
using System.Numerics;

namespace Kestrova.Platform;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform : Component
{
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;
    Transform? parentValue;
    internal readonly List<Transform> children = new(0);
    /// <summary>
    /// Touch loops up to this number, so it must equal children.Count after each relink;
    /// SetParentRaw updates it on both the old and the new parent.
    /// </summary>
    int childCountRaw;   // the children's count kept here: a move touches no second object when there are none

    /// <summary>Bumped whenever this transform or one of its parents moves; physics uses it to spot kinematic moves.</summary>
    internal int version;

    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform root { get { var t = this; while (t.parentValue is not null) t = t.parentValue; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition { get => localPositionValue; set { localPositionValue = value; Touch(); } }
    /// <summary>
    /// Normalised on each write, so rounding in repeated turns cannot pull the length away from
    /// one.
    /// </summary>
    public Quaternion localRotation { get => localRotationValue; set { localRotationValue = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => localScaleValue; set { localScaleValue = value; Touch(); } }

    public Vector3 position
    {
        get => parentValue is null ? localPositionValue : parentValue.TransformPoint(localPositionValue);
        set => localPosition = parentValue is null ? value : parentValue.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentValue is null ? localRotationValue : Quaternion.Product(parentValue.rotation, localRotationValue);
        set => localRotation = parentValue is null ? value : Quaternion.Product(Quaternion.Inverse(parentValue.rotation), value);
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }
    public Vector3 localEulerAngles { get => localRotationValue.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScaleValue;
            // Multiplies axis by axis and ignores rotations: parent (2,1,1) and child (1,3,1) give
            // (2,3,1) even when the child is turned, so it is only approximate under a turned,
            // uneven scale.
            for (var p = parentValue; p is not null; p = p.parentValue) s *= p.localScaleValue;
            return s;
        }
    }

    /// <summary>
    /// The setter builds the rotation from the unit axis, not from the current one, so earlier roll
    /// about that axis is lost.
    /// </summary>
    public Vector3 right { get => rotation * Vector3.UnitX; set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => rotation * Vector3.UnitY; set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value); }
    public Vector3 forward { get => rotation * Vector3.UnitZ; set => rotation = Quaternion.LookRotation(value, Vector3.UnitY); }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move: (1,0,0) with scale 2, no rotation and position (10,0,0)
        // becomes (12,0,0).
        var p = localRotationValue * (local * localScaleValue) + localPositionValue;
        return parentValue is null ? p : parentValue.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost ancestor first: (12,0,0) less (10,0,0) is
        // (2,0,0), and dividing by scale 2 gives (1,0,0).
        var p = parentValue is null ? world : parentValue.InverseTransformPoint(world);
        p = Quaternion.Inverse(localRotationValue) * (p - localPositionValue);
        return SafeDivide(p, localScaleValue);
    }

    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    /// <summary>
    /// A zero scale axis yields 0 instead of infinity or NaN, so a child positioned under a
    /// flattened parent gets local 0 on that axis.
    /// </summary>
    static Vector3 SafeDivide(Vector3 a, Vector3 s) =>
        new(s.X == 0 ? 0 : a.X / s.X, s.Y == 0 ? 0 : a.Y / s.Y, s.Z == 0 ? 0 : a.Z / s.Z);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    /// <summary>The same as setting position and rotation, with one pass over the children instead of two.</summary>
    internal void SetPose(Vector3 p, Quaternion r)
    {
        if (parentValue is null)
        {
            localPositionValue = p;
            localRotationValue = Quaternion.Normalize(r);
        }
        else
        {
            localPositionValue = parentValue.InverseTransformPoint(p);
            localRotationValue = Quaternion.Normalize(Quaternion.Product(Quaternion.Inverse(parentValue.rotation), r));
        }
        Touch();
    }

    /// <summary>Turns by Euler angles in the object's own frame.</summary>
    public void Rotate(Vector3 euler) => localRotation = Quaternion.Product(localRotationValue, Quaternion.Euler(euler));
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Turns by Euler angles about the world axes.</summary>
    public void RotateWorld(Vector3 euler) => rotation = Quaternion.Product(Quaternion.Euler(euler), rotation);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        // The turn is in world space, so it multiplies from the left; 180 degrees about Y around
        // the origin takes (1,0,0) to (-1,0,0).
        var q = Quaternion.AngleAxis(degrees, axis);
        position = point + q * (position - point);
        rotation = Quaternion.Product(q, rotation);
    }

    public void Translate(Vector3 delta) => position += rotation * delta;
    public void TranslateWorld(Vector3 delta) => position += delta;

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // A target at this very position gives no direction, so the rotation stays as it is.
        if (d.LengthSquared() > 0) rotation = Quaternion.LookRotation(d, worldUp);
    }

    /// <summary>Finds a descendant by a relative path such as "Fill Area/Fill".</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first live child of that name and does not back up: with two children "A"
            // where only the second holds "B", "A/B" returns null.
            foreach (var c in current.children)
                if (c.gameObject.name == part && !c.destroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse parenting to itself.
        for (var t = this; t is not null; t = t.parentValue) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parentValue?.children.IndexOf(this) ?? 0;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentValue) return;
        if (newParent is not null && newParent.IsChildOf(this)) return; // would make a cycle
        // Read before relinking, because both getters go through the current parent. Scale is not
        // restored: under a parent of scale 2 the object doubles in size.
        var wp = position; var wr = rotation;
        SetParentRaw(newParent);
        if (worldPositionStays) { rotation = wr; position = wp; }
        else Touch();
        if (!gameObject.isTemplate) gameObject.RefreshActive(fireCallbacks: true);
    }

    internal void SetParentRaw(Transform? newParent)
    {
        if (parentValue is { } old && old.children.Remove(this)) old.childCountRaw = old.children.Count;
        parentValue = newParent;
        if (newParent is not null) { newParent.children.Add(this); newParent.childCountRaw = newParent.children.Count; }
        // Bumps only this transform, not its descendants; SetParent covers those through the
        // setters or Touch.
        version++;
    }

    void Touch()
    {
        version++;
        for (int i = 0; i < childCountRaw; i++) children[i].Touch();
    }

    internal void CopyLocalFrom(Transform src)
    {
        localPositionValue = src.localPositionValue;
        localRotationValue = src.localRotationValue;
        localScaleValue = src.localScaleValue;
    }
}
