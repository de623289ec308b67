namespace Kestrova;

/// <summary>The ship's missile and reload keys, for players without the on-screen buttons: they do what the buttons do.</summary>
public class ShipKeys : Behaviour
{
    public Rocket3D? rocket;

    public override void Update()
    {
        if (rocket is not { canMove: true } r || !IsAlive(r) || Game.g is { isPaused: true }) return;
        if (Input.GetButtonDown(Controls.Missile)) r.ShootMissile();
        if (Input.GetButtonDown(Controls.ReloadRounds)) r.ReloadPrimary();
        if (Input.GetButtonDown(Controls.ReloadMissiles)) r.ReloadSecondary();
    }
}
