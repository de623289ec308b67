namespace Kestrova;

/// <summary>Mouse aim: the ship turns towards the pointer's bearing from the planet at its own turning speed, through the
/// same horizontal axis the keys feed, and the left button fires where it is not on a widget.</summary>
public class MouseAim : Behaviour
{
    public Rocket3D? rocket;
    /// <summary>Closer than this (degrees) counts as on target.</summary>
    public float deadZone = 0.25f;
    bool steering, firing;

    public override void Update()
    {
        var r = IsAlive(rocket) ? rocket : null;
        bool on = Settings.current.mouseAim && r is { canMove: true } && Game.g is not { isPaused: true };
        if (!on || r is null) { Stop(r); return; }

        var es = EventSystem.Of(gameObject);
        Vector2 pointer = new(Input.mousePosition.X, Input.mousePosition.Y);
        bool overWidget = es?.IsOverWidget(pointer) == true;

        // a turn key held wins over the pointer until it is let go; a pointer on a widget (the stick, a button) is
        // working that widget, not aiming
        bool keys = Input.GetButton(Controls.TurnLeft) || Input.GetButton(Controls.TurnRight);
        float? target = keys || overWidget ? null : AxisTowardsPointer(r);
        Input.FeedAxis("Horizontal", target);
        steering = target is not null;

        if (Input.GetMouseButtonDown(0) && !overWidget) { firing = true; r.shootButtonHeld(); }
        if (firing && !Input.GetMouseButton(0)) { firing = false; r.shootButtonReleased(); }
    }

    /// <summary>The axis value that turns the ship onto the pointer's bearing and stops it there: the axis eases back to
    /// zero at a fixed rate, so it is held no higher than what can still be brought to zero in the angle that is left.</summary>
    float? AxisTowardsPointer(Rocket3D r)
    {
        var cam = Camera.main;
        if (cam is null || r.rocketSprite is null) return null;
        Vector3 centre = r.transform.position;
        Vector3 p = cam.ScreenToWorldPoint(Input.mousePosition) - centre;
        Vector3 ship = r.rocketSprite.transform.position - centre;
        if (p.X * p.X + p.Y * p.Y < 1e-6f || ship.X * ship.X + ship.Y * ship.Y < 1e-6f) return 0f;
        float want = MathF.Atan2(p.Y, p.X) * (180f / MathF.PI);
        float have = MathF.Atan2(ship.Y, ship.X) * (180f / MathF.PI);
        float diff = Maths.DeltaAngle(have, want);     // counter-clockwise positive
        if (!float.IsFinite(diff)) return null;        // a pointer that is nowhere (NaN, infinite) aims nowhere
        if (MathF.Abs(diff) < deadZone || r.moveSpeed <= 0f) return 0f;
        float h = MathF.Min(1f, MathF.Sqrt(2f * InputState.Gravity * MathF.Abs(diff) / r.moveSpeed));
        return -MathF.Sign(diff) * h;                  // a positive axis turns the ship clockwise
    }

    void Stop(Rocket3D? r)
    {
        if (steering) { Input.FeedAxis("Horizontal", null); steering = false; }
        if (firing) { firing = false; r?.shootButtonReleased(); }
    }

    public override void OnDisable() => Stop(IsAlive(rocket) ? rocket : null);
}
