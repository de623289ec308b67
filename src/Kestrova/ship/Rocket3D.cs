/*
 * Turns the ship round the planet, fires its gun and keeps the loaded counts that the missile and
 * reload code also uses. Awake fills both magazines and writes their labels; from then on Update
 * applies the steering, then fires if the trigger is down and the interval has passed, and only
 * then advances the timer. Shoot sends either a single round or, while canHoldFire is set, a
 * volley whose velocities come from Volley. ActivateSpeedFire starts the ShipPivot coroutine that
 * sets that flag and clears it again through IHoldFire.
 */
namespace Kestrova;

/// <summary>The player's gun platform: a pivot at the planet that turns the ship round it, with a magazine gun and homing missiles.</summary>
public partial class Rocket3D : Behaviour, IHoldFire
{
    public static Rocket3D? r;

    public float moveSpeed = 200;
    /// <summary>
    /// Game time since Update last fired. It starts at 0, so the first shot also waits out
    /// primaryFireRate.
    /// </summary>
    float attackTimer;
    public float primarySpread = 1;
    public bool canMove;
    public GameObject? rocketSprite;
    /// <summary>The look's own animation (the engine flame); the ship's code never drives it.</summary>
    public FlipBook? anim;
    public bool canHoldFire;
    /// <summary>
    /// Stays set from shootButtonHeld until shootButtonReleased, which lets Update repeat the fire
    /// in between.
    /// </summary>
    public bool isPrimaryButtonHeld;
    public Joystick? joystick;
    public GameObject? messagePopupObject;

    public string primaryName = "";
    public GameObject? primaryPrefab;
    public string primaryNameShort = "";
    public bool enablePrimaryCost = true;
    public int primaryCost = 10000;
    public float primaryFireRate = 0.4f;
    public float primarySpeed = 22;
    public int primaryAmmo = 1000;
    public int primaryBarrells = 2;
    public Text? primaryAmmoText;
    public GameObject? reloadPrimaryMessage;

    public bool enableSecondary = true;
    public string secondaryName = "";
    public GameObject? secondaryPrefab;
    public string secondaryNameShort = "";
    public bool enableSecondaryCost = true;
    public int secondaryCost = 80000;
    public float secondaryFireRate = 1;
    public float secondarySpeed = 8;
    public int secondaryAmmo = 10;
    public int secondaryBarrells = 1;
    public Text? secondaryAmmoText;
    public GameObject? reloadSecondaryMessage;

    float horizontal;
    float horizontalJoy;
#pragma warning disable CS0169 // declared with the ship's inputs; nothing reads it yet
    float vertical;
#pragma warning restore CS0169
    int primaryLoaded;
    int secondaryLoaded;

    public override void Awake()
    {
        r = this;
        // The counts must be full before the labels are written, because a label method prepares
        // its texts only when the count equals the magazine size.
        primaryLoaded = primaryAmmo;
        secondaryLoaded = secondaryAmmo;
        WritePrimaryLabel();
        WriteSecondaryLabel();
        if (rocketSprite is null || primaryPrefab is null || secondaryPrefab is null)
            Debug.Log("Rocket3D: rocketSprite, primaryPrefab or secondaryPrefab is not set; that weapon will not fire");
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (canMove) Turn(dt);
        // With the button held, frames of 0.15 s and a rate of 0.4, the checks after a shot see
        // 0.15, 0.30 and 0.45, so every third frame fires.
        if ((Input.GetButtonDown(Controls.Fire) || isPrimaryButtonHeld) && canMove && attackTimer > primaryFireRate)
        {
            attackTimer = 0f;
            Shoot();
        }
        // Runs even while the ship may not move, so a shot can be ready as soon as canMove is set.
        attackTimer += dt;
    }

    void Turn(float dt)
    {
        horizontal = Input.GetAxis("Horizontal");
        horizontalJoy = ShipPivot.Stick(joystick);
        // the two inputs are applied one after the other, so they add; the lean follows the stick alone
        ShipPivot.Turn(transform, moveSpeed, horizontal, dt);
        // At moveSpeed 200 and dt 0.02, a full axis and a full stick each turn the pivot by -4,
        // together -8.
        ShipPivot.Turn(transform, moveSpeed, horizontalJoy, dt);
        ShipPivot.Lean(rocketSprite, horizontalJoy);
    }

    public void shootButtonHeld() => isPrimaryButtonHeld = true;

    public void shootButtonReleased() => isPrimaryButtonHeld = false;

    public bool hasBullets() => primaryLoaded > 0;

    /// <summary>
    /// Does not look at the fire interval; Update does that before calling.
    /// </summary>
    public void Shoot()
    {
        if (primaryLoaded < 1)
        {
            reloadPrimaryMessage?.SetActive(true);
            return;
        }
        reloadPrimaryMessage?.SetActive(false);
        if (rocketSprite is null || primaryPrefab is null) return;

        var muzzle = rocketSprite.transform.position;
        var first = Instantiate(primaryPrefab, muzzle, transform.rotation);
        // Needs the first round to exist already, since the sideways offset is drawn along that
        // round's own right axis.
        var volley = new Volley(first.transform, muzzle, primarySpeed, primarySpread, out var velocity);

        if (!canHoldFire)
        {
            primaryLoaded -= 1;
            Volley.Send(first, velocity);
            Game.g?.incrementShots();
        }
        else
        {
            // the first round of a volley is free and uncounted; the others share its sideways offset
            Volley.Send(first, velocity);
            // Starts at 1 because the first round is already out: with four barrels the loop runs
            // three times, so four rounds fly and three leave the magazine.
            for (int barrel = 1; barrel < primaryBarrells; barrel++)
            {
                var round = Instantiate(primaryPrefab, muzzle, rocketSprite.transform.rotation);
                var next = volley.Next();
                primaryLoaded -= 1;
                Volley.Send(round, next);
                Game.g?.incrementShots();
            }
        }
        WritePrimaryLabel();
        AudioManager.am?.PlayPrimaryShoot();
    }

    public void ActivateSpeedFire()
    {
        // Without this guard, a second activation at 3 s would be cut short when the first
        // coroutine clears the flag at 5 s.
        if (canHoldFire) return;
        StartCoroutine(ShipPivot.SpeedFire(this));
    }

    bool IHoldFire.HoldFire { set => canHoldFire = value; }

    void WritePrimaryLabel()
    {
        if (primaryAmmoText is null) return;
        // the labels of a whole magazine are made once, so a held trigger makes no garbage
        if (primaryLoaded == primaryAmmo) NumberTexts.WarmAmmo(primaryAmmo, primaryNameShort);
        primaryAmmoText.text = NumberTexts.Ammo(primaryLoaded, primaryNameShort);
    }

    void WriteSecondaryLabel()
    {
        if (secondaryAmmoText is null) return;
        if (secondaryLoaded == secondaryAmmo) NumberTexts.WarmAmmo(secondaryAmmo, secondaryNameShort);
        secondaryAmmoText.text = NumberTexts.Ammo(secondaryLoaded, secondaryNameShort);
    }
}
