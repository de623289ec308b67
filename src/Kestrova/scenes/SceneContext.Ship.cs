namespace Kestrova;

// What the ship part leaves for the parts after it (the last layout pass, the defences).
public sealed partial class SceneContext
{
    public Rocket3D? rocket;
    public GameObject? rocketSprite;
    /// <summary>Where reload and store messages appear; named "MessagePopupLocation".</summary>
    public GameObject? messagePopupLocation;
    public Joystick? shipJoystick;
    public GameObject? fireButton, missileButton, reloadPrimaryButton, reloadSecondaryButton;
    public Text? primaryAmmoText, secondaryAmmoText;
    public GameObject? reloadPrimaryMessage, reloadSecondaryMessage;
}
