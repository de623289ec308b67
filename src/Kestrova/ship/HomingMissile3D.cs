namespace Kestrova;

/// <summary>The homing missile: chases the nearest asteroid, finds another when its target dies, and gives up after two searches.</summary>
public class HomingMissile3D : Behaviour, ITriggerReceiver
{
    // a rock shot down may be handed out again by its pool: that is another rock
    Live<GameObject> targetObject;
    Transform? target;
    public int baseDamage = 1;
    public int critDamage = 3;
    public int critChance = 5;
    public float speed = 150;
    public GameObject? hitParticleEffect;
    Rigidbody? rb;
    int damageApplied;
    int retargeted;
    bool spent;
    [NotCloned] readonly List<GameObject> asteroids = new();

    public override void Start()
    {
        targetObject = FindClosestAsteroid();
        target = targetObject.value?.transform;
        rb = GetComponent<Rigidbody>();
    }

    public GameObject? FindClosestAsteroid() => ProjectileHits.FindClosestAsteroid(transform.position, asteroids);

    public override void FixedUpdate()
    {
        if (spent) return;
        if (!targetObject.isAlive || target is null)
        {
            if (retargeted >= 2)
            {
                Impact.Land(ref spent, this, hitParticleEffect);
                return;
            }
            retargeted += 1;
            targetObject = FindClosestAsteroid();
            target = targetObject.value?.transform;
            return;
        }
        float dt = Time.fixedDeltaTime;
        var look = Quaternion.LookRotation(target.position - transform.position, Vector3.UnitY);
        rb?.MoveRotation(Quaternion.SlerpClamped(transform.rotation, look, 10f * dt));
        transform.rotation = look;
        if (rb is not null) rb.velocity = transform.forward * speed;
        // the body is drawn along its up axis
        transform.up = transform.forward;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (spent || !other.gameObject.CompareTag("Asteroid")) return;
        damageApplied = ProjectileHits.Strike(other.gameObject, baseDamage, critDamage, critChance);
        Impact.Land(ref spent, this, hitParticleEffect);
    }

    public void SpawnParticleEffect() => ProjectileHits.SpawnEffect(hitParticleEffect, transform.position);
}
