using System.Diagnostics;
using Kestrova.Platform;
using Raylib_cs;

namespace Kestrova.Desktop.Bench;

/// <summary>Start-up: a child process opens a window, presents one frame and exits; the parent times it (median of
/// interleaved runs, 5 unless told).</summary>
static class Startup
{
    /// <summary>The build output (JIT), then the same children published ahead-of-time compiled, as the game ships.</summary>
    /// <param name="args">"startup", then "published" to time the published children only, and a number of runs</param>
    public static int Run(string[] args)
    {
        int runs = args.Skip(1).Select(a => int.TryParse(a, out int n) ? n : 0).FirstOrDefault(n => n > 0, 5);
        if (args.Contains("aot")) return Native(runs);
        if (!args.Contains("published")) Measure(null, runs);
        if (PublishReadyToRun() is { } exe)
        {
            Console.WriteLine("published self-contained, ReadyToRun in one composite image, as the game ships (bare and ours from the same publish):");
            Measure(exe, runs);
        }
        return 0;
    }

    /// <param name="publishedExe">the published bench's own executable; null: this build run by dotnet</param>
    public static void Measure(string? publishedExe, int runs)
    {
        var bare = new List<double>();
        var ours = new List<double>();
        var bareFirst = new List<double>();
        var ourFirst = new List<double>();
        var bareMem = new List<double>();
        var ourMem = new List<double>();
        var barePhases = new Dictionary<string, List<double>>();
        var ourPhases = new Dictionary<string, List<double>>();
        // a data folder of this run's own, made by an untimed first start: the timed ones are a returning player's
        string data = Path.Combine(Path.GetTempPath(), $"kestrova-bench-startup-{Environment.ProcessId}");
        Child("our-window", publishedExe, data, null);
        for (int i = 0; i < runs; i++)
        {
            var (t1, f1, m1) = Child("bare-window", publishedExe, data, barePhases); bare.Add(t1); bareFirst.Add(f1); bareMem.Add(m1);
            var (t2, f2, m2) = Child("our-window", publishedExe, data, ourPhases); ours.Add(t2); ourFirst.Add(f2); ourMem.Add(m2);
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        double b = Median(bare), o = Median(ours), bm = Median(bareMem), om = Median(ourMem);
        double bf = Median(bareFirst), of = Median(ourFirst);
        Console.WriteLine($"start-up to the first frame on screen, median of {runs}: bare {bf:F0} ms, ours {of:F0} ms, ratio {of / bf:F2}");
        Console.WriteLine($"start-up to first frame and exit, median of {runs}: bare {b:F0} ms, ours {o:F0} ms, ratio {o / b:F2}");
        Console.WriteLine($"peak memory, median of {runs}: bare window {bm:F0} MiB, our window (game menu) {om:F0} MiB, ratio {om / bm:F2}");
        if (barePhases.Count + ourPhases.Count > 0)
        {
            Console.WriteLine("  phases (ms from the launch, medians; KESTROVA_STARTUP_PHASES):");
            Console.WriteLine("    bare: " + string.Join(", ", barePhases.Select(p => $"{p.Key} {Median(p.Value):F0}")));
            Console.WriteLine("    ours: " + string.Join(", ", ourPhases.Select(p => $"{p.Key} {Median(p.Value):F0}")));
        }
    }

    // this bench published to a temporary folder as the publish profiles publish the game: self-contained, the runtime
    // and every assembly compiled ahead into one composite image
    static string? PublishReadyToRun() => Publish("published", "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true");

    // the same compiled ahead to native code (NativeAOT): no JIT and no IL at run time
    static string? PublishNative() => Publish("native", "-p:PublishAot=true", "-p:PublishReadyToRun=false");

    /// <summary>The game and the bare window, each published ReadyToRun (as the game shipped) and native, the four
    /// started in turn in each round; ratios against the bare window of each kind and against the ReadyToRun one.</summary>
    static int Native(int runs)
    {
        if (PublishReadyToRun() is not { } r2r || PublishNative() is not { } native) return 1;
        (string mode, string exe, string label)[] kinds =
        [
            ("bare-window", r2r, "bare window, ReadyToRun"), ("our-window", r2r, "game, ReadyToRun"),
            ("bare-window", native, "bare window, native"), ("our-window", native, "game, native"),
        ];
        var first = kinds.Select(_ => new List<double>()).ToArray();
        var exit = kinds.Select(_ => new List<double>()).ToArray();
        var peak = kinds.Select(_ => new List<double>()).ToArray();
        string data = Path.Combine(Path.GetTempPath(), $"kestrova-bench-startup-{Environment.ProcessId}");
        Child("our-window", r2r, data, null);
        for (int i = 0; i < runs; i++)
            for (int k = 0; k < kinds.Length; k++)
            {
                var (t, f, m) = Child(kinds[k].mode, kinds[k].exe, data, null);
                exit[k].Add(t); first[k].Add(f); peak[k].Add(m);
            }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        double[] f1 = first.Select(Median).ToArray(), e1 = exit.Select(Median).ToArray(), p1 = peak.Select(Median).ToArray();
        Console.WriteLine($"medians of {runs} interleaved rounds: first frame on screen, first frame and exit, peak memory");
        for (int k = 0; k < kinds.Length; k++)
            Console.WriteLine($"  {kinds[k].label,-24} {f1[k],5:F0} ms {e1[k],5:F0} ms {p1[k],6:F1} MiB");
        Console.WriteLine($"game ReadyToRun / bare ReadyToRun: first frame {f1[1] / f1[0]:F2}, exit {e1[1] / e1[0]:F2}, peak {p1[1] / p1[0]:F2}");
        Console.WriteLine($"game native / bare ReadyToRun:     first frame {f1[3] / f1[0]:F2}, exit {e1[3] / e1[0]:F2}, peak {p1[3] / p1[0]:F2}");
        Console.WriteLine($"game native / bare native:         first frame {f1[3] / f1[2]:F2}, exit {e1[3] / e1[2]:F2}, peak {p1[3] / p1[2]:F2}");
        return 0;
    }

    static string? Publish(string kind, params string[] properties)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrova.sln"))) dir = dir.Parent;
        if (dir is null) { Console.WriteLine("(no repository above the bench: the published measurement is skipped)"); return null; }
        // one folder per checkout: two checkouts benched at once do not publish over each other
        string outDir = Path.Combine(Path.GetTempPath(), $"kestrova-bench-{kind}-{dir.Name}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["publish", Path.Combine(dir.FullName, "bench", "Kestrova.Desktop.Bench"), "-c", "Release",
                                  "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "true",
                                  "-o", outDir, "--verbosity", "quiet", ..properties])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.WriteLine($"(publishing failed, the published measurement is skipped)\n{output}{err.Result}"); return null; }
        return Path.Combine(outDir, typeof(Startup).Assembly.GetName().Name + (OperatingSystem.IsWindows() ? ".exe" : ""));
    }

    /// <param name="phases">where the child's start-up marks go, as milliseconds from its launch (null: not kept)</param>
    static (double ms, double first, double mib) Child(string mode, string? publishedExe, string data, Dictionary<string, List<double>>? phases)
    {
        var psi = new ProcessStartInfo(publishedExe ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (publishedExe is null) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(Startup).Assembly.GetName().Name + ".dll"));
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(data);
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        foreach (var line in err.Result.Split('\n'))
            if (phases is not null && line.Split(' ') is ["startup", var name, var stamp] && long.TryParse(stamp, out long at))
            {
                if (!phases.TryGetValue(name, out var list)) phases[name] = list = new();
                list.Add(Stopwatch.GetElapsedTime(start, at).TotalMilliseconds);
            }
        var lines = output.Trim().Split('\n');
        double.TryParse(lines[^1], System.Globalization.CultureInfo.InvariantCulture, out double mib);
        double first = lines.Length >= 2 && long.TryParse(lines[^2], System.Globalization.CultureInfo.InvariantCulture, out long shown)
            ? Stopwatch.GetElapsedTime(start, shown).TotalMilliseconds : double.NaN;
        return (ms, first, mib);
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value; five values give index 2, the
    /// third smallest.
    /// </summary>
    static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        StartupPhases.Mark("opening");
        Raylib.InitWindow(1280, 720, "bare");
        StartupPhases.Mark("window");
        // a fair first frame: the game's three shaders built and one textured quad and one lit mesh drawn, so the
        // driver compiles the same kind of programs in both (a cleared screen alone compiles nothing)
        var shaders = new[]
        {
            Raylib.LoadShaderFromMemory(InstancingShader.Vertex, InstancingShader.Fragment),
            Raylib.LoadShaderFromMemory(InstancingShader.FlatVertex, InstancingShader.FlatFragment),
            Raylib.LoadShaderFromMemory(QuadBuffer.Vertex, QuadBuffer.Fragment),
        };
        var image = Raylib.GenImageChecked(64, 64, 8, 8, Raylib_cs.Color.White, Raylib_cs.Color.Gray);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var mesh = Raylib.GenMeshSphere(1f, 16, 16);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new System.Numerics.Vector3(0, 0, 5), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(camera);
        Raylib.DrawMesh(mesh, material, System.Numerics.Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.DrawTexture(texture, 10, 10, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        long shown = Stopwatch.GetTimestamp();
        StartupPhases.Mark("shown");
        StartupPhases.Print();
        Resident.Tell("the bare window's first frame");
        foreach (var sh in shaders) Raylib.UnloadShader(sh);
        Raylib.UnloadTexture(texture);
        Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        Report(shown);
        return 0;
    }

    public static int OurWindow(string? data)
    {
        var dir = data ?? Path.Combine(Path.GetTempPath(), "kestrova-bench-startup");
        // the game's own start, as its program makes it; the memory detail from inside its first frame
        StartupPhases.whenShown = () => Resident.Tell("the game's first frame");
        int rc = Entry.Run(["--frames", "1", "--data-dir", dir, "--seed", "1"]);
        long shown = StartupPhases.shownAt;
        if (Environment.GetEnvironmentVariable("KESTROVA_STARTUP_DETAIL") is not null)
        {
            var gi = GC.GetGCMemoryInfo();
            Console.Error.WriteLine($"allocated {GC.GetTotalAllocatedBytes() / 1048576.0:F1} MiB, heap {gi.HeapSizeBytes / 1048576.0:F1} MiB, committed {gi.TotalCommittedBytes / 1048576.0:F1} MiB, gcs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; " +
                                    $"JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms on all threads, " +
                                    $"{System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms on the main one");
        }
        Report(shown);
        return rc;
    }

    // the monotonic clock is the same in parent and child: the parent takes the first frame's time from the stamp
    static void Report(long shown)
    {
        Console.WriteLine(shown.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Console.WriteLine(PeakMiB().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The process's peak resident memory (VmHWM) in MiB; 0 where /proc is absent.</summary>
    public static double PeakMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }
}
