namespace Kestrova;

/// <summary>A flat-world enemy: drifts at the planet facing it; shot to death it pays, reaching the unshielded planet it hurts.
/// Yellow ones may carry a shield, blue ones split in three.</summary>
public class Enemy : Behaviour, IDamageable<int>, ITriggerReceiver2D
{
    public int health;
    public float moveSpeed;
    public int damage;
    public bool stunned;
    public float destroyedValue = 250_000f;
    public EnemyType type;
    public GameObject? deathParticleEffect;
    public GameObject? duplicatePrefab;
    public SpriteRenderer? sr;

    public const string ShieldChild = "Shield2";

    // Set by the first death. The enemy stays until the end of the frame and takes every hit and contact until then,
    // but a second death must not credit or split it again.
    bool dead;
    /// <summary>Placed by the spawner (not a split's piece): its speed and shield are the field's.</summary>
    internal bool fromField;

    public override void Start()
    {
        if (!IsAlive(sr)) OnceLog.Say($"Enemy: \"{gameObject.name}\" has no sprite renderer (sr); its hits do not flash");
        if (type == EnemyType.Yellow) ChooseShield();
        moveSpeed *= Threats.Draws(fromField).Range(0.9f, 1.1f);
    }

    // a quarter of the yellow enemies turn their shield 89°, a quarter half a turn, and half fly without one
    void ChooseShield()
    {
        var shield = transform.Find(ShieldChild);
        if (shield is null)
        {
            OnceLog.Say($"Enemy: the yellow enemy \"{gameObject.name}\" has no child \"{ShieldChild}\"; it flies unshielded");
            return;
        }
        switch (Threats.Draws(fromField).Range(1, 5))
        {
            case 1: shield.localRotation = Quaternion.Euler(0f, 0f, 89f); break;
            case 2: shield.localRotation = Quaternion.Euler(0f, 0f, -180f); break;
            default: shield.gameObject.SetActive(false); break;
        }
    }

    public override void Update()
    {
        Threats.Approach(transform, moveSpeed, stunned);
        LookAtPlanet();
    }

    public void LookAtPlanet()
    {
        var d = transform.position.normalized;
        float a = Maths.Atan2(d.Y, d.X) * 57.29578f + 90f;
        transform.rotation = Quaternion.Euler(0f, 0f, a);
    }

    public void TakeDamage(int dmg)
    {
        if (health - dmg <= 0)
        {
            bool first = !dead;
            Die();
            if (first && IsAlive(Game.g))
            {
                Game.g.defenseFunds += destroyedValue;
                Game.g.incrementEnemies();
            }
            else if (first) OnceLog.Say("Enemy: no Game (Game.g) to credit a kill to");
        }
        else
        {
            health -= dmg;
            if (IsAlive(Game.g)) Game.g.Stun(this);
            if (IsAlive(AudioManager.am)) AudioManager.am.PlayEnemyHit();
        }
        if (IsAlive(Game.g) && IsAlive(sr)) Game.g.SpriteFlash(sr);
    }

    public void Die()
    {
        bool first = !dead;
        dead = true;
        Threats.Explode(deathParticleEffect, transform.position);
        if (first && type == EnemyType.Blue) Duplicate();
        Threats.Gone(this);
    }

    public void Duplicate()
    {
        if (duplicatePrefab is null)
        {
            OnceLog.Say($"Enemy: the blue enemy \"{gameObject.name}\" has no duplicatePrefab; it dies without splitting");
            return;
        }
        Threats.Split(duplicatePrefab, transform);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Planet")) return;
        // only the beginning of the contact counts: an enemy that touched the shielded planet never hurts it later
        if (IsAlive(Game.g) && IsAlive(Game.g.planetShield) && Game.g.planetShield.activeInHierarchy) return;
        if (IsAlive(Planet.p)) Planet.p.TakeDamage(damage);
        else OnceLog.Say("Enemy: no flat-world planet (Planet.p) to damage");
        Die();
    }
}
