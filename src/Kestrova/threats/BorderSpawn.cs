namespace Kestrova;

/// <summary>What both spawners do alike: a fixed interval of game time, a point on the border of the spawn rectangle,
/// and a choice among three templates by weights that grow after every spawn. Every draw is the field stream's, so
/// the field does not hang on how the player plays.</summary>
internal static class BorderSpawn
{
    /// <summary>Adds the tick to the timer, which also runs outside a run, so a run's first spawn can come on its
    /// first tick; true (and the timer dropped to 0) when a spawn is due in an active run.</summary>
    public static bool Due(ref float spawnTimer, float interval)
    {
        spawnTimer += Time.deltaTime;
        if (!(spawnTimer >= interval && EngineObject.IsAlive(Game.g) && Game.g.gameActive)) return false;
        spawnTimer = 0f;
        return true;
    }

    /// <summary>The starting weights: the first of the three only.</summary>
    public static void Reset(out float first, out float second, out float third)
    {
        first = 5f;
        second = 0f;
        third = 0f;
    }

    /// <summary>The weights' growth after a spawn: the later two gain on the first.</summary>
    public static void Grow(ref float first, ref float second, ref float third)
    {
        first += 0.05f;
        second += 0.03f;
        third += 0.03f;
    }

    /// <summary>A random point on the rectangle's border: the side first, then the place along it.</summary>
    public static Vector3 Point(Rect b)
    {
        var f = Random.field;
        int side = f.Range(1, 5);
        return side switch
        {
            1 => new(b.xMin, f.Range(b.yMin, b.yMax), 0f),
            2 => new(f.Range(b.xMin, b.xMax), b.yMax, 0f),
            3 => new(b.xMax, f.Range(b.yMin, b.yMax), 0f),
            _ => new(f.Range(b.xMin, b.xMax), b.yMin, 0f),
        };
    }

    /// <summary>0, 1 or 2 drawn by the three weights; a draw on a boundary goes to the earlier one.</summary>
    public static int Choose(float first, float second, float third)
    {
        float t = (first + second) + third;
        float r = Random.field.Range(0f, t);
        if (r <= first) return 0;
        if (r <= first + second) return 1;
        return 2;
    }

    public static GameObject Place(GameObject template, Vector3 at, GameObject? parent) =>
        EngineObject.Instantiate(template, at, Quaternion.Identity, EngineObject.IsAlive(parent) ? parent.transform : null);
}
