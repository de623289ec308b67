namespace Kestrova;

/// <summary>The primary round: flies on its launch velocity for two seconds and spends itself on the first asteroid or shield.</summary>
public class AsteroidBusterBullet_3D : Behaviour, ITriggerReceiver
{
    public float baseDamage = 10;
    public float critDamage = 20;
    public int critChance = 5;
    public GameObject? hitParticleEffect;
    float damageApplied;
    bool spent;

    public override void Start() => Destroy(gameObject, 2f);

    public void OnTriggerEnter(Collider other)
    {
        if (spent) return;
        var touched = other.gameObject;
        if (touched.CompareTag("Asteroid")) damageApplied = ProjectileHits.Strike(touched, baseDamage, critDamage, critChance);
        else if (!ProjectileHits.HitShield(touched))
        {
            // rounds of one volley start inside each other, and a battery's rounds inside its range, but neither layer
            // meets rounds; a missile or anything else only shakes the camera
            ProjectileHits.Shake();
            return;
        }
        Impact.Land(ref spent, this, hitParticleEffect);
        ProjectileHits.Shake();
    }

    public void SpawnParticleEffect() => ProjectileHits.SpawnEffect(hitParticleEffect, transform.position);
}
