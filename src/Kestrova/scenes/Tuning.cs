namespace Kestrova;

/// <summary>The tuning of the asteroid game's core: every number the scene gives the planet, rocks, spawner and sound.</summary>
public static class Tuning
{
    // The play field: the planet at the origin, rocks born on a rectangle just outside the play view
    // (size 26 shows ±46 × ±26 on a 16:9 screen, and the view leans up to 1.5 towards the ship;
    // a large rock's bumps reach 3.6 from its centre).
    public const float PlanetRadius = 5f;
    public const int PlanetHealth = 100;
    public static readonly Rect SpawnArea = new(-54f, -33f, 108f, 66f);
    public const float SpawnInterval = 2f;

    /// <summary>The scene's own balance before the start-up credit.</summary>
    public const float StartFunds = 0f;

    public readonly record struct Rock(string name, AsteroidClass size, float radius, float health, float speed, int damage, Color albedo, int seed);

    // A round deals 10 (20 when critical): one shot for a small rock, two for a medium, four for a large.
    public static readonly Rock Small = new("Small Asteroid", AsteroidClass.Small, 1.1f, 10f, 4.2f, 5, new(0.62f, 0.58f, 0.54f), 3);
    public static readonly Rock Medium = new("Medium Asteroid", AsteroidClass.Medium, 1.8f, 20f, 3.4f, 10, new(0.56f, 0.48f, 0.42f), 5);
    public static readonly Rock Large = new("Large Asteroid", AsteroidClass.Large, 2.8f, 40f, 2.6f, 20, new(0.5f, 0.44f, 0.4f), 8);

    public const float SourceVolume = 0.8f;
}
