namespace Kestrova;

/// <summary>The flat world's running pickups on the HUD, each with the seconds it has left: the turret, rapid fire and
/// the planet shield. It watches them come on and counts their known time down in game time; the text is written
/// only when a whole second changes.</summary>
public class ActivePickups : Behaviour
{
    public Text? label;
    float turretLeft, rapidLeft, shieldLeft;
    bool turretOn, rapidOn, shieldOn;
    int shownTurret = -1, shownRapid = -1, shownShield = -1;

    public override void Update()
    {
        if (label is null || Game.g is not { } g) return;
        float dt = Time.deltaTime;
        Track(IsAlive(g.turret) && g.turret.activeInHierarchy, ref turretOn, ref turretLeft, TurretTime(g), dt);
        Track(IsAlive(Rocket.r) && Rocket.r.canHoldFire, ref rapidOn, ref rapidLeft, ShipPivot.SpeedFireTime, dt);
        Track(IsAlive(g.planetShield) && g.planetShield.activeInHierarchy, ref shieldOn, ref shieldLeft, Game.PlanetShieldTime, dt);
        int t = Whole(turretOn, turretLeft), r = Whole(rapidOn, rapidLeft), s = Whole(shieldOn, shieldLeft);
        if (t == shownTurret && r == shownRapid && s == shownShield) return;
        shownTurret = t; shownRapid = r; shownShield = s;
        string text = "";
        if (t >= 0) text += "TURRET  " + t + " s\n";
        if (r >= 0) text += "RAPID FIRE  " + r + " s\n";
        if (s >= 0) text += "PLANET SHIELD  " + s + " s\n";
        label.text = text.TrimEnd('\n');
    }

    static float TurretTime(Game g) => IsAlive(g.turret) && g.turret.GetComponent<Turret>() is { } t ? t.timeAlive : 0f;

    static void Track(bool on, ref bool wasOn, ref float left, float lasts, float dt)
    {
        if (on && !wasOn) left = lasts;
        else if (on) left = MathF.Max(0f, left - dt);
        wasOn = on;
    }

    // -1: not running
    static int Whole(bool on, float left) => on ? (int)MathF.Ceiling(left) : -1;
}
