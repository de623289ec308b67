namespace Kestrova;

/// <summary>The planet of the flat world: like the asteroid game's planet, and its sprite flashes on every hit.</summary>
public class Planet : Behaviour
{
    public int health;
    public GameObject? deathParticleEffect;
    public SpriteRenderer? sr;

    public static Planet? p;

    public override void Awake() => p = this;

    public override void Start()
    {
        if (!IsAlive(sr)) OnceLog.Say($"Planet: \"{gameObject.name}\" has no sprite renderer (sr); its hits do not flash");
    }

    public void TakeDamage(int dmg)
    {
        int n = health - dmg;
        if (n <= 0) PlanetHits.Destroyed(transform.position, deathParticleEffect);
        else health = n;
        PlanetHits.Shake();
        if (IsAlive(Game.g) && IsAlive(sr)) Game.g.SpriteFlash(sr);
        PlanetHits.ShowHealth(health);
    }
}
