using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Kestrova.Platform;

namespace Kestrova.Services.Verification;

/// <summary>Plays submitted replays with the game build this server ships, each in a child process of its own: a
/// replay cannot reach the server's memory, its database settings or its other requests, and a child that runs past
/// its time budget is killed. The child's managed heap has a hard limit, and it is given the file's bytes on
/// standard input and nothing else (no path, no argument, no setting comes from the file).</summary>
public sealed class ReplayVerifier : IDisposable
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    const int MaxAnswer = 64 * 1024;

    readonly ServerOptions options;
    readonly ILogger log;
    readonly SemaphoreSlim slots;
    // the four scores of one run come together with the same replay: it is played once
    readonly ConcurrentDictionary<string, Lazy<Task<ReplayOutcome>>> playing = new();
    readonly ConcurrentDictionary<long, string> byProfile = new();

    public ReplayVerifier(ServerOptions options, ILogger<ReplayVerifier> log)
    {
        this.options = options;
        this.log = log;
        slots = new SemaphoreSlim(Math.Max(1, options.Verifiers));
    }

    /// <summary>The game version and build whose replays this server plays.</summary>
    public static string Version => GameScenes.Version;
    public static string Build => GameScenes.Build;

    /// <summary>Reads the header for what can be refused at once (not a replay, another file format or build); null
    /// when it may be played. The version stamp alone refuses nothing: the build id says what was played.</summary>
    public static ReplayOutcome? Precheck(byte[] file)
    {
        if (ReplayFile.OtherFormat(file))
            return ReplayOutcome.Refused(ErrorCodes.ReplayOtherVersion,
                $"the replay is of another file format than this server's Kestrova {Version} reads");
        Replay header;
        try { header = ReplayFile.ReadHeader(file, "the replay"); }
        catch (ReplayFileException ex) { return ReplayOutcome.Refused(ErrorCodes.ReplayDamaged, ex.Message); }
        if (header.build != Build)
            return ReplayOutcome.Refused(ErrorCodes.ReplayOtherBuild,
                $"the replay was recorded by another build of Kestrova {header.version} ({header.build}); this server verifies runs of build {Build}");
        return null;
    }

    /// <summary>Plays the replay (once, however many submissions bring its <paramref name="run"/> at the same time). A profile has one replay
    /// playing at a time, so one player cannot hold every verifier with replays made to run long.</summary>
    public async Task<ReplayOutcome> VerifyAsync(byte[] file, string run, long profile, CancellationToken abort)
    {
        if (Precheck(file) is { } refused) return refused;
        bool mine = byProfile.TryAdd(profile, run);
        if (!mine && byProfile.TryGetValue(profile, out var other) && other != run)
            return ReplayOutcome.Refused(ErrorCodes.ReplayInProgress);
        try
        {
            var entry = playing.GetOrAdd(run, _ => new Lazy<Task<ReplayOutcome>>(() => PlayInChildAsync(file)));
            var task = entry.Value;
            _ = task.ContinueWith(_ => playing.TryRemove(new(run, entry)), TaskScheduler.Default);
            return await task.WaitAsync(abort);
        }
        finally
        {
            if (mine) byProfile.TryRemove(new(profile, run));
        }
    }

    async Task<ReplayOutcome> PlayInChildAsync(byte[] file)
    {
        var budget = TimeSpan.FromSeconds(options.VerifySeconds);
        // waiting for a free verifier counts against the same budget
        var clock = Stopwatch.StartNew();
        if (!await slots.WaitAsync(budget))
            return ReplayOutcome.Refused(ErrorCodes.VerifierBusy);
        try
        {
            using var child = Start();
            var answer = ReadBounded(child.StandardOutput);
            var errors = ReadBounded(child.StandardError);
            // the file goes in while the clock runs: a child that stops reading cannot hold the server past its budget
            var feed = Feed(child, file);
            var left = budget - clock.Elapsed;
            using var timeout = new CancellationTokenSource(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            try { await child.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                Kill(child);
                await feed;
                try { await Task.WhenAll(answer, errors); }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
                return ReplayOutcome.Refused(ErrorCodes.ReplayOverBudget,
                    $"the replay was not played to its end within this server's {options.VerifySeconds} s budget");
            }
            await feed;
            string text = await answer;
            await errors;
            var line = LastLine(text);
            if (child.ExitCode == 0 && line is not null)
            {
                try
                {
                    if (JsonSerializer.Deserialize<ReplayOutcome>(line, Json) is { } outcome) return outcome;
                }
                catch (JsonException) { }
            }
            // out of memory, or the runtime gave up: the file's fault or the server's, the score cannot be verified
            log.LogWarning("replay verifier ended with exit code {Code} and no answer", child.ExitCode);
            return ReplayOutcome.Refused(ErrorCodes.ReplayFailed,
                $"the replay could not be played to its end within this server's limits ({options.VerifyMemoryMegabytes} MiB)");
        }
        finally
        {
            slots.Release();
        }
    }

    Process Start()
    {
        var (program, prefix) = Self();
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in prefix) info.ArgumentList.Add(a);
        info.ArgumentList.Add(VerifierChild.Command);
        // nothing of the server's environment (its connection string, say) goes to the process that plays the file
        var keep = new Dictionary<string, string?>();
        foreach (var name in new[] { "DOTNET_ROOT", "PATH", "TMPDIR", "HOME" })
            if (Environment.GetEnvironmentVariable(name) is { } v) keep[name] = v;
        info.Environment.Clear();
        foreach (var (k, v) in keep) info.Environment[k] = v;
        info.Environment["DOTNET_gcServer"] = "0";
        info.Environment["DOTNET_GCHeapHardLimit"] = ((long)options.VerifyMemoryMegabytes << 20).ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // one replay, start to end, in a fresh process: code optimised from its first call plays a long run in about
        // two thirds of the time the tiered start takes (bench: verify)
        info.Environment["DOTNET_TieredCompilation"] = "0";
        return Process.Start(info) ?? throw new InvalidOperationException("the replay verifier did not start");
    }

    /// <summary>This server's own program: through the runtime it runs on, else its native launcher.</summary>
    static (string program, string[] prefix) Self()
    {
        string dll = typeof(ReplayVerifier).Assembly.Location;
        string runtimeDir = RuntimeEnvironment.GetRuntimeDirectory();
        string host = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", "..", OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet"));
        if (File.Exists(host)) return (host, ["exec", dll]);
        return (Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null), []);
    }

    static async Task Feed(Process child, byte[] file)
    {
        try
        {
            await child.StandardInput.BaseStream.WriteAsync(file);
            child.StandardInput.Close();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }     // it ended before taking it all; its answer says why
    }

    static async Task<string> ReadBounded(StreamReader reader)
    {
        var sb = new StringBuilder();
        var buf = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buf)) > 0)
            if (sb.Length < MaxAnswer) sb.Append(buf, 0, Math.Min(n, MaxAnswer - sb.Length));
        return sb.ToString();
    }

    static string? LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? null : lines[^1];
    }

    static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    public void Dispose() => slots.Dispose();
}
