namespace Kestrova;

/// <summary>What a projectile can wound: asteroids take float damage, flat-world enemies and pickups whole points.</summary>
public interface IDamageable<in TAmount>
{
    void TakeDamage(TAmount dmg);
}
