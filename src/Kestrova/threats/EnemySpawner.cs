/*
 * Feeds enemies into a run: Update counts time, and when the interval is over SpawnEnemy places
 * one and UpdateEnemySpawnRates raises the weights. GetEnemyToSpawn turns those weights into a
 * choice of template, and Checked reports a template that is not set. Start must run before the
 * first spawn, as it sets the weights the choice rests on.
 */
namespace Kestrova;

/// <summary>Places one flat-world enemy on the border of its rectangle every interval of a run; yellow and blue grow more likely.</summary>
public class EnemySpawner : Behaviour
{
    public GameObject? redEnemyPrefab;
    public GameObject? yellowEnemyPrefab;
    public GameObject? blueEnemyPrefab;
    public Rect spawnBoundry;
    public float redSpawnRate;
    public float yellowSpawnRate;
    public float blueSpawnRate;
    public float timeBetweenEnemySpawn;
    float spawnTimer;
    public GameObject? enemyParent;

    public override void Start()
    {
        redSpawnRate = 5f;
        yellowSpawnRate = 0f;
        blueSpawnRate = 0f;
    }

    public override void Update()
    {
        // the timer runs in the menu too, so a run's first enemy can come on its first tick
        spawnTimer += Time.deltaTime;
        if (spawnTimer >= timeBetweenEnemySpawn && IsAlive(Game.g) && Game.g.gameActive)
        {
            spawnTimer = 0f;
            SpawnEnemy();
            UpdateEnemySpawnRates();
        }
    }

    public void SpawnEnemy()
    {
        var b = spawnBoundry;
        // The upper bound of the integer range is exclusive, so side is 1 to 4 and the last arm
        // below serves side 4, the yMin edge.
        int side = Random.Range(1, 5);
        Vector3 at = side switch
        {
            1 => new(b.xMin, Random.Range(b.yMin, b.yMax), 0f),
            2 => new(Random.Range(b.xMin, b.xMax), b.yMax, 0f),
            3 => new(b.xMax, Random.Range(b.yMin, b.yMax), 0f),
            _ => new(Random.Range(b.xMin, b.xMax), b.yMin, 0f),
        };
        var template = GetEnemyToSpawn();
        // The timer is already reset and the weights still rise after this return, so a missing
        // template costs a whole interval.
        if (template is null) return;
        Instantiate(template, at, Quaternion.Identity, IsAlive(enemyParent) ? enemyParent.transform : null);
    }

    public GameObject? GetEnemyToSpawn()
    {
        float total = (redSpawnRate + yellowSpawnRate) + blueSpawnRate;
        float r = Random.Range(0f, total);
        // At the start the weights are 5, 0 and 0, so a draw is at most 5 and gives red.
        if (r <= redSpawnRate) return Checked(redEnemyPrefab, EnemyType.Red);
        if (r <= redSpawnRate + yellowSpawnRate) return Checked(yellowEnemyPrefab, EnemyType.Yellow);
        return Checked(blueEnemyPrefab, EnemyType.Blue);
    }

    public void UpdateEnemySpawnRates()
    {
        redSpawnRate += 0.05f;
        yellowSpawnRate += 0.03f;
        blueSpawnRate += 0.03f;
    }

    GameObject? Checked(GameObject? template, EnemyType colour)
    {
        // The colour only builds the field's name for the message: Yellow becomes
        // "yellowEnemyPrefab".
        if (template is null) OnceLog.Say($"EnemySpawner: no {colour.ToString().ToLowerInvariant()}EnemyPrefab set; those spawns are skipped");
        return template;
    }
}
