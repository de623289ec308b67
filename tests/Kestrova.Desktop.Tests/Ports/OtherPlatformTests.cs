using System.Diagnostics;

namespace Kestrova.Desktop.Tests.Ports;

/// <summary>A run recorded here plays to the same end where the C maths library rounds its last bit otherwise (a
/// stand-in library put in front of this one's) and where the JIT has fewer instruction sets: as it must on a player's
/// Windows or macOS machine for the server to verify the score.</summary>
public class OtherPlatformTests
{
    static readonly Lazy<string> nudge = new(() =>
    {
        string so = Path.Combine(DesktopProgram.TempDir(), "libm_nudge.so");
        var gcc = Process.Start(new ProcessStartInfo("gcc", ["-shared", "-fPIC", "-O2", "-o", so,
            Path.Combine(AppContext.BaseDirectory, "Ports", "libm_nudge.c"), "-ldl", "-lm"])
        { RedirectStandardError = true })!;
        string errors = gcc.StandardError.ReadToEnd();
        gcc.WaitForExit();
        Assert.True(gcc.ExitCode == 0, "gcc: " + errors);
        return so;
    });

    // the other platforms: each rounds every transcendental one ulp off, up or down, and some take the JIT's vector
    // units, AVX2 or fused multiply-add away
    static readonly (string name, Dictionary<string, string?> env)[] Platforms =
    [
        ("libm rounding up", new() { ["LIBM_NUDGE"] = "up" }),
        ("libm rounding down, no vector units", new() { ["LIBM_NUDGE"] = "down", ["DOTNET_EnableHWIntrinsic"] = "0" }),
        ("libm rounding up, no AVX2 and no FMA", new() { ["LIBM_NUDGE"] = "up", ["DOTNET_EnableAVX2"] = "0", ["DOTNET_EnableFMA"] = "0" }),
    ];

    [Fact]
    public void RecordedRunsOfBothScenes_PlayToTheSameEnd_UnderAnotherMathsLibraryAndFewerInstructions()
    {
        if (!OperatingSystem.IsLinux()) return;   // the stand-in library is put in front with the Linux loader
        var recordings = new List<(string what, string file, string line)>();
        foreach (int scene in new[] { 0, 1 })
            foreach (int seed in new[] { 7, 2024 })
            {
                string dir = DesktopProgram.TempDir();
                var run = DesktopProgram.Run(["--headless", "--seconds", "20", "--autoplay", "--seed", $"{seed}", "--scene", $"{scene}", "--data-dir", dir], clearDisplay: true);
                Assert.True(run.exitCode == 0, run.stderr);
                recordings.Add(($"scene {scene} seed {seed}", Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "*.kreplay")), run.stdout));
            }

        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var cases = Platforms.SelectMany(p => recordings.Select(r => (p.name, p.env, r.what, r.file, r.line))).ToList();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            string counts = Path.Combine(DesktopProgram.TempDir(), "calls.txt");
            var env = new Dictionary<string, string?>(c.env) { ["LD_PRELOAD"] = nudge.Value, ["LIBM_NUDGE_COUNTS"] = counts };
            var r = DesktopProgram.Run(["--replay", c.file, "--headless"], clearDisplay: true, env: env);
            // the control: the program's maths calls did come to the stand-in (the art and sound made at load use them)
            string calls = File.Exists(counts) ? File.ReadAllText(counts) : "";
            if (!calls.Contains("sinf ")) failures.Add($"{c.name}, {c.what}: the stand-in library saw no sinf calls ({calls.Trim()})");
            else if (r.exitCode != 0 || r.stdout != c.line) failures.Add($"{c.name}, {c.what}: exit {r.exitCode}, {r.stderr.Trim()} {r.stdout.Trim()}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }
}
