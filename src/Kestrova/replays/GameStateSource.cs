namespace Kestrova;

/// <summary>The game's share of the state hash: the run's clock, funds, totals, pause, and the planet's health.</summary>
internal sealed class GameStateSource : IStateHashSource
{
    public static readonly GameStateSource Instance = new();

    public void AddTo(ref StateHash hash)
    {
        if (Game.g is { } g && EngineObject.IsAlive(g))
        {
            hash.Add(g.gameTime);
            hash.Add(g.defenseFunds);
            hash.Add(g.gameActive);
            hash.Add(g.isPaused);
            hash.Add(g.getTotalShots());
            hash.Add(g.getTotalAsteroids());
        }
        if (NewPlanet.p is { } np && EngineObject.IsAlive(np)) hash.Add(np.health);
        if (Planet.p is { } fp && EngineObject.IsAlive(fp)) hash.Add(fp.health);
    }
}
