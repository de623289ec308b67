/*
 * Sends flat-world enemies in from the border through the same BorderSpawn steps as the asteroids:
 * wait until due, draw a point, draw a colour, place, then grow the weights. The weights grow even
 * when a missing template left nothing to place.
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

    public override void Start() => BorderSpawn.Reset(out redSpawnRate, out yellowSpawnRate, out blueSpawnRate);

    public override void Update()
    {
        if (!BorderSpawn.Due(ref spawnTimer, timeBetweenEnemySpawn)) return;
        SpawnEnemy();
        UpdateEnemySpawnRates();
    }

    public void SpawnEnemy()
    {
        var at = BorderSpawn.Point(spawnBoundry);
        var template = GetEnemyToSpawn();
        // Enemy.Start reads fromField to pick the source of its speed and shield draws, so a
        // split's piece, which does not pass here, keeps it false.
        if (template is not null && BorderSpawn.Place(template, at, enemyParent).GetComponent<Enemy>() is { } enemy) enemy.fromField = true;
    }

    public GameObject? GetEnemyToSpawn()
    {
        // The cast relies on EnemyType numbering its colours in the order the weights are passed.
        // With weights 10, 3 and 3, a draw of 12 is above 10 but within 13, giving 1, Yellow.
        var colour = (EnemyType)BorderSpawn.Choose(redSpawnRate, yellowSpawnRate, blueSpawnRate);
        var template = colour switch
        {
            EnemyType.Red => redEnemyPrefab,
            EnemyType.Yellow => yellowEnemyPrefab,
            _ => blueEnemyPrefab,
        };
        if (template is null) OnceLog.Say($"EnemySpawner: no {colour.ToString().ToLowerInvariant()}EnemyPrefab set; those spawns are skipped");
        return template;
    }

    public void UpdateEnemySpawnRates() => BorderSpawn.Grow(ref redSpawnRate, ref yellowSpawnRate, ref blueSpawnRate);
}
