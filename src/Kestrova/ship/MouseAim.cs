namespace Kestrova;

/// <summary>Mouse aim: the ship turns towards the pointer's bearing from the planet at its own turning speed, through the
/// same horizontal axis the keys feed, and the left button fires where it is not on a widget. Either ship: the asteroid
/// game's <see cref="rocket"/> or the flat world's <see cref="flatRocket"/> (whose stick the keys' axis pushes).</summary>
public class MouseAim : Behaviour
{
    public Rocket3D? rocket;
    public Rocket? flatRocket;
    /// <summary>Closer than this (degrees) counts as on target.</summary>
    public float deadZone = 0.25f;
    bool steering, firing;

    // what aiming needs of a ship, whichever it is (a struct of references: nothing is allocated per frame)
    readonly record struct Ship(Rocket3D? asteroidShip, Rocket? flatShip)
    {
        public Transform pivot => asteroidShip is not null ? asteroidShip.transform : flatShip!.transform;
        public GameObject? sprite => asteroidShip is not null ? asteroidShip.rocketSprite : flatShip!.rocketSprite;
        public float moveSpeed => asteroidShip?.moveSpeed ?? flatShip!.moveSpeed;
        public bool canMove => asteroidShip?.canMove ?? flatShip!.canMove;
        public void held() { if (asteroidShip is not null) asteroidShip.shootButtonHeld(); else flatShip!.shootButtonHeld(); }
        public void released() { if (asteroidShip is not null) asteroidShip.shootButtonReleased(); else flatShip!.shootButtonReleased(); }
    }

    Ship? Current() =>
        IsAlive(rocket) ? new Ship(rocket, null) : IsAlive(flatRocket) ? new Ship(null, flatRocket) : null;

    public override void Update()
    {
        var r = Current();
        bool on = Settings.current.mouseAim && r is { canMove: true } && Game.g is not { isPaused: true };
        if (!on || r is not { } ship) { Stop(r); return; }

        var es = EventSystem.Of(gameObject);
        Vector2 pointer = new(Input.mousePosition.X, Input.mousePosition.Y);
        bool overWidget = es?.IsOverWidget(pointer) == true;

        // a turn key held wins over the pointer until it is let go; a pointer on a widget (the stick, a button) is
        // working that widget, not aiming
        bool keys = Input.GetButton(Controls.TurnLeft) || Input.GetButton(Controls.TurnRight);
        float? target = keys || overWidget ? null : AxisTowardsPointer(ship);
        Input.FeedAxis("Horizontal", target);
        steering = target is not null;

        if (Input.GetMouseButtonDown(0) && !overWidget) { firing = true; ship.held(); }
        if (firing && !Input.GetMouseButton(0)) { firing = false; ship.released(); }
    }

    /// <summary>The axis value that turns the ship onto the pointer's bearing and stops it there: the axis eases back to
    /// zero at a fixed rate, so it is held no higher than what can still be brought to zero in the angle that is left.</summary>
    float? AxisTowardsPointer(Ship r)
    {
        var cam = Camera.main;
        if (cam is null || r.sprite is null) return null;
        Vector3 centre = r.pivot.position;
        Vector3 p = cam.ScreenToWorldPoint(Input.mousePosition) - centre;
        Vector3 ship = r.sprite.transform.position - centre;
        if (p.X * p.X + p.Y * p.Y < 1e-6f || ship.X * ship.X + ship.Y * ship.Y < 1e-6f) return 0f;
        float want = Maths.Atan2(p.Y, p.X) * (180f / MathF.PI);
        float have = Maths.Atan2(ship.Y, ship.X) * (180f / MathF.PI);
        float diff = Maths.DeltaAngle(have, want);     // counter-clockwise positive
        if (!float.IsFinite(diff)) return null;        // a pointer that is nowhere (NaN, infinite) aims nowhere
        if (MathF.Abs(diff) < deadZone || r.moveSpeed <= 0f) return 0f;
        float h = MathF.Min(1f, MathF.Sqrt(2f * InputState.Gravity * MathF.Abs(diff) / r.moveSpeed));
        return -MathF.Sign(diff) * h;                  // a positive axis turns the ship clockwise
    }

    void Stop(Ship? r)
    {
        if (steering) { Input.FeedAxis("Horizontal", null); steering = false; }
        if (firing) { firing = false; r?.released(); }
    }

    public override void OnDisable() => Stop(Current());
}
