namespace Kestrova;

/// <summary>The tuning of the flat world: every number its scene gives the planet, ship, enemies, shields, pickups and turret.</summary>
public static class FlatTuning
{
    // the ship circles inside the ring where pickups appear (8 to 15 from the centre), so its outward rounds reach them;
    // the planet shield lies between the planet and the ship, the turret's muzzle just outside the shield
    public const float PlanetRadius = 3f;
    public const int PlanetHealth = 100;
    public const float OrbitRadius = 6f;
    public const float PlanetShieldRadius = 4.6f;
    public const float TurretMuzzleRadius = 5.3f;

    public const float ShipTurnSpeed = 170f;
    public const float ShipAttackRate = 0.15f;
    public const float BulletSpeed = 26f;
    public const float BulletRadius = 0.3f;
    public const int BulletDamage = 1;

    // the run's view shows ±28.5 × ±16 on a 16:9 screen; enemies are born just outside it
    public static readonly Vector3 MenuCameraPos = new(-5.5f, 0.3f, -80f);
    public const float MenuOrthoSize = 7.5f;
    public const float GameOrthoSize = 16f;
    public const float SpawnInterval = 1.6f;
    public static readonly Rect SpawnArea = new(-33f, -20f, 66f, 40f);

    public readonly record struct Foe(string name, EnemyType type, float radius, int health, float speed, int damage, Color color);

    public static readonly Foe Red = new("Red Enemy", EnemyType.Red, 0.9f, 1, 2.6f, 5, new(1f, 0.28f, 0.22f));
    public static readonly Foe Yellow = new("Yellow Enemy", EnemyType.Yellow, 1.05f, 2, 2.2f, 10, new(1f, 0.85f, 0.2f));
    public static readonly Foe Blue = new("Blue Enemy", EnemyType.Blue, 1.2f, 3, 1.8f, 15, new(0.3f, 0.55f, 1f));
    public static readonly Color ShieldColor = new(0.8f, 0.45f, 1f, 0.95f);
    /// <summary>Radius of the yellow enemy's shield arc.</summary>
    public const float ShieldArcRadius = 1.85f;
    public const float ShieldTurnSpeed = 25f;

    public readonly record struct Bonus(string name, PickupType type, Color color);
    public static readonly Bonus TurretBonus = new("Turret Pickup", PickupType.Turret, new(1f, 0.58f, 0.15f));
    public static readonly Bonus SpeedFireBonus = new("Speed Fire Pickup", PickupType.SpeedFire, new(0.35f, 1f, 0.4f));
    public static readonly Bonus ShieldBonus = new("Planet Shield Pickup", PickupType.PlanetShield, new(0.3f, 0.9f, 1f));
    public const float PickupRadius = 1.1f;
    public const int PickupHealth = 2;
    public const float PickupLife = 9f;
    public const float PickupMinInterval = 5f;
    public const float PickupMaxInterval = 10f;

    public const float TurretTurnSpeed = 110f;
    public const float TurretAttackRate = 0.12f;
    public const float TurretBulletSpeed = 22f;
    public const float TurretLife = 10f;

    public static readonly Color PlanetColor = new(0.55f, 0.82f, 0.72f);
    public static readonly Color PlanetShieldColor = new(0.35f, 0.85f, 1f, 0.5f);
    public static readonly Color ShipColor = new(0.8f, 0.9f, 1f);
}
