using System.Numerics;

namespace Kestrova.Platform;

// Shapes of the 3D world. The physics world (Jitter2) reads these; game code sets them in the scene.

public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public Vector3 center;
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int direction = 1;
}

/// <summary>A body of the 3D world: moved by its velocity, or (kinematic) by its transform.</summary>
public sealed class Rigidbody : Behaviour
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public bool isKinematic;
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
    public void MoveRotation(Quaternion r) => transform.rotation = r;
    public void MovePosition(Vector3 p) => transform.position = p;
}
