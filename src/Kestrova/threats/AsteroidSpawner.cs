/*
 * Drives asteroid spawning from a timer in Update: when it is due during a run, SpawnEnemy picks a
 * border point and a template, then UpdateEnemySpawnRates shifts the odds for the next pick. The
 * three rates are relative weights, not spawns per second, and Start overwrites whatever was set
 * on them before.
 */
namespace Kestrova;

/// <summary>Places one asteroid on the border of its rectangle every interval of a run; larger ones grow more likely.</summary>
public class AsteroidSpawner : Behaviour
{
    public GameObject? smallAsteroidPrefab;
    public GameObject? mediumAsteroidPrefab;
    public GameObject? largeAsteroidPrefab;
    public Rect spawnBoundry;
    public float smallSpawnRate;
    public float mediumSpawnRate;
    public float largeSpawnRate;
    public float timeBetweenEnemySpawn;
    float spawnTimer;
    public GameObject? enemyParent;
    bool missingTemplateLogged;

    public override void Start()
    {
        smallSpawnRate = 5f;
        mediumSpawnRate = 0f;
        largeSpawnRate = 0f;
    }

    public override void Update()
    {
        // the timer runs in the menu too, so a run's first asteroid can come on its first tick
        spawnTimer += Time.deltaTime;
        if (spawnTimer >= timeBetweenEnemySpawn && IsAlive(Game.g) && Game.g.gameActive)
        {
            // Set to zero rather than lowered by the interval: overshoot is dropped, and a long
            // wait in the menu yields one asteroid, not a burst.
            spawnTimer = 0f;
            SpawnEnemy();
            UpdateEnemySpawnRates();
        }
    }

    public void SpawnEnemy()
    {
        var b = spawnBoundry;
        int side = Random.Range(1, 5);
        Vector3 at = side switch
        {
            1 => new(b.xMin, Random.Range(b.yMin, b.yMax), 0f),
            2 => new(Random.Range(b.xMin, b.xMax), b.yMax, 0f),
            3 => new(b.xMax, Random.Range(b.yMin, b.yMax), 0f),
            _ => new(Random.Range(b.xMin, b.xMax), b.yMin, 0f),
        };
        var template = GetEnemyToSpawn();
        if (template is null)
        {
            if (!missingTemplateLogged) Debug.Log("AsteroidSpawner: an asteroid template is not set; those spawns are skipped");
            missingTemplateLogged = true;
            return;
        }
        Instantiate(template, at, Quaternion.Identity, IsAlive(enemyParent) ? enemyParent.transform : null);
    }

    /// <summary>
    /// Draws a point on a line cut into stretches as long as the weights. After 100 spawns these
    /// are 10, 3 and 3, so a draw of 11 out of 16 passes 10 but not 13 and gives a medium one.
    /// </summary>
    public GameObject? GetEnemyToSpawn()
    {
        float t = (smallSpawnRate + mediumSpawnRate) + largeSpawnRate;
        float r = Random.Range(0f, t);
        if (r <= smallSpawnRate) return smallAsteroidPrefab;
        if (r <= smallSpawnRate + mediumSpawnRate) return mediumAsteroidPrefab;
        return largeAsteroidPrefab;
    }

    public void UpdateEnemySpawnRates()
    {
        smallSpawnRate += 0.05f;
        mediumSpawnRate += 0.03f;
        largeSpawnRate += 0.03f;
    }
}
