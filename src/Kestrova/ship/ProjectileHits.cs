namespace Kestrova;

/// <summary>What every projectile of the ship does on a hit: the critical roll and the hit effect facing the planet.</summary>
public static class ProjectileHits
{
    /// <summary>critChance is a percentage: a draw of 0..99 below it is critical.</summary>
    public static bool RollCritical(int critChance) => Random.Range(0, 100) < critChance;

    /// <summary>The projectiles share one collision layer that ignores itself: rounds of a volley start inside each other.
    /// The batteries' range volumes are on it too, so a round leaving its own battery's range shakes nothing.</summary>
    public static bool IsProjectile(GameObject touched) =>
        touched.GetComponentInParent<AsteroidBusterBullet_3D>() is not null || touched.GetComponentInParent<HomingMissile3D>() is not null
        || touched.GetComponent<PointDefenseBattery>() is not null || touched.GetComponent<SBBMBattery>() is not null;

    public static void SpawnEffect(GameObject? effect, Vector3 position)
    {
        if (effect is null) return;
        var fx = EngineObject.Instantiate(effect, position, Quaternion.Identity);
        var planet = NewPlanet.p is { } p && EngineObject.IsAlive(p) ? p.transform.position : Vector3.Zero;
        fx.transform.rotation = Quaternion.LookRotation(planet - position, Vector3.UnitY);
        EngineObject.Destroy(fx, 2f);
    }
}
