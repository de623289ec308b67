namespace Kestrova;

/// <summary>What asteroids and flat-world enemies do alike: the approach to the planet at the origin, the death effect
/// and cue, and the split into three.</summary>
internal static class Threats
{
    public const float ExplosionLifetime = 2f;

    /// <summary>Where a threat draws its own variety: a spawner's arrival from the field stream, so it is part of the
    /// day's field; a split's pieces from the shared one, as they come of the player's shots.</summary>
    public static RandomSource Draws(bool fromField) => fromField ? Random.field : Engine.current.random;

    /// <summary>Straight at the origin, only during a run and while not stunned.</summary>
    public static void Approach(Transform t, float moveSpeed, bool stunned)
    {
        if (!stunned && EngineObject.IsAlive(Game.g) && Game.g.gameActive)
            t.position = Vector3.MoveTowards(t.position, Vector3.Zero, moveSpeed * Time.deltaTime);
    }

    /// <summary>The death effect where the threat dies; the caller splits it on its first death, then calls <see cref="Gone"/>.</summary>
    public static void Explode(GameObject? effect, Vector3 at)
    {
        if (effect is not null) EngineObject.Destroy(EngineObject.Instantiate(effect, at, Quaternion.Identity), ExplosionLifetime);
    }

    public static void Gone(Behaviour threat)
    {
        if (EngineObject.IsAlive(AudioManager.am)) AudioManager.am.PlayEnemyDeath();
        EngineObject.Destroy(threat.gameObject);
    }

    /// <summary>Three copies: one 2 units farther from the planet, one 2 units to each side.</summary>
    public static void Split(GameObject template, Transform from)
    {
        var p = from.position;
        var up = from.up;
        var right = from.right;
        EngineObject.Instantiate(template, p - 2f * up, Quaternion.Identity);
        EngineObject.Instantiate(template, p + 2f * right, Quaternion.Identity);
        EngineObject.Instantiate(template, p - 2f * right, Quaternion.Identity);
    }
}
