/*
 * Each Update turns the object and, once attackTimer has passed attackRate, pays for a shot and
 * calls Shoot, which sends a clone of bulletPrefab away from the world origin. Turning and firing
 * need a live Game with gameActive set, and the funds come from that same Game. The timers advance
 * outside that check, and OnEnable puts them back to zero, so a satellite switched on again starts
 * a new lifetime.
 */
namespace Kestrova;

/// <summary>Circles the planet and fires straight outwards through its muzzle at a fixed interval, paying for each shot;
/// with its timer on it switches itself off when its lifetime is over, showing the time left.</summary>
public class OrbitalSatellite : Behaviour
{
    public float moveSpeed = 5f;
    public GameObject? turretSprite;
    public float attackRate = 5f;
    float attackTimer;
    public float bulletSpeed = 28f;
    public float bulletSpread = 1f;
    public bool enableTimer = false;
    public float timeAlive = 60f;
    float timeAliveTimer;
    public string messageSuccess = "Orbital Satellite is now operational!";
    public string messageFail = "Not enough funds to purchase Orbital Satellite!";
    public float messageDuration = 30f;
    public GameObject? messagePopupObject;
    public GameObject? countdownTimerPlaceholderObject;
    public Text? countDownTimerText;
    public GameObject? bulletPrefab;
    public bool enableCost = true;
    public int missileCost = 85000;
    public static OrbitalSatellite? o;

    bool templateLogged, partsChecked;

    public override void Awake() => o = this;

    public override void OnEnable()
    {
        timeAliveTimer = 0f;
        attackTimer = 0f;
        if (enableTimer) NumberTexts.WarmCountdown(timeAlive);
        if (partsChecked) return;
        partsChecked = true;
        bool once = false;
        if (turretSprite is null) DefenceParts.Missing(this, "turretSprite", "its shots start at its own origin", ref once);
        // Missing sets the flag it is given, so without this reset a missing muzzle would silence
        // the line about the label.
        once = false;
        if (enableTimer && countDownTimerText is null) DefenceParts.Missing(this, "countDownTimerText", "its time left is not shown", ref once);
    }

    public override void Update()
    {
        var g = Game.g;
        if (IsAlive(g) && g.gameActive)
        {
            RotateTurret();
            // With too little money the timer is not reset and stays past attackRate, so the
            // satellite fires on the first Update where the balance covers missileCost; exactly
            // 85000 is enough at the default price.
            if (attackTimer > attackRate)
            {
                if (!enableCost)
                {
                    attackTimer = 0f;
                    Shoot();
                }
                else if (g.getBalance() >= (float)missileCost)
                {
                    if (bulletPrefab is not null) g.Debit(missileCost);   // a shot that cannot leave is not paid for
                    attackTimer = 0f;
                    Shoot();
                }
            }
        }
        if (enableTimer)
        {
            if (countDownTimerText is not null) countDownTimerText.text = NumberTexts.TwoDecimals(timeAlive - timeAliveTimer);
            if (timeAliveTimer >= timeAlive) gameObject.SetActive(false);
            timeAliveTimer += Time.deltaTime;
        }
        attackTimer += Time.deltaTime;
    }

    public void RotateTurret() => transform.eulerAngles = transform.eulerAngles + new Vector3(0f, 0f, -moveSpeed * Time.deltaTime);

    public void Shoot()
    {
        if (bulletPrefab is null)
        {
            DefenceParts.Missing(this, "bulletPrefab", "it cannot fire", ref templateLogged);
            return;
        }
        var from = turretSprite is not null ? turretSprite.transform.position : transform.position;
        var shot = Instantiate(bulletPrefab, from, transform.rotation);
        var body = shot.GetComponent<Rigidbody>();
        // The direction is the muzzle's position seen from the origin: (3, 4, 0) gives (0.6, 0.8,
        // 0), and at the default speed the shot leaves at 28 to 30.8 units per second. The zero
        // test avoids normalising a zero vector, which would yield NaN components.
        var outwards = from.LengthSquared() > 0f ? Vector3.Normalize(from) : Vector3.Zero;
        if (body is not null) body.velocity = outwards * bulletSpeed * Random.Range(1f, 1.1f);
    }
}
