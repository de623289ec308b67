namespace Kestrova;

/// <summary>A run's statistics, sampled every second of game time: funds, asteroids destroyed, rounds fired and planet
/// health, with the moment of each planet hit. Storage is made once; a sample writes four numbers.</summary>
public sealed class RunStats
{
    public const string Time = "time", Funds = "funds", Asteroids = "asteroids", Shots = "shots", Health = "health", Hits = "hits";
    const float Every = 1f;

    readonly List<float> time = new(1200), funds = new(1200), asteroids = new(1200), shots = new(1200), health = new(1200), hits = new(256);
    float nextSample;
    int lastHealth = int.MinValue;

    public int Count => time.Count;

    public void Begin()
    {
        time.Clear(); funds.Clear(); asteroids.Clear(); shots.Clear(); health.Clear(); hits.Clear();
        nextSample = 0f;
        lastHealth = int.MinValue;
    }

    /// <summary>Once a frame during the run.</summary>
    public void Frame(Game g, int planetHealth)
    {
        if (lastHealth != int.MinValue && planetHealth < lastHealth) hits.Add(g.gameTime);
        lastHealth = planetHealth;
        if (g.gameTime + 1e-4f < nextSample) return;
        Add(g, planetHealth, g.gameTime);
        nextSample += Every;
        if (nextSample < g.gameTime) nextSample = MathF.Floor(g.gameTime / Every) * Every + Every;
    }

    /// <summary>The last values at the moment the run ended.</summary>
    public void End(Game g, int planetHealth)
    {
        if (lastHealth != int.MinValue && planetHealth < lastHealth) hits.Add(g.gameTime);
        // the killing hit can land after a sample taken at the same game time: the end's values replace that sample
        if (time.Count > 0 && time[^1] >= g.gameTime)
        {
            int last = time.Count - 1;
            time.RemoveAt(last); funds.RemoveAt(last); asteroids.RemoveAt(last); shots.RemoveAt(last); health.RemoveAt(last);
        }
        Add(g, planetHealth, g.gameTime);
    }

    void Add(Game g, int planetHealth, float t)
    {
        time.Add(t);
        funds.Add(g.defenseFunds);
        asteroids.Add(g.getTotalAsteroids() + g.getTotalEnemies());   // each mode destroys one kind only
        shots.Add(g.getTotalShots());
        health.Add(planetHealth);
    }

    public List<ReplayTrack> Tracks() =>
    [
        new(Time, time.ToArray()), new(Funds, funds.ToArray()), new(Asteroids, asteroids.ToArray()),
        new(Shots, shots.ToArray()), new(Health, health.ToArray()), new(Hits, hits.ToArray()),
    ];
}
