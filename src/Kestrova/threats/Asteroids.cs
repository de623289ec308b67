namespace Kestrova;

/// <summary>A rock that flies straight at the centre, facing it; shot to death it pays, reaching the planet it hurts.</summary>
public class Asteroids : Behaviour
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

    public const float ExplosionLifetime = 2f;

    public override void Start() => moveSpeed *= Random.Range(0.9f, 1.1f);

    public override void Update()
    {
        if (!stunned && IsAlive(Game.g) && Game.g.gameActive)
            transform.position = Vector3.MoveTowards(transform.position, Vector3.Zero, moveSpeed * Time.deltaTime);
        LookAtPlanet();
    }

    public void LookAtPlanet()
    {
        var p = transform.position;
        var d = p == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(p);
        float a = Maths.Atan2(d.Y, d.X) * 57.29578f + 90f;
        transform.rotation = Quaternion.Euler(0f, 0f, a);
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
        if (deathParticleEffect is not null)
            Destroy(Instantiate(deathParticleEffect, transform.position, Quaternion.Identity), ExplosionLifetime);
        if (first && asteroidClass == AsteroidClass.Large) Duplicate();
        if (IsAlive(AudioManager.am)) AudioManager.am.PlayEnemyDeath();
        Destroy(gameObject);
    }

    public void Duplicate()
    {
        if (duplicatePrefab is null) return;
        var p = transform.position;
        var up = transform.up;
        var right = transform.right;
        Instantiate(duplicatePrefab, p - 2f * up, Quaternion.Identity);
        Instantiate(duplicatePrefab, p + 2f * right, Quaternion.Identity);
        Instantiate(duplicatePrefab, p - 2f * right, Quaternion.Identity);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Earth")) return;
        if (IsAlive(NewPlanet.p)) NewPlanet.p.TakeDamage(damage);
        Die();
    }
}
