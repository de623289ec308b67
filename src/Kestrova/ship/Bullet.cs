namespace Kestrova;

/// <summary>The flat ship's and the turret's round: spent on the first enemy, shield or pickup it touches; asteroids and
/// everything else only shake the camera.</summary>
public class Bullet : Behaviour, ITriggerReceiver2D
{
    public int damage;
    public GameObject? hitParticleEffect;
    bool spent;

    public override void Start() => Destroy(gameObject, 2f);

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (spent) return;
        var touched = other.gameObject;
        if (touched.CompareTag("Enemy"))
        {
            touched.GetComponentInParent<Enemy>()?.TakeDamage(damage);
            Impact();
        }
        else if (touched.CompareTag("Shield"))
        {
            touched.GetComponentInParent<ShipShield>()?.ShieldHit();
            Impact();
        }
        else if (touched.CompareTag("Pickup"))
        {
            touched.GetComponentInParent<Pickup>()?.TakeDamage(damage);
            Impact();
        }
        // rounds of one volley start inside each other, but the rounds' layer does not meet itself; anything else only
        // shakes the camera
        else ProjectileHits.FlatShake();
    }

    void Impact()
    {
        spent = true;
        SpawnParticleEffect();
        Destroy(gameObject);
        ProjectileHits.FlatShake();
    }

    public void SpawnParticleEffect() => ProjectileHits.SpawnFlatEffect(hitParticleEffect, transform.position);
}
