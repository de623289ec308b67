using System.Diagnostics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>What the simulation's own transcendental functions cost against the system's, in the same process: the
/// bot playing both scenes, and the crowded field of the simulation scenario, each timed with one and then the other
/// (alternating rounds, medians).</summary>
public static partial class Scenarios
{
    static partial void RegisterMaths() => Add("portable-maths", PortableMaths);

    static int PortableMaths(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 7;
        const int frames = 3600;   // a minute of game time at 60 frames a second
        Console.WriteLine($"the simulation with the own functions against the system's; medians of {rounds} alternating rounds");
        Console.WriteLine("what | system ms/frame | own ms/frame | own/system");
        foreach (int scene in new[] { GameScenes.Game, GameScenes.Flat })
            Compare($"scene {scene}, the bot playing a minute", rounds, () => BotMinute(scene, frames));
        Compare("scene 0, 1,000 asteroids and up to 1,000 rounds", rounds, () => SimFrame(1_000, 120, layers: true).ms);
        return 0;
    }

    static void Compare(string what, int rounds, Func<double> msPerFrame)
    {
        var own = new List<double>();
        var system = new List<double>();
        PortableMath.systemBaseline = true; msPerFrame();   // untimed: both sides compiled first
        PortableMath.systemBaseline = false; msPerFrame();
        for (int i = 0; i < rounds; i++)
        {
            PortableMath.systemBaseline = true;
            system.Add(msPerFrame());
            PortableMath.systemBaseline = false;
            own.Add(msPerFrame());
        }
        double s = Median(system), o = Median(own);
        Console.WriteLine($"{what} | {s,8:0.0000} | {o,8:0.0000} | {o / s:0.000}x");
    }

    static double BotMinute(int scene, int frames)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed: 11);
        host.LoadScene(scene);
        Autoplay.Install(host.engine);
        for (int i = 0; i < 120; i++) host.engine.Frame(1f / 60f);   // the menu, Play, the run under way
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) host.engine.Frame(1f / 60f);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }
}
