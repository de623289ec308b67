/*
 * Measures the replay recorder from several angles and prints the results. RecordingCost times
 * frames with the recorder on and off within one run, Steady counts the bytes allocated by each
 * mode, and TenMinutes records a long bot-played run, writes it to bytes and plays it back. Each
 * of them creates its own seeded HeadlessHost and loads the game scene before touching Game.g or
 * looking up objects. All work runs one after another on the calling thread, which the allocation
 * counters depend on.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>Replays: what recording costs in a busy frame (against the same frames unrecorded), what it allocates,
/// how big ten minutes get, and how fast a replay plays without a window.</summary>
public static partial class Scenarios
{
    static partial void RegisterReplay() => Add("replay", ReplayBench);

    static int ReplayBench(string[] args)
    {
        // The argument sets only the extra rocks of the second measurement; the first has none and
        // gets its load from a longer warm-up.
        int rocks = args.Length > 0 ? int.Parse(args[0]) : 300;
        RecordingCost(0, warmSeconds: 120f);
        RecordingCost(rocks, warmSeconds: 2f);
        Steady();
        TenMinutes();
        return 0;
    }

    static void RecordingCost(int rocks, float warmSeconds)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(GameScenes.Game);
        Autoplay.Install(host.engine);
        host.RunSeconds(warmSeconds);    // the bot has pressed Play and the run is on (and after two minutes, busy)
        var template = host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!.smallAsteroidPrefab!;
        for (int i = 0; i < rocks; i++)
        {
            // Successive rocks are 0.731 radians apart on radii from 300 to 396, which scatters
            // them around a ring. Rock 100, for example, gets radius 300 + 3 = 303.
            float a = i * 0.731f, r = 300f + i % 97;
            EngineObject.Instantiate(template, new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), Quaternion.Identity);
        }
        host.Steps(30);
        var rec = host.engine.recorder!;
        var on = new List<double>();
        var off = new List<double>();
        const int rounds = 41, frames = 40;
        for (int k = 0; k < rounds; k++)
        {
            // alternating rounds of the same run, so both see the same load
            for (int pass = 0; pass < 2; pass++)
            {
                // The mode that goes first swaps each round: on then off for k = 0, off then on
                // for k = 1. Neither mode then gains from running later in a run whose load is
                // changing.
                bool recording = (k + pass) % 2 == 0;
                rec.enabled = recording;
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < frames; f++) host.Step();
                (recording ? on : off).Add(sw.Elapsed.TotalMilliseconds * 1000 / frames);
            }
        }
        rec.enabled = true;
        for (int i = 0; i < 5000; i++) { host.engine.StateHash(); host.engine.FrameCheck(); }   // warm: optimised code below
        var hashTimes = new List<double>();
        var checkTimes = new List<double>();
        // No frame is stepped here, so both calls work on the same scene. They run in batches of
        // 200 because a single call is too short to time well.
        for (int k = 0; k < 21; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 200; i++) host.engine.StateHash();
            hashTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / 200);
            sw.Restart();
            for (int i = 0; i < 200; i++) host.engine.FrameCheck();
            checkTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / 200);
        }
        double mOn = Median(on), mOff = Median(off);
        Console.WriteLine($"busy frame: autoplay run after {warmSeconds:0} s, {host.engine.sceneObjectCount} scene objects ({rocks} extra rocks), state {(Game.g!.gameActive ? "running" : "over")}");
        // With medians of 100 µs unrecorded and 105 µs recorded, this prints a ratio of 1.050 and
        // 5.0 %.
        Console.WriteLine($"  unrecorded: {mOff:0.0} µs (baseline); recorded: {mOn:0.0} µs; ratio {mOn / mOff:0.000} ({(mOn - mOff) / mOff * 100:0.0} %)");
        Console.WriteLine($"  whole state hash alone (warm): {Median(hashTimes):0.00} µs = {Median(hashTimes) / mOff * 100:0.0} % of the baseline frame; " +
                          $"per-frame check (a quarter of the objects): {Median(checkTimes):0.00} µs = {Median(checkTimes) / mOff * 100:0.0} %");
    }

    static void Steady()
    {
        // the steady scene of the allocation test: rocks moving, nothing spawning, no HUD text
        using var quiet = new HeadlessHost(GameScenes.Install, seed: 1);
        quiet.LoadScene(GameScenes.Game);
        quiet.FindAny("AsteroidSpawner")!.SetActive(false);
        quiet.Step();
        // The spawner is switched off before the run starts, so it adds nothing of its own, and
        // the canvas goes after the start. The template is then read from the inactive spawner, so
        // FindAny has to find inactive objects too.
        Game.g!.StartGame();
        quiet.FindAny("Canvas")!.SetActive(false);
        var template = quiet.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!.smallAsteroidPrefab!;
        for (int i = 0; i < 40; i++)
            EngineObject.Instantiate(template, new Vector3(300f + i, 20f, 0f), Quaternion.Identity);
        // Lets the new rocks settle in, so that their first frames are not counted.
        quiet.Steps(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 1000; f++) quiet.Step();
        long recorded = GC.GetAllocatedBytesForCurrentThread() - before;
        quiet.engine.recorder!.enabled = false;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 1000; f++) quiet.Step();
        long unrecorded = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  steady scene, bytes allocated over 1000 frames: recorded {recorded}, unrecorded {unrecorded} " +
                          "(the buffers start at 64 KB of input and 16,384 frame checks and double when full)");
    }

    static void TenMinutes()
    {
        foreach (bool mouse in new[] { false, true })
        {
            using var host = new HeadlessHost(GameScenes.Install, seed: 7);
            host.LoadScene(GameScenes.Game);
            Autoplay.Install(host.engine);
            var jitter = new System.Random(3);
            const int frames = 60 * 600;
            var sw = Stopwatch.StartNew();
            double game = 0;
            for (int f = 0; f < frames; f++)
            {
                // a window's frame times: about 1/60 s, a millisecond either way, in the window's ticks of 1/8192 s
                float dt = MathF.Round((1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.002f) * 8192f) / 8192f;
                // a mouse in whole pixels, wandering
                if (mouse) host.input.pointer = new Vector2(MathF.Round(600f + 300f * MathF.Sin(f * 0.01f) + jitter.Next(3)),
                                                            MathF.Round(400f + 200f * MathF.Cos(f * 0.013f) + jitter.Next(3)));
                host.Step(dt);
                game += dt;
            }
            double recordSeconds = sw.Elapsed.TotalSeconds;
            // Cut closes the recording with the run's time, and only then is it read from last.
            // The recording time was taken just before, so cutting and packing are not part of it.
            host.engine.recorder!.Cut(new ReplayCut { runTime = Game.g!.gameTime });
            var replay = host.engine.recorder.last!;
            var bytes = ReplayFile.Write(replay);
            Console.WriteLine($"ten minutes ({frames} frames, jittered frame times{(mouse ? ", the mouse moving every frame" : "")}, bot playing, " +
                              $"run state {(Game.g.gameActive ? "running" : "over")}):");
            // The frame checks are counted as one byte a frame: 36,000 frames show as 35.2 KB.
            Console.WriteLine($"  file {bytes.Length / 1024.0:0.0} KB (stream {replay.events.Length / 1024.0:0.0} KB + frame checks {replay.frameCount / 1024.0:0.0} KB before packing)");

            var times = new List<double>();
            for (int k = 0; k < 3; k++)
            {
                // Each of the three plays reads the bytes again and gets a new player, both
                // outside the timing.
                var loaded = ReplayFile.Read(bytes, "bench", GameScenes.Build);
                using var player = new ReplayPlayer(loaded, GameScenes.Install);
                var t = Stopwatch.StartNew();
                player.RunToEnd();
                times.Add(t.Elapsed.TotalSeconds);
                // endMatched can be null, and that is reported as a divergence as well as false.
                if (player.endMatched != true) Console.WriteLine($"  replay DIVERGED at frame {player.divergedAt}");
            }
            double play = Median(times);
            Console.WriteLine($"  headless replay: {play:0.00} s for {game:0} s of play = {game / play:0}x real time " +
                              $"(recording it took {recordSeconds:0.00} s = {game / recordSeconds:0}x)");
        }
    }
}
