/*
 * Update takes the asteroid held by the trigger callbacks, sets the reload label from the state of
 * the magazine, and fires through the shared Battery struct when rounds and timer allow. Running
 * empty leaves enable as it is, so only the round count holds back the shots until reload fills
 * the magazine.
 */
namespace Kestrova;

/// <summary>The slow missile battery: like the point-defence battery, but it never switches itself off; with an empty
/// magazine it asks for a reload while a target is in range.</summary>
public class SBBMBattery : Behaviour, ITriggerReceiver
{
    public static SBBMBattery? sbbmb;

    public bool enable = true;
    public GameObject? turretSprite;
    public GameObject? messagePopupObject;
    public GameObject? ammoPlaceholderObject;
    public Text? ammoText;
    public GameObject? reloadTextPlaceholderObject;
    public Text? reloadText;
    public bool enableCost = false;
    public int projectileCost = 250000;
    public GameObject? projectilePrefab;
    public float firerate = 5f;
    public float bulletVelocity = 3.8f;
    public int totalAmmo = 20;
    Live<GameObject> targetObject;   // a rock handed out again by its pool is another target
    Battery battery;

    const string Bought = " for SBBM Battery!";
    const string Short = " for SBBM Battery! Need Σ";

    public override void Awake() => sbbmb = this;

    public override void OnEnable()
    {
        // Arm has to run on each activation, as it refills the magazine and zeroes the timer; its
        // result only decides whether the scene parts are checked below.
        bool first = battery.Arm(totalAmmo, ref messagePopupObject);
        if (reloadText is not null) reloadText.text = "";
        if (!first) return;
        DefenceParts.CheckParts(this, turretSprite, ammoText);
        DefenceParts.CheckReloadLabel(this, reloadText);
    }

    public void OnTriggerEnter(Collider other) => Battery.Consider(ref targetObject, other);
    public void OnTriggerStay(Collider other) => Battery.Consider(ref targetObject, other);
    /// <summary>
    /// Clears the target whichever collider leaves; an asteroid still in range is taken up again by
    /// the next OnTriggerStay.
    /// </summary>
    public void OnTriggerExit(Collider other) => targetObject = default;

    public override void Update()
    {
        var g = Game.g;
        if (IsAlive(g) && g.gameActive && enable && targetObject.value is { } target)
        {
            bool empty = battery.ammoLoaded <= 0;
            if (reloadText is not null) reloadText.text = empty ? "Reload" : "";
            if (!empty && battery.Trigger(g, firerate, enableCost, projectileCost, projectilePrefab)) Shoot(target);
        }
        // Runs outside the check, so time without a target counts towards firerate: after more
        // than 5 idle seconds a loaded battery can fire on the first Update that sees an asteroid.
        battery.attackTimer += Time.deltaTime;
    }

    public void Shoot(GameObject target) => battery.Shoot(this, projectilePrefab, turretSprite, target, bulletVelocity, ammoText);

    public void reload()
    {
        // With 3 of 20 rounds left the price is 17 x 250000 = 4,250,000, which the balance must
        // exceed; otherwise nothing is loaded and enable is unchanged.
        if (battery.Reload(this, messagePopupObject, projectileCost, totalAmmo, ammoText, Short, Bought, static () => AudioManager.am?.PlaySecondaryReload()))
            enable = true;
    }

    public int getAmmo() => battery.ammoLoaded;

    public bool hasBullets() => battery.ammoLoaded > 0;
}
