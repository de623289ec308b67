using Kestrova.Platform;

namespace Kestrova.Services.Tests;

/// <summary>Real runs of the game, recorded as a player's game records them: the menu, Play, a few shots, and the
/// undefended planet falling. Each seed is played once per test run.</summary>
static class RecordedRuns
{
    public sealed record Run(byte[] file, Replay replay, RunReport totals, string endHash)
    {
        public object Totals(string? endHash = null, long shotsAdded = 0) =>
            new { totals.seconds, shots = totals.shots + shotsAdded, totals.asteroids, totals.funds, endHash = endHash ?? this.endHash };

        public long Figure(string board) => board switch
        {
            "leaderboard_longest_defense" => (long)Math.Truncate(totals.seconds),
            "leaderboard_spray__pray" => totals.shots,
            "leaderboard_rockstar" => totals.asteroids,
            _ => (long)Math.Truncate(totals.funds),
        };
    }

    static readonly Dictionary<int, Run> played = new();

    public static Run ToGameOver(int seed)
    {
        lock (played)
        {
            if (played.TryGetValue(seed, out var known)) return known;
            using var host = new HeadlessHost(GameScenes.Install, seed, null, typeof(GameScenes).Assembly);
            host.LoadScene(GameScenes.Game);
            host.Step();
            PlayUntilThePlanetFalls(host);
            host.Step();
            var replay = host.engine.recorder!.last!;
            var totals = host.engine.GetModule<GameServicesModule>().lastRun!.Value;
            var run = new Run(ReplayFile.Write(replay), replay, totals, replay.finalHash.ToString("x16"));
            played[seed] = run;
            return run;
        }
    }

    /// <summary>A player's run from the menu: Play, a few shots, and the undefended planet falls.</summary>
    public static void PlayUntilThePlanetFalls(HeadlessHost host)
    {
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Kestrova.Game.g!.gameActive, 10f), "the run never started");
        for (int i = 0; i < 3; i++)
        {
            host.Tap(KeyCode.Space);
            host.Steps(30);
        }
        Assert.True(host.RunUntil(() => !Kestrova.Game.g!.gameActive, 600f, 1f / 30f), "the planet never fell");
    }

    /// <summary>A run still going when the game closed: its replay has no game over.</summary>
    public static byte[] Unfinished(int seed)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed, null, typeof(GameScenes).Assembly);
        host.LoadScene(GameScenes.Game);
        host.Step();
        host.Click("playButton");
        host.RunSeconds(3f);
        Replays.Finish(host.engine);
        return ReplayFile.Write(host.engine.recorder!.last!);
    }
}
