namespace Kestrova;

/// <summary>A rock that flies straight at the centre, facing it; shot to death it pays, reaching the planet it hurts.</summary>
public class Asteroids : Behaviour, IDamageable<float>, ITriggerReceiver
{
    public float health;
    public float moveSpeed;
    public int damage;
    public bool stunned;
    public float destroyedValue = 250_000f;
    public AsteroidClass asteroidClass;
    public GameObject? deathParticleEffect;
    public GameObject? duplicatePrefab;

    // Set by the first death. The rock stays until the end of the frame and takes every hit and contact until then,
    // but a second death must not credit, count or split it again.
    bool dead;
    /// <summary>Placed by the spawner (not a split's piece): its speed is the field's.</summary>
    internal bool fromField;

    public override void Start() => moveSpeed *= Threats.Draws(fromField).Range(0.9f, 1.1f);

    public override void Update()
    {
        var t = transform;
        Threats.Approach(t, moveSpeed, stunned);
        Face(t);
    }

    public void LookAtPlanet() => Face(transform);

    static void Face(Transform t)
    {
        var p = t.position;
        var d = p == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(p);
        float a = Maths.Atan2(d.Y, d.X) * 57.29578f + 90f;
        t.rotation = Quaternion.Euler(0f, 0f, a);
    }

    public void TakeDamage(float dmg)
    {
        float n = health - dmg;
        if (n <= 0f)
        {
            bool first = !dead;
            Die();
            if (first && IsAlive(Game.g))
            {
                Game.g.incrementAsteroids();
                Game.g.addFunds(destroyedValue);
            }
        }
        else
        {
            health = n;
            if (IsAlive(Game.g)) Game.g.Stun(this);
            if (IsAlive(AudioManager.am)) AudioManager.am.PlayEnemyHit();
        }
    }

    public void Die()
    {
        bool first = !dead;
        dead = true;
        Threats.Explode(deathParticleEffect, transform.position);
        if (first && asteroidClass == AsteroidClass.Large) Duplicate();
        Threats.Gone(this);
    }

    public void Duplicate()
    {
        if (duplicatePrefab is not null) Threats.Split(duplicatePrefab, transform);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Earth")) return;
        if (IsAlive(NewPlanet.p)) NewPlanet.p.TakeDamage(damage);
        Die();
    }
}
