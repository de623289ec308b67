using System.Diagnostics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>What the simulation's own transcendental functions cost against the system's, in the same process: the
/// bot playing both scenes, and the crowded field of the simulation scenario, each timed with one and then the other
/// (alternating rounds, medians), and each function alone per call.</summary>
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
            Compare($"scene {scene}, the bot playing a minute on each of 5 seeds", rounds, () => BotMinutes(scene, frames));
        Compare("scene 0, 1,000 asteroids and up to 1,000 rounds", rounds, () => SimFrame(1_000, 120, layers: true).ms);

        Console.WriteLine("function | system ns/call | own ns/call | own/system");
        var xs = new float[4096];
        var rng = new System.Random(5);
        for (int i = 0; i < xs.Length; i++) xs[i] = (float)(rng.NextDouble() * 8 - 4);
        PerCall("Sin", rounds, xs, static x => PortableMath.Sin(x));
        PerCall("Cos", rounds, xs, static x => PortableMath.Cos(x));
        PerCall("Atan2", rounds, xs, static x => PortableMath.Atan2(x, 1.5f - x));
        PerCall("Acos", rounds, xs, static x => PortableMath.Acos(x * 0.25f));
        PerCall("Exp", rounds, xs, static x => PortableMath.Exp(x));
        PerCall("Pow", rounds, xs, static x => PortableMath.Pow(x + 4.5f, 1.7f));
        return 0;
    }

    static void PerCall(string name, int rounds, float[] xs, Func<float, float> f)
    {
        double Time()
        {
            float sum = 0f;
            long start = Stopwatch.GetTimestamp();
            for (int r = 0; r < 50; r++)
                for (int i = 0; i < xs.Length; i++) sum += f(xs[i]);
            double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / (50.0 * xs.Length);
            return float.IsNaN(sum) ? ns + 0 : ns;
        }
        var own = new List<double>();
        var system = new List<double>();
        for (int i = 0; i < rounds + 1; i++)
        {
            PortableMath.systemBaseline = true;
            double s = Time();
            PortableMath.systemBaseline = false;
            double o = Time();
            if (i > 0) { system.Add(s); own.Add(o); }
        }
        Console.WriteLine($"{name} | {Median(system),6:0.0} | {Median(own),6:0.0} | {Median(own) / Median(system):0.00}x");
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

    // the two sides' runs part ways within the minute (their last bits differ), so each side plays several seeds and
    // the crowds they meet even out
    static double BotMinutes(int scene, int frames)
    {
        double sum = 0;
        for (int seed = 11; seed < 16; seed++) sum += BotMinute(scene, frames, seed);
        return sum / 5;
    }

    static double BotMinute(int scene, int frames, int seed)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed);
        host.LoadScene(scene);
        Autoplay.Install(host.engine);
        for (int i = 0; i < 120; i++) host.engine.Frame(1f / 60f);   // the menu, Play, the run under way
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) host.engine.Frame(1f / 60f);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }
}
