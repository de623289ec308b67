namespace Kestrova;

/// <summary>Keys for what the HUD's buttons do, for players without the on-screen controls: missile, the two reloads and
/// the store. Each acts only when its button could be pressed.</summary>
public class HudKeys : Behaviour
{
    public Rocket3D? rocket;

    public override void Update()
    {
        // the store's toggle is there for the whole run, and closes the store it opened
        if (Input.GetButtonDown(Controls.Store) && UI.ui is { } ui && IsAlive(ui.shopButton) && ui.shopButton.activeInHierarchy) ui.CheckShopUI();

        if (rocket is not { canMove: true } r || !IsAlive(r) || Game.g is { isPaused: true }) return;
        if (Input.GetButtonDown(Controls.Missile)) r.ShootMissile();
        if (Input.GetButtonDown(Controls.ReloadRounds)) r.ReloadPrimary();
        if (Input.GetButtonDown(Controls.ReloadMissiles)) r.ReloadSecondary();
    }
}
