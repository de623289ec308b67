/*
 * Publishes the desktop game as a native executable and compares it with the JIT build by running
 * both through DesktopProgram.Run. One test compares the printed summaries, the other records a
 * replay with one build and plays it in the other. Both take the executable from a shared lazy
 * field, so the publish happens at most once. The attributes below set the skip reason, and a
 * skipped test never touches that field.
 */
using System.Diagnostics;

namespace Kestrova.Desktop.Tests;

/// <summary>The native (AOT) publish plays exactly as the JIT build: the same summaries, and each plays the other's
/// replays to the recorded state (the server checks replays with the JIT build). Publishing takes a minute or more,
/// so these run only when asked: KESTROVA_NATIVE_TESTS=1.</summary>
public sealed class NativeBuildTests
{
    /// <summary>
    /// The first test to ask publishes and the rest reuse the path. Lazy also keeps an exception
    /// from its factory, so a failed publish fails the later tests at once without a second try.
    /// </summary>
    static readonly Lazy<string> published = new(Publish);

    [NativeFact]
    public void NativeAndJit_HeadlessAutoplay_PrintTheSameLines()
    {
        foreach (var (scene, seed) in new[] { ("0", "1"), ("0", "5"), ("1", "2"), ("1", "5") })
        {
            string[] args = ["--headless", "--seconds", "120", "--autoplay", "1", "--scene", scene, "--seed", seed];
            // Each run gets a new data folder, so records saved by one build cannot change what
            // the other prints.
            var jit = DesktopProgram.Run([.. args, "--data-dir", DesktopProgram.TempDir()], clearDisplay: true);
            var native = DesktopProgram.Run([.. args, "--data-dir", DesktopProgram.TempDir()], clearDisplay: true, native: published.Value);
            Assert.True(jit.exitCode == 0 && native.exitCode == 0, jit.stderr + native.stderr);
            Assert.Equal(jit.stdout, native.stdout);
        }
    }

    [NativeTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReplayRecordedByOneBuild_PlaysToTheRecordedStateInTheOther(bool recordedNative)
    {
        // Null makes Run fall back to the JIT dll, so exactly one side is native in each case.
        string? recorder = recordedNative ? published.Value : null, player = recordedNative ? null : published.Value;
        var dir = DesktopProgram.TempDir();
        var run = DesktopProgram.Run(["--headless", "--seconds", "900", "--autoplay", "0.3", "--runs", "1", "--no-store", "--seed", "11",
                                      "--data-dir", dir], clearDisplay: true, native: recorder);
        Assert.True(run.exitCode == 0, run.stderr);
        // One run must leave exactly one replay; none or two fail here.
        string file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "*.kreplay"));
        var watch = DesktopProgram.TempDir();
        var replay = DesktopProgram.Run(["--replay", file, "--headless", "--data-dir", watch], clearDisplay: true, native: player);
        Assert.True(replay.exitCode == 0, replay.stderr);
        Assert.Equal(run.stdout, replay.stdout);
        Assert.Contains("Replay ended in the recorded state", File.ReadAllText(Path.Combine(watch, "kestrova.log")));
    }

    // the desktop game published native from this checkout, once per test run
    static string Publish()
    {
        // Climbs from the test binaries to the folder holding Kestrova.sln; passing the root
        // leaves null, which the assertion reports.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Kestrova.sln"))) repo = repo.Parent;
        Assert.NotNull(repo);
        // The name is fixed per checkout folder, so later test runs publish into the same place
        // instead of piling up copies.
        string outDir = Path.Combine(Path.GetTempPath(), $"kestrova-native-tests-{repo.Name}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["publish", Path.Combine(repo.FullName, "src", "Kestrova.Desktop"), "-c", "Release", "-r", "linux-x64",
                                     "--self-contained", "true", "-p:PublishAot=true", "-o", outDir, "--verbosity", "quiet"])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Otherwise a
        // full error pipe would block the publish, and both processes would wait for ever.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the native publish failed:\n{output}{err.Result}");
        // Without a .dll ending, the runner starts this path directly instead of through dotnet.
        return Path.Combine(outDir, "Kestrova.Desktop");
    }
}

public sealed class NativeFactAttribute : FactAttribute
{
    public NativeFactAttribute() { if (NativeTests.Skip is { } why) Skip = why; }
}

public sealed class NativeTheoryAttribute : TheoryAttribute
{
    public NativeTheoryAttribute() { if (NativeTests.Skip is { } why) Skip = why; }
}

static class NativeTests
{
    /// <summary>
    /// The reason a native test is skipped, or null to run it. The variable must be exactly "1",
    /// and it is checked before the platform.
    /// </summary>
    public static string? Skip =>
        Environment.GetEnvironmentVariable("KESTROVA_NATIVE_TESTS") != "1" ? "a native publish, run with KESTROVA_NATIVE_TESTS=1"
        : !OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64 ? "native tests publish linux-x64"
        : null;
}
