using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrova.Platform;

// Shapes of the 3D world. Each enabled collider is one body of the physics world while its object is active.

public abstract class Collider : Behaviour, ITriggerShape
{
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's own frame.</summary>
    public Vector3 center;
    /// <summary>0..31; colliders on layers that do not meet (<see cref="CollisionLayers"/>) are never tested.</summary>
    public int collisionLayer;

    [NotCloned] internal PhysicsWorld3D? world;
    [NotCloned] internal Jitter2.Dynamics.RigidBody? body;
    [NotCloned] internal Rigidbody? rb;
    /// <summary>The rigid body when it sits on this collider's own object; such a collider carries its motion.</summary>
    [NotCloned] internal Rigidbody? ownBody;
    [NotCloned] internal Transform? tf;
    [NotCloned, KeptWhenPooled] internal TriggerReceivers ownReceivers, bodyReceivers;   // they check themselves against the object
    [NotCloned] internal int serial, retiredSerial, worldIndex = -1, syncedVersion, filteredLayer;
    [NotCloned] internal Vector3 pushedVelocity, pushedAngular, placedPosition;
    // what the shape was built from; with the library body and shape parked while a pooled clone waits, so its next
    // life takes them up again when nothing changed
    [NotCloned, KeptWhenPooled] internal Vector3 builtScale, builtCenter;
    /// <summary>How far the built shape reaches from the body's position, whatever its turn.</summary>
    [NotCloned, KeptWhenPooled] internal float builtReach;
    [NotCloned, KeptWhenPooled] internal Jitter2.Dynamics.RigidBody? parkedBody;
    [NotCloned, KeptWhenPooled] internal RigidBodyShape? parkedShape;

    int ITriggerShape.physicsSerial => serial;
    int ITriggerShape.retiredSerial => retiredSerial;

    /// <summary>The rigid body this collider moves with (on its object or a parent), or null.</summary>
    public Rigidbody? attachedRigidbody => serial != 0 ? rb : gameObject.GetComponentInParent<Rigidbody>();

    public sealed override void OnEnable()
    {
        if (gameObject.engine is { } e) e.GetModule<PhysicsWorld3D>().Add(this);
    }

    public sealed override void OnDisable() => world?.Remove(this);

    internal sealed override void Prime(Engine engine) => engine.GetModule<PhysicsWorld3D>().Prime(this);

    /// <summary>The library shape for this collider at the given world scale, centre included.</summary>
    internal RigidBodyShape BuildShape(Vector3 scale)
    {
        builtScale = scale;
        builtCenter = center;
        var shape = BuildCore(Vector3.Abs(scale));
        var offset = center * scale;
        RigidBodyShape built = offset == Vector3.Zero ? shape : new TransformedShape(shape, offset);
        builtReach = Reach(built);
        return built;
    }

    // the corner of the box round the shape's furthest points along the axes
    static float Reach(RigidBodyShape shape)
    {
        if (shape is SphereShape sphere) return sphere.Radius;
        Vector3 far = default;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var d = JVector.Zero;
                d[axis] = sign;
                shape.SupportMap(d, out var p);
                far[axis] = MathF.Max(far[axis], MathF.Abs(p[axis]));
            }
        return far.Length();
    }

    private protected abstract RigidBodyShape BuildCore(Vector3 scale);

    /// <summary>True when a size field changed since the shape was built.</summary>
    internal virtual bool ShapeStale => center != builtCenter;

    private protected static float Positive(float v) => v > 1e-4f && float.IsFinite(v) ? v : 1e-4f;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    [NotCloned, KeptWhenPooled] float builtRadius;

    private protected override RigidBodyShape BuildCore(Vector3 s)
    {
        builtRadius = radius;
        return new SphereShape(Positive(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }

    internal override bool ShapeStale => radius != builtRadius || base.ShapeStale;
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    [NotCloned, KeptWhenPooled] Vector3 builtSize;

    private protected override RigidBodyShape BuildCore(Vector3 s)
    {
        builtSize = size;
        var v = size * s;
        return new BoxShape(new JVector(Positive(v.X), Positive(v.Y), Positive(v.Z)));
    }

    internal override bool ShapeStale => size != builtSize || base.ShapeStale;
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>End to end, caps included.</summary>
    public float height = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int direction = 1;
    [NotCloned, KeptWhenPooled] float builtRadius, builtHeight;
    [NotCloned, KeptWhenPooled] int builtDirection;

    private protected override RigidBodyShape BuildCore(Vector3 s)
    {
        builtRadius = radius; builtHeight = height; builtDirection = direction;
        float along = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = Positive(radius * across);
        float length = MathF.Max(0f, height * along - 2f * r);
        var capsule = new CapsuleShape(r, length);
        // the library's capsule lies along y
        return direction switch
        {
            0 => new TransformedShape(capsule, JMatrix.CreateRotationZ(MathF.PI / 2f)),
            2 => new TransformedShape(capsule, JMatrix.CreateRotationX(MathF.PI / 2f)),
            _ => capsule,
        };
    }

    internal override bool ShapeStale => radius != builtRadius || height != builtHeight || direction != builtDirection || base.ShapeStale;
}

/// <summary>A body of the 3D world: moved by its velocity, or (kinematic) by its transform. No gravity, damping or sleep.</summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>World units per second.</summary>
    public Vector3 velocity;
    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 angularVelocity;
    /// <summary>Moved only by its transform; velocity is ignored.</summary>
    public bool isKinematic;

    [NotCloned] internal PhysicsWorld3D? world;
    [NotCloned] internal int worldIndex = -1;
    /// <summary>The collider on this object whose library body carries the motion back to the transform.</summary>
    [NotCloned] internal Collider? driver;
    [NotCloned] internal Transform? tf;
    [NotCloned] internal int ownColliders;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
    /// <summary>Turns the body; the physics world takes the new rotation at its next step.</summary>
    public void MoveRotation(Quaternion r) => transform.rotation = r;
    public void MovePosition(Vector3 p) => transform.position = p;

    public override void OnEnable()
    {
        if (gameObject.engine is { } e) e.GetModule<PhysicsWorld3D>().Add(this);
    }

    public override void OnDisable() => world?.Remove(this);
}
