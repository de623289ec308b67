using System.Globalization;

namespace Kestrova.Platform;

/// <summary>The folder of saved replays: the last <see cref="KeepRuns"/> runs and every run that set a record.
/// Saving runs off the main thread, one file at a time; a file that cannot be written is logged and the game goes on.</summary>
public sealed class ReplayStore
{
    public const int KeepRuns = 50;
    public const string Extension = ".kreplay";
    const string RecordMark = "-record";

    public readonly string directory;
    readonly LogBuffer log;
    readonly object gate = new();
    readonly Queue<Replay> queue = new();
    Task pending = Task.CompletedTask;
    bool draining;

    public ReplayStore(string directory, LogBuffer log)
    {
        this.directory = directory;
        this.log = log;
    }

    // one worker drains a queue: a chain of continuations would keep every replay it ever saved reachable
    public void SaveLater(Replay r)
    {
        lock (gate)
        {
            queue.Enqueue(r);
            if (draining) return;
            draining = true;
            pending = Task.Run(Drain);
        }
    }

    void Drain()
    {
        while (true)
        {
            Replay r;
            lock (gate)
            {
                if (queue.Count == 0) { draining = false; return; }
                r = queue.Dequeue();
            }
            SaveLogged(r);
        }
    }

    // a fault of ours in a save is a log line, not a crash when the game closes and waits for it
    void SaveLogged(Replay r)
    {
        try { Save(r); }
        catch (Exception ex) { log.Add($"Replay could not be saved ({ex.GetType().Name}: {ex.Message})"); }
    }

    /// <summary>Waits for the saves under way (a host closing, a test reading the folder).</summary>
    public void WaitForSaves()
    {
        while (true)
        {
            Task t;
            lock (gate)
            {
                if (!draining && queue.Count == 0) return;
                t = pending;
            }
            t.Wait();
        }
    }

    public string? Save(Replay r)
    {
        string name = new DateTime(r.recordedAtUtcTicks, DateTimeKind.Utc).ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
                      + "-s" + r.seed.ToString(CultureInfo.InvariantCulture) + (r.record ? RecordMark : "") + Extension;
        string path = Path.Combine(directory, name);
        try
        {
            Directory.CreateDirectory(directory);
            SafeFile.WriteAtomically(path, ReplayFile.Write(r));    // never through a link left at a temporary name
            log.Add($"Replay saved: {path}");
            Prune();
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Add($"Replay could not be saved to {path} ({ex.Message}); it is kept until the game closes");
            return null;
        }
    }

    /// <summary>Removes what saves a killed process left half written (at start, before this store saves anything).</summary>
    public void RemoveStaleTemps()
    {
        if (SafeFile.KindOf(directory) != FileKind.Directory) return;
        int stale = SafeFile.RemoveStaleTempsIn(directory, "*" + SafeFile.TempPrefix(Extension) + "*");
        if (stale > 0) log.Add($"Replays: removed {stale} temporary file(s) left by an interrupted save");
    }

    /// <summary>Saved replays, newest first: regular files of a replay's size only (a pipe, a device or a huge file
    /// by that name is passed over, never opened).</summary>
    public List<string> Files()
    {
        if (!Directory.Exists(directory)) return new();
        var files = new List<string>();
        foreach (var f in Directory.GetFiles(directory, "*" + Extension))
            if (SafeFile.KindOf(f, followLinks: true, out long size) == FileKind.Regular && size <= ReplayFile.MaxFileBytes) files.Add(f);
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    void Prune()
    {
        int kept = 0;
        foreach (var f in Files())
        {
            if (++kept <= KeepRuns || Path.GetFileNameWithoutExtension(f).EndsWith(RecordMark, StringComparison.Ordinal)) continue;
            try { File.Delete(f); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Add($"Old replay {f} could not be removed ({ex.Message})"); }
        }
    }

    /// <summary>The longest saved run that set a record (other than <paramref name="except"/>; in <paramref name="scene"/>
    /// when one is given), with its statistics, made by any build (only its numbers are wanted); null when none reads.</summary>
    public Replay? Best(Replay? except = null, int? scene = null)
    {
        Replay? best = null;
        string? bestPath = null;
        foreach (var f in Files())
        {
            if (!Path.GetFileNameWithoutExtension(f).EndsWith(RecordMark, StringComparison.Ordinal)) continue;
            try
            {
                var head = ReplayFile.ReadHeader(Head(f), Path.GetFileName(f));
                if (except is not null && head.recordedAtUtcTicks == except.recordedAtUtcTicks && head.seed == except.seed) continue;
                if (scene is { } only && head.start.scene != only) continue;
                if (best is null || head.runTime > best.runTime) { best = head; bestPath = f; }
            }
            catch (Exception ex) when (ex is ReplayFileException or IOException or UnauthorizedAccessException) { }
        }
        if (bestPath is null) return null;
        try { return ReplayFile.ReadForStatistics(ReadFile(bestPath), bestPath); }
        catch (ReplayFileException ex) { log.Add("Best run's replay skipped: " + ex.Message); return null; }
    }

    // the plain header is well inside the first kilobyte: a folder of long runs is listed without reading them whole
    static byte[] Head(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buf = new byte[(int)Math.Min(fs.Length, 1024)];
        fs.ReadExactly(buf);
        return buf;
    }

    /// <summary>Reads a replay file for this build; every failure is one line in a <see cref="ReplayFileException"/>.</summary>
    public static Replay Load(string path, string build) => ReplayFile.Read(ReadFile(path), path, build);

    // what is there and how big is looked at first: a pipe is never waited on, a device or a huge file never read
    static byte[] ReadFile(string path) =>
        SafeFile.ReadBytes(path, out string? problem, ReplayFile.MaxFileBytes)
        ?? throw new ReplayFileException($"{path} cannot be read ({problem ?? "there is no such file"})");
}
