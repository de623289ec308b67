namespace Kestrova;

/// <summary>What every projectile of the ship does on a hit: the critical roll and the hit effect facing the planet.</summary>
public static class ProjectileHits
{
    /// <summary>critChance is a percentage: a draw of 0..99 below it is critical.</summary>
    public static bool RollCritical(int critChance) => Random.Range(0, 100) < critChance;

    public static void SpawnEffect(GameObject? effect, Vector3 position)
    {
        if (effect is null) return;
        var fx = EngineObject.Instantiate(effect, position, Quaternion.Identity);
        var planet = NewPlanet.p is { } p && EngineObject.IsAlive(p) ? p.transform.position : Vector3.Zero;
        fx.transform.rotation = Quaternion.LookRotation(planet - position, Vector3.UnitY);
        EngineObject.Destroy(fx, 2f);
    }
}
