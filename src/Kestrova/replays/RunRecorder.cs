namespace Kestrova;

/// <summary>Marks where a run begins and ends in the engine's recording: at game over (or when the run is left for the
/// menu, or the game closes) it cuts the run's replay with its statistics and whether it set a record, and fills the
/// game-over chart. Installed once per engine; it only reads the game.</summary>
internal sealed class RunRecorder : EngineModule
{
    readonly RunStats stats = new();
    bool running;
    long runStartFrame;
    float bestTime;
    int bestShots, bestAsteroids, bestMoney;

    public RunStats Stats => stats;

    internal void Hook()
    {
        if (engine.recorder is { } rec) rec.segmentEnding = () => { if (running && Mine() is { } g) End(g, chart: false); };
    }

    public override void EndFrame()
    {
        var g = Mine();
        bool active = g is { gameActive: true };
        if (active && !running) Begin(g!);
        else if (active) stats.Frame(g!, PlanetHealth());
        else if (running && g is not null) End(g, chart: true);
        else if (running) running = false;
    }

    /// <summary>The game is closing: a run still going is cut as it stands.</summary>
    public void Finish()
    {
        if (running && Mine() is { } g) End(g, chart: false);
    }

    // the well-known game controller, when it is this engine's (a guest engine's scene replaces it for a while)
    Game? Mine() => Game.g is { } g && EngineObject.IsAlive(g) && ReferenceEquals(g.gameObject.engine, engine) ? g : null;

    void Begin(Game g)
    {
        running = true;
        runStartFrame = engine.frameCount;
        var p = engine.prefs;
        bestTime = p.GetFloat(Game.HighscoreKey, 0f);
        bestShots = p.GetInt(Game.ShotsKey, 0);
        bestAsteroids = p.GetInt(Game.AsteroidsKey, 0);
        bestMoney = p.GetInt(Game.MoneyKey, 0);
        stats.Begin();
        stats.Frame(g, PlanetHealth());
    }

    void End(Game g, bool chart)
    {
        running = false;
        stats.End(g, PlanetHealth());
        var p = engine.prefs;
        bool record = p.GetFloat(Game.HighscoreKey, 0f) > bestTime || p.GetInt(Game.ShotsKey, 0) > bestShots
                      || p.GetInt(Game.AsteroidsKey, 0) > bestAsteroids || p.GetInt(Game.MoneyKey, 0) > bestMoney;
        var tracks = stats.Tracks();
        if (chart) GameOverChart.Show(engine, tracks, g.gameTime);
        engine.recorder?.Cut(new ReplayCut { runTime = g.gameTime, record = record, runStartFrame = runStartFrame, tracks = tracks });
    }

    // a planet that fell keeps its last health; the chart shows it at nothing
    static int PlanetHealth() =>
        NewPlanet.p is { } np && EngineObject.IsAlive(np) ? (np.gameObject.activeInHierarchy ? np.health : 0)
        : Planet.p is { } fp && EngineObject.IsAlive(fp) ? (fp.gameObject.activeInHierarchy ? fp.health : 0) : 0;
}
