namespace Kestrova;

// What the game core's part of the scene hands the other parts.
public sealed partial class SceneContext
{
    public Game game = null!;
    public NewPlanet planet = null!;
    public AsteroidSpawner spawner = null!;
    public AudioManager audioManager = null!;
    /// <summary>The explosion template (a particle burst, removed 2 s after it is cloned).</summary>
    public GameObject explosion = null!;
    public GameObject smallAsteroid = null!, mediumAsteroid = null!, largeAsteroid = null!;
    public float planetRadius;
    public Rect spawnArea;
}
