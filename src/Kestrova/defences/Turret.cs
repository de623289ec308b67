namespace Kestrova;

/// <summary>The flat world's turret: circles the planet firing free rounds outwards with a sideways spread, and switches
/// itself off when its lifetime is over.</summary>
public class Turret : Behaviour
{
    public float moveSpeed;
    public GameObject? turretSprite;
    public float attackRate;
    float attackTimer;
    public float bulletSpeed;
    public float bulletSpread = 1;
    public float timeAlive;
    float timeAliveTimer;
    public GameObject? bulletPrefab;

    public override void OnEnable()
    {
        timeAliveTimer = 0f;
        attackTimer = 0f;
    }

    public override void Start()
    {
        if (turretSprite is null || bulletPrefab is null) Debug.Log("Turret: turretSprite or bulletPrefab is not set; it will not fire");
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (IsAlive(Game.g) && Game.g.gameActive)
        {
            RotateTurret();
            if (attackTimer >= attackRate)
            {
                attackTimer = 0f;
                Shoot();
            }
        }
        // Outside the run check, so the lifetime also passes while no run is active.
        if (timeAliveTimer >= timeAlive) gameObject.SetActive(false);
        attackTimer += dt;
        timeAliveTimer += dt;
    }

    public void RotateTurret() => transform.eulerAngles += new Vector3(0f, 0f, -moveSpeed * Time.deltaTime);

    public void Shoot()
    {
        if (turretSprite is null || bulletPrefab is null) return;
        var muzzle = turretSprite.transform.position;
        var round = Instantiate(bulletPrefab, muzzle, transform.rotation);
        // a volley of one: thrown outward through the muzzle with a sideways spread
        _ = new Volley(round.transform, muzzle, bulletSpeed, bulletSpread, out var velocity);
        Volley.SendFlat(round, velocity);
    }
}
