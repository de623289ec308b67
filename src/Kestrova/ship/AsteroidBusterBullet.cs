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
        if (spent) return;
        var touched = other.gameObject;
        if (touched.CompareTag("Asteroid")) damageApplied = ProjectileHits.Strike(touched, baseDamage, critDamage, critChance);
        else if (touched.CompareTag("Pickup"))
        {
            // a roll of its own, so the pickup never takes what an earlier hit left behind
            damageApplied = ProjectileHits.RollDamage(baseDamage, critDamage, critChance, out _);
            ProjectileHits.HitPickup(touched, damageApplied);
        }
        else if (!ProjectileHits.HitShield(touched))
        {
            // rounds of one volley start inside each other, but the rounds' layer does not meet itself
            ProjectileHits.FlatShake();
            return;
        }
        Impact.Land(ref spent, this, hitParticleEffect);
        ProjectileHits.FlatShake();
    }

    public void SpawnParticleEffect() => ProjectileHits.SpawnEffect(hitParticleEffect, transform.position);
}
