using System.Numerics;

namespace Kestrova.Platform;

// Shapes of the flat world. The 2D physics world (Aether) reads these.

public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;
    public Rigidbody2D? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody2D>();
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
}

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>A body of the flat world. Angles in degrees, counter-clockwise positive.</summary>
public sealed class Rigidbody2D : Behaviour
{
    public Vector2 velocity;
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity;
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }
    public Vector2 position { get => new(transform.position.X, transform.position.Y); set => transform.position = new Vector3(value, transform.position.Z); }
    /// <summary>Degrees about z.</summary>
    public float rotation { get => transform.eulerAngles.Z; set => transform.rotation = Quaternion.Euler(0, 0, value); }
    public void MovePosition(Vector2 p) => position = p;
    public void MoveRotation(float degrees) => rotation = degrees;
}
