namespace Kestrova;

/// <summary>Puts a random pickup on the far side of the planet from the ship at random intervals of a run.</summary>
public class PickupSpawner : Behaviour
{
    public GameObject? speedFirePrefab;
    public GameObject? planetShieldPrefab;
    public GameObject? turretPrefab;
    public float pickupMinSpawnTime;
    public float pickupMaxSpawnTime;
    float pickupSpawnTime;
    float timer;

    public override void Start() => pickupSpawnTime = Random.field.Range(pickupMinSpawnTime, pickupMaxSpawnTime);

    public override void Update()
    {
        // the timer runs in the menu too, so a run's first pickup can come on its first tick
        timer += Time.deltaTime;
        if (timer >= pickupSpawnTime && IsAlive(Game.g) && Game.g.gameActive)
        {
            SpawnPickup();
            timer = 0f;
            pickupSpawnTime = Random.field.Range(pickupMinSpawnTime, pickupMaxSpawnTime);
        }
    }

    public void SpawnPickup()
    {
        var template = GetRandomPickup();
        var at = GetRandomPositon();
        if (template is null || at is not { } position) return;
        Instantiate(template, position, Quaternion.Identity);
    }

    public GameObject? GetRandomPickup() => Random.field.Range(1, 4) switch
    {
        1 => Checked(speedFirePrefab, nameof(speedFirePrefab)),
        2 => Checked(planetShieldPrefab, nameof(planetShieldPrefab)),
        _ => Checked(turretPrefab, nameof(turretPrefab)),
    };

    /// <summary>8 to 15 units from the centre, on the far side of the planet from the ship; none without a ship.</summary>
    public Vector3? GetRandomPositon()
    {
        float distance = Random.field.Range(8f, 15f);   // drawn whatever comes of it, so the field's later draws stay put
        if (!IsAlive(Rocket.r) || !IsAlive(Rocket.r.rocketSprite))
        {
            OnceLog.Say("PickupSpawner: no flat-world ship (Rocket.r) to place pickups from; none are placed");
            return null;
        }
        return -Rocket.r.rocketSprite.transform.position.normalized * distance;
    }

    GameObject? Checked(GameObject? template, string field)
    {
        if (template is null) OnceLog.Say($"PickupSpawner: no {field} set; those pickups are skipped");
        return template;
    }
}
