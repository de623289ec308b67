namespace Kestrova;

/// <summary>The flat world's homing missile: flies nose first at a constant speed and curves towards the nearest asteroid
/// at a bounded rate. It never gives up: without a target it flies straight on until one exists.</summary>
public class HomingMissile : Behaviour, ITriggerReceiver2D
{
    public GameObject? targetObject;
    public Transform? target;
    public int baseDamage = 1;
    public int critDamage = 3;
    public int critChance = 5;
    public float speed = 5;
    public float rotateSpeed = 200;
    public GameObject? hitParticleEffect;
    public Rigidbody2D? rb;
    public int damageApplied;
    bool spent;
    [NotCloned] readonly List<GameObject> asteroids = new();

    public override void Start()
    {
        targetObject = FindClosestAsteroid();
        target = targetObject?.transform;
        rb = GetComponent<Rigidbody2D>();
        if (rb is null) Debug.Log($"HomingMissile: \"{gameObject.name}\" has no Rigidbody2D; it cannot steer");
    }

    public GameObject? FindClosestAsteroid() => ProjectileHits.FindClosestAsteroid(transform.position, asteroids);

    public override void FixedUpdate()
    {
        if (spent || rb is null) return;
        if (!IsAlive(targetObject) || target is null)
        {
            targetObject = FindClosestAsteroid();
            target = targetObject?.transform;
            if (target is null) return;   // keeps its velocity and turn until an asteroid exists
        }
        var here = rb.position;
        var to = target.position;
        var d = new Vector2(to.X - here.X, to.Y - here.Y).normalized;
        var u = transform.up;
        float turn = d.X * u.Y - d.Y * u.X;
        rb.angularVelocity = -turn * rotateSpeed;
        rb.velocity = new Vector2(u.X, u.Y) * speed;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (spent || !other.gameObject.CompareTag("Asteroid")) return;
        damageApplied = ProjectileHits.Strike(other.gameObject, baseDamage, critDamage, critChance);
        Impact.Land(ref spent, this, hitParticleEffect);
    }

    public void SpawnParticleEffect() => ProjectileHits.SpawnEffect(hitParticleEffect, transform.position);
}
