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
    int ammoLoaded;
    GameObject? targetObject;
    float attackTimer;

    const string Bought = " for Point Defense Battery!";
    const string Short = " for Point Defense Battery! Need Σ";
    bool templateLogged, popupLogged, partsChecked;

    public override void Awake() => pdb = this;

    public override void OnEnable()
    {
        attackTimer = 0f;
        ammoLoaded = totalAmmo;
        messagePopupObject ??= GameObject.Find("MessagePopupLocation");
        NumberTexts.WarmRounds(totalAmmo);
        if (!partsChecked) { partsChecked = true; DefenceShots.CheckParts(this, turretSprite, ammoText); }
    }

    public void OnTriggerEnter(Collider other) => Consider(other);
    public void OnTriggerStay(Collider other) => Consider(other);
    public void OnTriggerExit(Collider other) => targetObject = null;

    // a destroyed target counts as none, so the next asteroid that reports takes its place
    void Consider(Collider other)
    {
        if (!IsAlive(targetObject) && other.gameObject.CompareTag("Asteroid")) targetObject = other.gameObject;
    }

    public override void Update()
    {
        var g = Game.g;
        if (!IsAlive(g) || !g.gameActive || !enable) return;
        if (IsAlive(targetObject))
        {
            if (ammoLoaded <= 0) enable = false;
            else if (attackTimer > firerate)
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
        AudioManager.am?.PlayPrimaryReload();
        if (ammoText is not null) ammoText.text = NumberFormat.Grouped(ammoLoaded);
        enable = true;
        MessagePopup.Create(at, "Spent Σ" + NumberFormat.Grouped(cost) + " to reload " + DefenceShots.Count(missing) + Bought, 10, true);
    }

    public int getAmmo() => ammoLoaded;

    public bool hasBullets() => ammoLoaded > 0;
}
