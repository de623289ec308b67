namespace Kestrova;

/// <summary>What every projectile of the ship does on a hit: the critical roll, the hit effect facing the planet, the
/// search for the nearest asteroid.</summary>
public static class ProjectileHits
{
    /// <summary>critChance is a percentage: a draw of 0..99 below it is critical.</summary>
    public static bool RollCritical(int critChance) => Random.Range(0, 100) < critChance;

    /// <summary>The damage of one hit after its critical roll.</summary>
    public static int RollDamage(int baseDamage, int critDamage, int critChance, out bool critical)
    {
        critical = RollCritical(critChance);
        return critical ? critDamage : baseDamage;
    }

    /// <summary>A rolled hit on the touched asteroid with its damage popup (whole points); the damage dealt.</summary>
    public static int Strike(GameObject asteroid, int baseDamage, int critDamage, int critChance)
    {
        int dealt = RollDamage(baseDamage, critDamage, critChance, out bool critical);
        asteroid.GetComponentInParent<Asteroids>()?.TakeDamage(dealt);
        DamagePopup.Create(asteroid.transform.position, dealt, critical);
        return dealt;
    }

    /// <summary>As the whole-point <see cref="Strike(GameObject, int, int, int)"/>, in float damage and its popup.</summary>
    public static float Strike(GameObject asteroid, float baseDamage, float critDamage, int critChance)
    {
        bool critical = RollCritical(critChance);
        float dealt = critical ? critDamage : baseDamage;
        asteroid.GetComponentInParent<Asteroids>()?.TakeDamage(dealt);
        DamagePopup.Create(asteroid.transform.position, dealt, critical);
        return dealt;
    }

    /// <summary>A ship shield touched takes the hit; false when the object is not one.</summary>
    public static bool HitShield(GameObject touched)
    {
        if (!touched.CompareTag("Shield")) return false;
        touched.GetComponentInParent<ShipShield>()?.ShieldHit();
        return true;
    }

    /// <summary>A pickup touched takes <paramref name="damage"/>; false when the object is not one.</summary>
    public static bool HitPickup(GameObject touched, int damage)
    {
        if (!touched.CompareTag("Pickup")) return false;
        touched.GetComponentInParent<Pickup>()?.TakeDamage(damage);
        return true;
    }

    /// <summary>The hit effect, turned to face the asteroid game's planet.</summary>
    public static void SpawnEffect(GameObject? effect, Vector3 position) =>
        SpawnEffect(effect, position, NewPlanet.p is { } p && EngineObject.IsAlive(p) ? p.transform.position : Vector3.Zero);

    /// <summary>The hit effect, turned to face the flat world's planet.</summary>
    public static void SpawnFlatEffect(GameObject? effect, Vector3 position) =>
        SpawnEffect(effect, position, Planet.p is { } p && EngineObject.IsAlive(p) ? p.transform.position : Vector3.Zero);

    static void SpawnEffect(GameObject? effect, Vector3 position, Vector3 planet)
    {
        if (effect is null) return;
        var fx = EngineObject.Instantiate(effect, position, Quaternion.Identity);
        fx.transform.rotation = Quaternion.LookRotation(planet - position, Vector3.UnitY);
        EngineObject.Destroy(fx, 2f);
    }

    /// <summary>The asteroid nearest to <paramref name="from"/>; on a tie the one the scene lists first. The buffer is left empty.</summary>
    public static GameObject? FindClosestAsteroid(Vector3 from, List<GameObject> buffer)
    {
        GameObject.FindGameObjectsWithTag("Asteroid", buffer);
        GameObject? closest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < buffer.Count; i++)
        {
            float d = Vector3.DistanceSquared(buffer[i].transform.position, from);
            if (d < best) { best = d; closest = buffer[i]; }
        }
        buffer.Clear();
        return closest;
    }

    /// <summary>The camera shake of the asteroid game's primary round.</summary>
    public static void Shake() => CameraController.c?.Shake(0.1f, 0.25f, 20f);

    /// <summary>The camera shake of the flat world's short-lived rounds.</summary>
    public static void FlatShake()
    {
        if (EngineObject.IsAlive(CameraController.c)) CameraController.c.Shake(0.1f, 0.25f, 30f);
    }
}
