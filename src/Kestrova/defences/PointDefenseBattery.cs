/*
 * Trigger callbacks keep one asteroid in targetObject, and Update spends rounds on it through the
 * shared Battery struct, which holds the magazine and the attack timer. OnEnable fills that
 * magazine, so it has to run before Update finds anything to fire.
 */
namespace Kestrova;

/// <summary>The rapid-fire battery: engages one asteroid in its range at a time and switches itself off on an empty magazine
/// until a paid reload.</summary>
public class PointDefenseBattery : Behaviour, ITriggerReceiver
{
    public static PointDefenseBattery? pdb;

    public bool enable = true;
    public GameObject? turretSprite;
    public GameObject? messagePopupObject;
    public GameObject? ammoPlaceholderObject;
    public Text? ammoText;
    public bool enableCost = false;
    public int projectileCost = 1000;
    public GameObject? projectilePrefab;
    public float firerate = 0.08f;
    public float bulletVelocity = 4.6f;
    public int totalAmmo = 5000;
    Live<GameObject> targetObject;   // a rock handed out again by its pool is another target
    Battery battery;

    const string Bought = " for Point Defense Battery!";
    const string Short = " for Point Defense Battery! Need Σ";

    public override void Awake() => pdb = this;

    public override void OnEnable()
    {
        if (battery.Arm(totalAmmo, ref messagePopupObject)) DefenceParts.CheckParts(this, turretSprite, ammoText);
    }

    public void OnTriggerEnter(Collider other) => Battery.Consider(ref targetObject, other);
    public void OnTriggerStay(Collider other) => Battery.Consider(ref targetObject, other);
    public void OnTriggerExit(Collider other) => targetObject = default;

    public override void Update()
    {
        var g = Game.g;
        if (!IsAlive(g) || !g.gameActive || !enable) return;
        if (targetObject.value is { } target)
        {
            // Once enable is false, Update returns at the top, so the attack timer stands still
            // too until a successful reload sets enable again.
            if (battery.ammoLoaded <= 0) enable = false;
            else if (battery.Trigger(g, firerate, enableCost, projectileCost, projectilePrefab)) Shoot(target);
        }
        // Added after a shot has reset the timer, and also with no target held. At 60 frames a
        // second five frames make 0.083, just past the default 0.08, so a held target is fired at
        // on every fifth Update.
        battery.attackTimer += Time.deltaTime;
    }

    public void Shoot(GameObject target) => battery.Shoot(this, projectilePrefab, turretSprite, target, bulletVelocity, ammoText);

    public void reload()
    {
        // Reload charges for the missing rounds whatever enableCost says: with 4000 of 5000 left
        // the price is 1000 x 1000 = 1,000,000, and the balance must exceed it.
        if (battery.Reload(this, messagePopupObject, projectileCost, totalAmmo, ammoText, Short, Bought, static () => AudioManager.am?.PlayPrimaryReload()))
            enable = true;
    }

    public int getAmmo() => battery.ammoLoaded;

    public bool hasBullets() => battery.ammoLoaded > 0;
}
