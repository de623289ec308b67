/*
 * Kills enemies on contact by calling Die directly, since the funds and the kill count are
 * credited in TakeDamage.
 */
namespace Kestrova;

/// <summary>The temporary planet shield: any enemy that touches it dies, without paying anything.</summary>
public class PlanetShield : Behaviour, ITriggerReceiver2D
{
    public SpriteRenderer? sr;

    public override void Start()
    {
        if (!IsAlive(sr)) OnceLog.Say($"PlanetShield: \"{gameObject.name}\" has no sprite renderer (sr); its kills do not flash");
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Enemy")) return;
        var enemy = other.GetComponent<Enemy>();
        if (enemy is null)
        {
            OnceLog.Say($"PlanetShield: \"{other.gameObject.name}\" is tagged Enemy but has no Enemy component");
            return;
        }
        // A blue enemy still splits here on its first death, because Die itself calls Duplicate.
        enemy.Die();
        if (IsAlive(Game.g) && IsAlive(sr)) Game.g.SpriteFlash(sr);
    }
}
