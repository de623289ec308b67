namespace Kestrova;

/// <summary>Turns its object, or its parent, about a local axis; a speed factor below 1 ramps up to full speed.</summary>
public class SpinFree : Behaviour
{
    public bool spin = false;
    public bool spinParent = false;
    public float speed = 10f;
    public bool clockwise = false;
    public float direction = 1f;
    public float directionChangeSpeed = 2f;

    bool parentLogged;

    public override void Update()
    {
        float dt = Time.deltaTime;
        // not clamped: it stops on the first tick that finds it at 1 or more
        if (direction < 1f) direction += dt / (directionChangeSpeed * 0.5f);
        if (!spin) return;
        float angle = speed * direction * dt;
        var parent = spinParent ? Parent() : null;
        if (clockwise)
        {
            if (spinParent) parent?.Rotate(0f, angle, 0f);
            else transform.Rotate(0f, angle, 0f);
            return;
        }
        if (spinParent) parent?.Rotate(0f, -angle, 0f);
        else transform.Rotate(-angle, 0f, 0f);
        transform.Rotate(0f, -angle, 0f);
    }

    Transform? Parent()
    {
        var p = transform.parent;
        if (p is null && !parentLogged)
        {
            parentLogged = true;
            Debug.Log($"SpinFree on \"{gameObject.name}\": spinParent is set but the object has no parent; the parent's turn is skipped");
        }
        return p;
    }
}
