using System.Diagnostics;
using Raylib_cs;

namespace Kestrova.Desktop.Bench;

/// <summary>Start-up: a child process opens a window, presents one frame and exits; the parent times it (median of 5).</summary>
static class Startup
{
    public static int Run() { Measure(); return 0; }

    public static void Measure()
    {
        var bare = new List<double>();
        var ours = new List<double>();
        double bareMem = 0, ourMem = 0;
        for (int i = 0; i < 5; i++)
        {
            var (t1, m1) = Child("bare-window"); bare.Add(t1); bareMem = Math.Max(bareMem, m1);
            var (t2, m2) = Child("our-window"); ours.Add(t2); ourMem = Math.Max(ourMem, m2);
        }
        double b = Median(bare), o = Median(ours);
        Console.WriteLine($"start-up to first frame and exit, median of 5: bare {b:F0} ms, ours {o:F0} ms, ratio {o / b:F2}");
        Console.WriteLine($"peak memory: bare window {bareMem:F0} MiB, our window (game menu) {ourMem:F0} MiB, ratio {ourMem / bareMem:F2}");
    }

    static (double ms, double mib) Child(string mode)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Startup).Assembly.Location);
        psi.ArgumentList.Add(mode);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double ms = sw.Elapsed.TotalMilliseconds;
        _ = err.Result;
        double.TryParse(output.Trim().Split('\n')[^1], System.Globalization.CultureInfo.InvariantCulture, out double mib);
        return (ms, mib);
    }

    static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        Console.WriteLine(PeakMiB().ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    public static int OurWindow()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrova-bench-startup");
        CommandLine.TryParse(["--frames", "1", "--data-dir", dir, "--seed", "1"], out var o, out _);
        int rc;
        using (var host = new DesktopHost(o)) rc = host.Run();
        if (Environment.GetEnvironmentVariable("KESTROVA_STARTUP_DETAIL") is not null)
        {
            var gi = GC.GetGCMemoryInfo();
            Console.Error.WriteLine($"allocated {GC.GetTotalAllocatedBytes() / 1048576.0:F1} MiB, heap {gi.HeapSizeBytes / 1048576.0:F1} MiB, committed {gi.TotalCommittedBytes / 1048576.0:F1} MiB, gcs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        }
        Console.WriteLine(PeakMiB().ToString(System.Globalization.CultureInfo.InvariantCulture));
        return rc;
    }

    /// <summary>The process's peak resident memory (VmHWM) in MiB; 0 where /proc is absent.</summary>
    public static double PeakMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:")) return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }
}
