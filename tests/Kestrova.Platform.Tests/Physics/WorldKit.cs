using System.Numerics;

namespace Kestrova.Platform.Tests.Physics;

/// <summary>Builds the same small scenes in the 3D world or the flat world, so each case runs in both.</summary>
public abstract class WorldKit
{
    public abstract override string ToString();

    /// <summary>A collider with no rigid body.</summary>
    public abstract GameObject Plain(string name, Vector2 at, bool trigger, float radius = 0.5f, Transform? parent = null);
    /// <summary>A rigid body moved by its velocity, with a collider.</summary>
    public abstract GameObject Moving(string name, Vector2 at, Vector2 velocity, bool trigger = true, float radius = 0.1f);
    /// <summary>A rigid body moved only by its transform, with a collider.</summary>
    public abstract GameObject Kinematic(string name, Vector2 at, bool trigger = false, float radius = 0.5f);
    /// <summary>A kinematic rigid body without a collider of its own.</summary>
    public abstract void AddKinematicBody(GameObject go);
    /// <summary>Spins the object's rigid body counter-clockwise at a quarter turn per second.</summary>
    public abstract void SpinQuarterTurnPerSecond(GameObject go);

    public static readonly WorldKit ThreeD = new Kit3D(), Flat = new Kit2D();
    public static TheoryData<WorldKit> Both => new() { ThreeD, Flat };

    protected static GameObject Object(string name, Vector2 at, Transform? parent)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0f);
        go.AddComponent<Recorder>();
        return go;
    }

    sealed class Kit3D : WorldKit
    {
        public override string ToString() => "3D";

        public override GameObject Plain(string name, Vector2 at, bool trigger, float radius, Transform? parent)
        {
            var go = Object(name, at, parent);
            var c = go.AddComponent<SphereCollider>();
            c.isTrigger = trigger;
            c.radius = radius;
            return go;
        }

        public override GameObject Moving(string name, Vector2 at, Vector2 velocity, bool trigger, float radius)
        {
            var go = Plain(name, at, trigger, radius, null);
            go.AddComponent<Rigidbody>().velocity = new Vector3(velocity, 0f);
            return go;
        }

        public override GameObject Kinematic(string name, Vector2 at, bool trigger, float radius)
        {
            var go = Plain(name, at, trigger, radius, null);
            AddKinematicBody(go);
            return go;
        }

        public override void AddKinematicBody(GameObject go) => go.AddComponent<Rigidbody>().isKinematic = true;
        public override void SpinQuarterTurnPerSecond(GameObject go) => go.GetComponent<Rigidbody>()!.angularVelocity = new Vector3(0, 0, MathF.PI / 2);
    }

    sealed class Kit2D : WorldKit
    {
        public override string ToString() => "2D";

        public override GameObject Plain(string name, Vector2 at, bool trigger, float radius, Transform? parent)
        {
            var go = Object(name, at, parent);
            var c = go.AddComponent<CircleCollider2D>();
            c.isTrigger = trigger;
            c.radius = radius;
            return go;
        }

        public override GameObject Moving(string name, Vector2 at, Vector2 velocity, bool trigger, float radius)
        {
            var go = Plain(name, at, trigger, radius, null);
            go.AddComponent<Rigidbody2D>().velocity = velocity;
            return go;
        }

        public override GameObject Kinematic(string name, Vector2 at, bool trigger, float radius)
        {
            var go = Plain(name, at, trigger, radius, null);
            AddKinematicBody(go);
            return go;
        }

        public override void AddKinematicBody(GameObject go) => go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        public override void SpinQuarterTurnPerSecond(GameObject go) => go.GetComponent<Rigidbody2D>()!.angularVelocity = 90f;
    }
}

/// <summary>Writes every contact its object receives to a shared log: "frame object Phase other".</summary>
public sealed class Recorder : Behaviour, ITriggerReceiver, ITriggerReceiver2D
{
    public static readonly List<string> log = new();
    /// <summary>What to do to this object on its first Enter.</summary>
    public Action<GameObject>? onFirstEnter;
    bool entered;

    void Note(string phase, Component other)
    {
        log.Add($"{Time.frameCount} {name} {phase} {other.name}");
        if (phase == "Enter" && !entered) { entered = true; onFirstEnter?.Invoke(gameObject); }
    }

    public void OnTriggerEnter(Collider other) => Note("Enter", other);
    public void OnTriggerStay(Collider other) => Note("Stay", other);
    public void OnTriggerExit(Collider other) => Note("Exit", other);
    public void OnTriggerEnter2D(Collider2D other) => Note("Enter", other);
    public void OnTriggerStay2D(Collider2D other) => Note("Stay", other);
    public void OnTriggerExit2D(Collider2D other) => Note("Exit", other);
}
