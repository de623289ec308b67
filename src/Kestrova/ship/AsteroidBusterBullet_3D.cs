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
        // destruction waits for the end of the frame; later contacts of the same step must not hit again
        if (spent) return;
        var touched = other.gameObject;
        if (touched.CompareTag("Asteroid"))
        {
            bool critical = ProjectileHits.RollCritical(critChance);
            damageApplied = critical ? critDamage : baseDamage;
            touched.GetComponentInParent<Asteroids>()?.TakeDamage(damageApplied);
            DamagePopup.Create(touched.transform.position, damageApplied, critical);
            Impact();
        }
        else if (touched.CompareTag("Shield"))
        {
            touched.GetComponentInParent<ShipShield>()?.ShieldHit();
            Impact();
        }
        // rounds of one volley start inside each other, and a battery's rounds inside its range, but neither layer
        // meets rounds; a missile or anything else only shakes the camera
        else CameraController.c?.Shake(0.1f, 0.25f, 20f);
    }

    void Impact()
    {
        spent = true;
        SpawnParticleEffect();
        Destroy(gameObject);
        CameraController.c?.Shake(0.1f, 0.25f, 20f);
    }

    public void SpawnParticleEffect() => ProjectileHits.SpawnEffect(hitParticleEffect, transform.position);
}
