using Kestrova.Platform;
using Kestrova.Tools;
using Xunit.Abstractions;

namespace Kestrova.Tests.EndToEnd;

/// <summary>The seeded monkey over every screen of the game, records kept on disk across its restarts.</summary>
[Collection("Scene")]
public class MonkeyTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Monkey_20000Events_BreaksNothing(int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrova-monkey", Guid.NewGuid().ToString("N"));
        var monkey = new Monkey(() => GameHost.Create(seed, dir), seed);
        var report = monkey.Run(20_000);
        monkey.Host.Dispose();
        output.WriteLine(report.ToJson());
        Assert.True(report.failures.Count == 0, string.Join("\n", report.failures));
        // it went everywhere: runs, the player's pauses, game over, reloads and restarts, the question before quitting,
        // How to play, Extras, Play again
        Assert.True(report.runFrames > 0 && report.pausedFrames > 0 && report.sceneLoads > 0 && report.suspensions > 0, report.ToJson());
        Assert.True(report.confirmFrames > 0 && report.howToFrames > 0 && report.extrasFrames > 0 && report.playAgains > 0, report.ToJson());
    }

    // one seed of each mode in CI; KESTROVA_MONKEY_SEEDS and KESTROVA_MONKEY_EVENTS ask for the closing note's campaign
    static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out int n) && n > 0 ? n : fallback;

    public static TheoryData<MonkeyMode, int> ModesAndSeeds()
    {
        var data = new TheoryData<MonkeyMode, int>();
        foreach (var mode in Enum.GetValues<MonkeyMode>())
            for (int seed = 1; seed <= Env("KESTROVA_MONKEY_SEEDS", 1); seed++) data.Add(mode, 100 + seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(ModesAndSeeds))]
    public void Monkey_EachMode_BreaksNothing_AndEveryRunReplaysMatched(MonkeyMode mode, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrova-monkey", Guid.NewGuid().ToString("N"));
        var monkey = new Monkey(() => GameHost.Create(seed, dir), seed, mode);
        var report = monkey.Run(Env("KESTROVA_MONKEY_EVENTS", 5_000));
        monkey.Host.Dispose();
        output.WriteLine(report.ToJson());
        Assert.True(report.failures.Count == 0, string.Join("\n", report.failures));
        Assert.True(report.replays > 0 || mode == MonkeyMode.NeverFocused, report.ToJson());     // an unfocused game never starts a run
    }

    [Fact]
    public void Monkey_SameSeed_SameWalk()
    {
        string Walk()
        {
            var m = new Monkey(() => GameHost.Create(9, Path.Combine(Path.GetTempPath(), "kestrova-monkey", Guid.NewGuid().ToString("N"))), 9);
            var r = m.Run(2_000);
            m.Host.Dispose();
            return r.ToJson();
        }
        Assert.Equal(Walk(), Walk());
    }

    [Fact]
    public void Monkey_ReportsWhatBreaks()
    {
        // a record lowered behind the game's back (in memory, where no file write can restore it) must be caught
        HeadlessHost? host = null;
        var m = new Monkey(() =>
        {
            host = new HeadlessHost(GameScenes.Install, 4, null, typeof(GameScenes).Assembly);
            host.LoadScene(GameScenes.Game);
            return host;
        }, 4);
        host!.engine.prefs.Set(Game.HighscoreKey, PrefValue.Of(100f));
        m.Run(5);
        host.engine.prefs.Set(Game.HighscoreKey, PrefValue.Of(10f));
        var r = m.Run(5);
        m.Host.Dispose();
        Assert.Contains(r.failures, f => f.Contains("record Highscore went down"));
    }

    sealed class Quitter : Behaviour
    {
        public override void Update() => Application.Quit();
    }

    [Fact]
    public void Monkey_ReportsAQuitWithoutTheQuitButton_WithSeedAndEvent()
    {
        HeadlessHost? host = null;
        var m = new Monkey(() =>
        {
            host = GameHost.Create(4);
            return host;
        }, 4);
        m.Run(5);
        host!.engine.MakeCurrent();
        new GameObject("quitter").AddComponent<Quitter>();     // the game ends on its own, as no button asked
        var r = m.Run(2);
        m.Host.Dispose();
        Assert.Contains(r.failures, f => f.StartsWith("seed 4 (Default), event ", StringComparison.Ordinal) && f.Contains("no Quit button was pressed"));
    }
}
