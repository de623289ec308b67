namespace Kestrova;

/// <summary>A projectile's one impact. Its removal waits for the end of the frame, so once it has hit, later contacts
/// of the same step must pass: each projectile keeps a spent flag of its own (in the component, so a clone stays as
/// small as it was).</summary>
internal static class Impact
{
    /// <summary>Spends the projectile: its hit effect facing the asteroid game's planet, then its removal.</summary>
    public static void Land(ref bool spent, Behaviour projectile, GameObject? effect)
    {
        spent = true;
        ProjectileHits.SpawnEffect(effect, projectile.transform.position);
        EngineObject.Destroy(projectile.gameObject);
    }

    /// <summary>As <see cref="Land"/>, with the effect facing the flat world's planet.</summary>
    public static void LandFlat(ref bool spent, Behaviour projectile, GameObject? effect)
    {
        spent = true;
        ProjectileHits.SpawnFlatEffect(effect, projectile.transform.position);
        EngineObject.Destroy(projectile.gameObject);
    }

    /// <summary>The flat world's plain round, spent on the first of its prey (by tag), a shield or a pickup, each taking
    /// <paramref name="damage"/>; anything else only shakes the camera. Rounds of one volley start inside each other,
    /// but the rounds' layer does not meet itself.</summary>
    public static void PlainTouch<TPrey, TAmount>(ref bool spent, Behaviour round, GameObject touched, string preyTag, TAmount preyDamage, int damage,
        GameObject? effect) where TPrey : class, IDamageable<TAmount>
    {
        if (spent) return;
        if (touched.CompareTag(preyTag)) touched.GetComponentInParent<TPrey>()?.TakeDamage(preyDamage);
        else if (!ProjectileHits.HitShield(touched) && !ProjectileHits.HitPickup(touched, damage))
        {
            ProjectileHits.FlatShake();
            return;
        }
        LandFlat(ref spent, round, effect);
        ProjectileHits.FlatShake();
    }
}
