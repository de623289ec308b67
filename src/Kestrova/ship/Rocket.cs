namespace Kestrova;

/// <summary>The flat world's ship: a pivot at the planet turned by the on-screen stick, paying for every round it fires.
/// Speed fire (from a pickup) throws three rounds a shot and charges for every tick the trigger is held.</summary>
public class Rocket : Behaviour, IHoldFire
{
    public float moveSpeed;
    public float attackRate;
    /// <summary>
    /// Seconds since the last shot. It starts at zero, so the first shot also has to wait out
    /// attackRate.
    /// </summary>
    float attackTimer;
    public float bulletSpeed;
    public float bulletSpread = 1;
    public bool canMove;
    public GameObject? rocketSprite;
    public bool canHoldFire;
    public bool isShootButtonHeld;
    public Joystick? joystick;
    public GameObject? bulletPrefab;
    public bool enableCost = true;
    public int bulletCost = 10000;
    float horizontal;

    public static Rocket? r;

    public override void Awake() => r = this;

    public override void Start()
    {
        if (rocketSprite is null || bulletPrefab is null)
            Debug.Log("Rocket: rocketSprite or bulletPrefab is not set; the ship will not fire");
        if (joystick is null) Debug.Log("Rocket: no joystick set; the ship cannot turn");
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (canMove) Turn(dt);
        // The space key counts only in the frame it goes down, while the button flag stays up
        // until shootButtonReleased, so only the button repeats fire.
        bool trigger = Input.GetKeyDown(KeyCode.Space) || isShootButtonHeld;
        if (!canHoldFire)
        {
            if (trigger && canMove && attackTimer > attackRate)
            {
                if (!enableCost) Fire();
                else if (CanPay())
                {
                    Game.g!.Debit(bulletCost);
                    Fire();
                }
            }
        }
        else if (trigger)
        {
            // speed fire pays for every tick the trigger is held, whether a round leaves or not
            bool paid = !enableCost;
            // Charging ignores attackTimer: at a bulletCost of 10000, thirty held frames cost
            // 300000, however few rounds attackRate lets out.
            if (enableCost && CanPay())
            {
                Game.g!.Debit(bulletCost);
                paid = true;
            }
            if (paid && attackTimer > attackRate) Fire();
        }
        attackTimer += dt;
    }

    void Fire()
    {
        attackTimer = 0f;
        Shoot();
    }

    // a paid single shot needs a balance at least equal to its price
    bool CanPay()
    {
        if (!IsAlive(Game.g))
        {
            OnceLog.Say("Rocket: no Game (Game.g) to pay for the shots; the ship holds its fire");
            return false;
        }
        return Game.g.getBalance() >= (float)bulletCost;
    }

    void Turn(float dt)
    {
        horizontal = ShipPivot.Stick(joystick);
        ShipPivot.Turn(transform, moveSpeed, horizontal, dt);
        ShipPivot.Lean(rocketSprite, horizontal);
    }

    public void shootButtonHeld() => isShootButtonHeld = true;

    public void shootButtonReleased() => isShootButtonHeld = false;

    public void Shoot()
    {
        if (rocketSprite is null || bulletPrefab is null) return;
        var muzzle = rocketSprite.transform.position;
        var first = Instantiate(bulletPrefab, muzzle, transform.rotation);
        var volley = new Volley(first.transform, muzzle, bulletSpeed, bulletSpread, out var velocity);
        Volley.SendFlat(first, velocity);
        if (canHoldFire)
        {
            // two more, all three with the one sideways offset
            for (int i = 0; i < 2; i++)
            {
                var round = Instantiate(bulletPrefab, muzzle, rocketSprite.transform.rotation);
                Volley.SendFlat(round, volley.Next());
            }
        }
        // the flat world's game-over counts its rounds as the asteroid field's does
        if (IsAlive(Game.g)) for (int i = canHoldFire ? 3 : 1; i > 0; i--) Game.g.incrementShots();
        if (IsAlive(AudioManager.am)) AudioManager.am.PlayPrimaryShoot();
    }

    public void ActivateSpeedFire()
    {
        if (canHoldFire) return;
        StartCoroutine(ShipPivot.SpeedFire(this));
    }

    bool IHoldFire.HoldFire { set => canHoldFire = value; }
}
