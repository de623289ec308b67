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
    int ammoLoaded;
    GameObject? targetObject;
    float attackTimer;

    const string Bought = " for SBBM Battery!";
    const string Short = " for SBBM Battery! Need Σ";
    bool templateLogged, popupLogged, partsChecked;

    public override void Awake() => sbbmb = this;

    public override void OnEnable()
    {
        attackTimer = 0f;
        ammoLoaded = totalAmmo;
        if (reloadText is not null) reloadText.text = "";
        messagePopupObject ??= GameObject.Find("MessagePopupLocation");
        NumberTexts.WarmRounds(totalAmmo);
        if (!partsChecked)
        {
            partsChecked = true;
            DefenceShots.CheckParts(this, turretSprite, ammoText);
            DefenceShots.CheckReloadLabel(this, reloadText);
        }
    }

    public void OnTriggerEnter(Collider other) => Consider(other);
    public void OnTriggerStay(Collider other) => Consider(other);
    public void OnTriggerExit(Collider other) => targetObject = null;

    void Consider(Collider other)
    {
        if (!IsAlive(targetObject) && other.gameObject.CompareTag("Asteroid")) targetObject = other.gameObject;
    }

    public override void Update()
    {
        var g = Game.g;
        if (IsAlive(g) && g.gameActive && enable && IsAlive(targetObject))
        {
            if (ammoLoaded <= 0)
            {
                if (reloadText is not null) reloadText.text = "Reload";
            }
            else
            {
                if (reloadText is not null) reloadText.text = "";
                if (attackTimer > firerate)
                {
                    if (!enableCost)
                    {
                        attackTimer = 0f;
                        Shoot(targetObject);
                    }
                    else if (g.getBalance() >= (float)projectileCost)
                    {
                        if (projectilePrefab is not null) g.Debit(projectileCost);   // a shot that cannot leave is not paid for
                        attackTimer = 0f;
                        Shoot(targetObject);
                    }
                }
            }
        }
        attackTimer += Time.deltaTime;
    }

    public void Shoot(GameObject target)
    {
        if (!DefenceShots.Fire(this, projectilePrefab, turretSprite, target, bulletVelocity, ref templateLogged)) return;
        ammoLoaded -= 1;
        if (ammoText is not null) ammoText.text = NumberTexts.Rounds(ammoLoaded);
    }

    public void reload()
    {
        int missing = totalAmmo - ammoLoaded;
        if (missing <= 0) return;
        if (!DefenceShots.PayForReload(this, messagePopupObject, ref popupLogged, projectileCost, missing, Short, out var at, out float cost)) return;
        ammoLoaded += missing;
        AudioManager.am?.PlaySecondaryReload();
        if (ammoText is not null) ammoText.text = NumberFormat.Grouped(ammoLoaded);
        enable = true;
        MessagePopup.Create(at, "Spent Σ" + NumberFormat.Grouped(cost) + " to reload " + DefenceShots.Count(missing) + Bought, 10, true);
    }

    public int getAmmo() => ammoLoaded;

    public bool hasBullets() => ammoLoaded > 0;
}
