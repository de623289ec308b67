namespace Kestrova;

/// <summary>The planet of the asteroid game: loses health to every rock that reaches it and ends the run at zero.</summary>
public class NewPlanet : Behaviour
{
    public int health;
    public GameObject? deathParticleEffect;

    public static NewPlanet? p;

    public override void Awake() => p = this;

    public void TakeDamage(int dmg)
    {
        int n = health - dmg;
        if (n <= 0) PlanetHits.Destroyed(transform.position, deathParticleEffect);
        else health = n;
        PlanetHits.Shake();
        PlanetHits.ShowHealth(health);
    }
}

/// <summary>What both planets do on a hit.</summary>
static class PlanetHits
{
    public const float ExplosionLifetime = 2f;

    public static void Destroyed(Vector3 at, GameObject? explosion)
    {
        if (EngineObject.IsAlive(Game.g)) Game.g.EndGame();
        if (explosion is not null)
            EngineObject.Destroy(EngineObject.Instantiate(explosion, at, Quaternion.Identity), ExplosionLifetime);
    }

    public static void Shake()
    {
        if (EngineObject.IsAlive(CameraController.c)) CameraController.c.Shake(0.3f, 0.5f, 50f);
    }

    public static void ShowHealth(int health)
    {
        if (EngineObject.IsAlive(UI.ui)) UI.ui.SetPlanetHealthBarValue(health);
    }
}
