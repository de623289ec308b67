namespace Kestrova;

/// <summary>The flat ship's and the turret's round: spent on the first enemy, shield or pickup it touches; asteroids and
/// everything else only shake the camera.</summary>
public class Bullet : Behaviour, ITriggerReceiver2D
{
    public int damage;
    public GameObject? hitParticleEffect;
    bool spent;

    public override void Start() => Destroy(gameObject, 2f);

    public void OnTriggerEnter2D(Collider2D other) =>
        Impact.PlainTouch<Enemy, int>(ref spent, this, other.gameObject, "Enemy", damage, damage, hitParticleEffect);

    public void SpawnParticleEffect() => ProjectileHits.SpawnFlatEffect(hitParticleEffect, transform.position);
}
