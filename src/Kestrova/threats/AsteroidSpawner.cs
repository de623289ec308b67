/*
 * Drops asteroids at the edge of the field while a run is active, with BorderSpawn doing the
 * timing, the placing and the weighted choice. Update asks Due, then spawns, then grows the
 * weights, so a spawn is chosen by the weights as they stood before it.
 */
namespace Kestrova;

/// <summary>Places one asteroid on the border of its rectangle every interval of a run; larger ones grow more likely.</summary>
public class AsteroidSpawner : Behaviour
{
    public GameObject? smallAsteroidPrefab;
    public GameObject? mediumAsteroidPrefab;
    public GameObject? largeAsteroidPrefab;
    public Rect spawnBoundry;
    /// <summary>
    /// This and the next two are relative weights, not spawns per second; Start overwrites them
    /// with 5, 0 and 0.
    /// </summary>
    public float smallSpawnRate;
    public float mediumSpawnRate;
    public float largeSpawnRate;
    public float timeBetweenEnemySpawn;
    float spawnTimer;
    public GameObject? enemyParent;
    bool missingTemplateLogged;

    public override void Start() => BorderSpawn.Reset(out smallSpawnRate, out mediumSpawnRate, out largeSpawnRate);

    public override void Update()
    {
        if (!BorderSpawn.Due(ref spawnTimer, timeBetweenEnemySpawn)) return;
        SpawnEnemy();
        UpdateEnemySpawnRates();
    }

    public void SpawnEnemy()
    {
        // The point is drawn before the template, and both before the null check, so a missing
        // template uses up the same draws here.
        var at = BorderSpawn.Point(spawnBoundry);
        var template = GetEnemyToSpawn();
        if (template is null)
        {
            if (!missingTemplateLogged) Debug.Log("AsteroidSpawner: an asteroid template is not set; those spawns are skipped");
            missingTemplateLogged = true;
            return;
        }
        if (BorderSpawn.Place(template, at, enemyParent).GetComponent<Asteroids>() is { } rock) rock.fromField = true;
    }

    /// <summary>
    /// After ten spawns the weights are 5.5, 0.3 and 0.3: a draw up to 5.5 is small, up to 5.8
    /// medium, and above that large.
    /// </summary>
    public GameObject? GetEnemyToSpawn() => BorderSpawn.Choose(smallSpawnRate, mediumSpawnRate, largeSpawnRate) switch
    {
        0 => smallAsteroidPrefab,
        1 => mediumAsteroidPrefab,
        _ => largeAsteroidPrefab,
    };

    public void UpdateEnemySpawnRates() => BorderSpawn.Grow(ref smallSpawnRate, ref mediumSpawnRate, ref largeSpawnRate);
}
