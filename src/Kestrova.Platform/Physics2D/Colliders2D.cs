using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrova.Platform;

// Shapes of the flat world. Each enabled collider is one body of the 2D physics world while its object is active.

public abstract class Collider2D : Behaviour, ITriggerShape
{
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's own frame.</summary>
    public Vector2 offset;
    /// <summary>0..31; colliders on layers that do not meet (<see cref="CollisionLayers"/>) are never tested.</summary>
    public int collisionLayer;

    [NotCloned] internal PhysicsWorld2D? world;
    [NotCloned] internal Body? body;
    [NotCloned] internal Fixture? fixture;
    [NotCloned] internal Rigidbody2D? rb;
    /// <summary>The rigid body when it sits on this collider's own object; such a collider carries its motion.</summary>
    [NotCloned] internal Rigidbody2D? ownBody;
    [NotCloned] internal Transform? tf;
    [NotCloned, KeptWhenPooled] internal TriggerReceivers ownReceivers, bodyReceivers;   // they check themselves against the object
    [NotCloned] internal int serial, retiredSerial, worldIndex = -1, syncedVersion;
    [NotCloned] internal Vector2 builtScale, builtOffset, pushedVelocity;
    /// <summary>Where the fixture's geometry is turned to: the object's x axis in the world, as (cos, sin).</summary>
    [NotCloned] internal Vector2 facing = Vector2.UnitX;
    /// <summary>The layer and matrix version the fixture's filter was last set from.</summary>
    [NotCloned] internal int filteredLayer = -1, filteredVersion;

    int ITriggerShape.physicsSerial => serial;
    int ITriggerShape.retiredSerial => retiredSerial;

    /// <summary>The 2D rigid body this collider moves with (on its object or a parent), or null.</summary>
    public Rigidbody2D? attachedRigidbody => serial != 0 ? rb : gameObject.GetComponentInParent<Rigidbody2D>();

    public sealed override void OnEnable()
    {
        if (gameObject.engine is { } e) e.GetModule<PhysicsWorld2D>().Add(this);
    }

    public sealed override void OnDisable() => world?.Remove(this);

    /// <summary>Puts this collider's sensor fixture on <paramref name="on"/> at the given scale (x, y of the world scale).</summary>
    internal Fixture BuildFixture(Body on, Vector2 scale)
    {
        builtScale = scale;
        builtOffset = offset;
        var o = offset * scale;
        var f = BuildCore(on, Vector2.Abs(scale), new AVector2(o.X, o.Y));
        f.IsSensor = true;
        f.Tag = this;
        facing = Vector2.UnitX;
        return f;
    }

    private protected abstract Fixture BuildCore(Body on, Vector2 scale, AVector2 offset);

    /// <summary>Turns the fixture's geometry to <paramref name="to"/> (cos, sin) about the body's origin. The library's
    /// bodies themselves never turn: it takes a body's rotation from the host's C library's sine and cosine, whose last
    /// bit differs between platforms.</summary>
    internal void Turn(Vector2 to)
    {
        if (to == facing || fixture is null) return;
        facing = to;
        TurnCore(fixture, to);
    }

    private protected abstract void TurnCore(Fixture f, Vector2 axis);

    private protected static AVector2 Turned(AVector2 v, Vector2 axis) => new(axis.X * v.X - axis.Y * v.Y, axis.Y * v.X + axis.X * v.Y);

    internal virtual bool ShapeStale => offset != builtOffset;

    private protected static float Positive(float v) => v > 1e-4f && float.IsFinite(v) ? v : 1e-4f;
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    [NotCloned] float builtRadius;
    [NotCloned] AVector2 builtCentre;

    private protected override Fixture BuildCore(Body on, Vector2 s, AVector2 o)
    {
        builtRadius = radius;
        builtCentre = o;
        return on.CreateCircle(Positive(radius * MathF.Max(s.X, s.Y)), 1f, o);
    }

    private protected override void TurnCore(Fixture f, Vector2 axis)
    {
        if (builtCentre != AVector2.Zero) ((CircleShape)f.Shape).Position = Turned(builtCentre, axis);
    }

    internal override bool ShapeStale => radius != builtRadius || base.ShapeStale;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    [NotCloned] Vector2 builtSize;
    // the corners and edge normals as built, unturned
    [NotCloned] AVector2[] corners = [], normals = [];

    private protected override Fixture BuildCore(Body on, Vector2 s, AVector2 o)
    {
        builtSize = size;
        var v = size * s;
        var f = on.CreateRectangle(Positive(v.X), Positive(v.Y), 1f, o);
        var shape = (PolygonShape)f.Shape;
        corners = [.. shape.Vertices];
        normals = [.. shape.Normals];
        return f;
    }

    private protected override void TurnCore(Fixture f, Vector2 axis)
    {
        var shape = (PolygonShape)f.Shape;
        for (int i = 0; i < corners.Length; i++)
        {
            shape.Vertices[i] = Turned(corners[i], axis);
            shape.Normals[i] = Turned(normals[i], axis);
        }
    }

    internal override bool ShapeStale => size != builtSize || base.ShapeStale;
}

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>A body of the flat world. Dynamic and kinematic bodies move by their velocity (no gravity, damping or
/// sleep); any body is also placed wherever its transform is moved. Angles in degrees, counter-clockwise positive.</summary>
public sealed class Rigidbody2D : Behaviour
{
    public Vector2 velocity;
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity;
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;

    [NotCloned] internal PhysicsWorld2D? world;
    [NotCloned] internal int worldIndex = -1;
    [NotCloned] internal Collider2D? driver;
    [NotCloned] internal Transform? tf;
    [NotCloned] internal int ownColliders;

    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }
    internal bool moves => bodyType != RigidbodyType2D.Static;

    public Vector2 position { get => new(transform.position.X, transform.position.Y); set => transform.position = new Vector3(value, transform.position.Z); }
    /// <summary>Degrees about z.</summary>
    public float rotation { get => transform.eulerAngles.Z; set => transform.rotation = Quaternion.Euler(0, 0, value); }
    public void MovePosition(Vector2 p) => position = p;
    public void MoveRotation(float degrees) => rotation = degrees;

    public override void OnEnable()
    {
        if (gameObject.engine is { } e) e.GetModule<PhysicsWorld2D>().Add(this);
    }

    public override void OnDisable() => world?.Remove(this);
}
