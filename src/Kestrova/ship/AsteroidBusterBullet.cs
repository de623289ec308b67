namespace Kestrova;

/// <summary>The flat world's primary round: rolls for a critical hit on asteroids and pickups, and is spent on the first
/// asteroid, shield or pickup it touches. Anything else only shakes the camera.</summary>
public class AsteroidBusterBullet : Behaviour, ITriggerReceiver2D
{
    public int baseDamage = 1;
    public int critDamage = 3;
    public int critChance = 5;
    public GameObject? hitParticleEffect;
    int damageApplied;
    bool spent;

    public override void Start() => Destroy(gameObject, 2f);

    public void OnTriggerEnter2D(Collider2D other)
    {
        // destruction waits for the end of the frame; later contacts of the same step must not hit again
        if (spent) return;
        var touched = other.gameObject;
        if (touched.CompareTag("Asteroid"))
        {
            bool critical = Roll();
            touched.GetComponentInParent<Asteroids>()?.TakeDamage(damageApplied);
            DamagePopup.Create(touched.transform.position, damageApplied, critical);
            Impact();
        }
        else if (touched.CompareTag("Shield"))
        {
            touched.GetComponentInParent<ShipShield>()?.ShieldHit();
            Impact();
        }
        else if (touched.CompareTag("Pickup"))
        {
            // a roll of its own, so the pickup never takes what an earlier hit left behind
            Roll();
            touched.GetComponentInParent<Pickup>()?.TakeDamage(damageApplied);
            Impact();
        }
        // rounds of one volley start inside each other, but the rounds' layer does not meet itself; anything else only
        // shakes the camera
        else ProjectileHits.FlatShake();
    }

    bool Roll()
    {
        bool critical = ProjectileHits.RollCritical(critChance);
        damageApplied = critical ? critDamage : baseDamage;
        return critical;
    }

    void Impact()
    {
        spent = true;
        SpawnParticleEffect();
        Destroy(gameObject);
        ProjectileHits.FlatShake();
    }

    public void SpawnParticleEffect() => ProjectileHits.SpawnEffect(hitParticleEffect, transform.position);
}
