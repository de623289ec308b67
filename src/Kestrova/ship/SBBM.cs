namespace Kestrova;

/// <summary>The battery's flat-world missile: damages asteroids without a roll or a popup, is spent on shields and pickups;
/// enemies and everything else only shake the camera.</summary>
public class SBBM : Behaviour, ITriggerReceiver2D
{
    public int damage;
    public GameObject? hitParticleEffect;
    bool spent;

    public override void Start() => Destroy(gameObject, 2f);

    public void OnTriggerEnter2D(Collider2D other) =>
        Impact.PlainTouch<Asteroids, float>(ref spent, this, other.gameObject, "Asteroid", damage, damage, hitParticleEffect);

    public void SpawnParticleEffect() => ProjectileHits.SpawnFlatEffect(hitParticleEffect, transform.position);
}
