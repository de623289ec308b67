using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrova.Platform;

public readonly record struct PrefValue(PrefKind kind, int i, float f, string? s)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);

    /// <summary>True when this is a number of the same kind as <paramref name="o"/> and larger.</summary>
    public bool Beats(PrefValue o) => kind == o.kind && kind switch
    {
        PrefKind.Int => i > o.i,
        PrefKind.Float => f > o.f,
        _ => false,
    };
}

public enum PrefKind { Int, Float, String }

/// <summary>Preferences in one JSON file beside a last good copy. Read entry by entry: every valid value is kept,
/// the rest dropped with a log line. Written at the end of a frame that changed something, merged with what
/// another copy of the game wrote meanwhile (a record key never goes down), through a fresh temporary file.</summary>
public sealed class PrefsStore : IDisposable
{
    const int MaxLoggedEntries = 5;
    const int WriteLockWaitMs = 250;
    const int RetryMs = 2000;           // a write that failed is tried again this much later, not every frame

    readonly string? path;
    readonly LogBuffer log;
    readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    // what this process changed since its last write: a value, or null for a deletion
    readonly Dictionary<string, PrefValue?> changes = new(StringComparer.Ordinal);
    readonly HashSet<string> records = new(StringComparer.Ordinal);
    bool deletedAll, writeFailedLogged, lastGoodFailedLogged, saveProblemTold;
    long retryAt;
    FileStream? instanceLock;

    /// <param name="path">the file; null keeps the values in memory (with <paramref name="whyNoFile"/> when that is a problem).</param>
    public PrefsStore(string? path, LogBuffer log, string? whyNoFile = null)
    {
        this.path = path is null ? null : Path.GetFullPath(path);
        this.log = log;
        if (this.path is not null) Open();
        else if (whyNoFile is not null) CannotSave(whyNoFile);
    }

    public string? filePath => path;
    public string? lastGoodPath => path is null ? null : path + ".last-good";
    /// <summary>Another copy of the game has the same preferences open.</summary>
    public bool sharedWithAnotherCopy { get; private set; }
    /// <summary>Why records cannot be kept on disk (null while they can).</summary>
    public string? saveProblem { get; private set; }
    /// <summary>Called once, when records first cannot be kept (at start, or when a write fails later): the host says
    /// so where it is seen even when the log cannot be written.</summary>
    public Action<string>? saveProblemFound;
    /// <summary>A damaged file could not be set aside: nothing is written over it.</summary>
    public bool writesSuspended { get; private set; }

    /// <summary>Marks a key as a record: a write never lowers the value another copy of the game stored under it.</summary>
    public void MarkAsRecord(string key) { if (key is not null) records.Add(key); }

    /// <summary>True once, the first time it is asked while records cannot be saved: the player is told once.</summary>
    public bool TellSaveProblemOnce(out string? problem)
    {
        problem = saveProblem;
        if (problem is null || saveProblemTold) return false;
        saveProblemTold = true;
        return true;
    }

    // ───────────── opening ─────────────

    void Open()
    {
        string dir = Path.GetDirectoryName(path)!;
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CannotSave($"the folder {dir} cannot be made ({ex.Message})");
            return;
        }
        instanceLock = SafeFile.TryLock(path + ".in-use");
        // a lock that cannot be taken in a folder that cannot be written says nothing of another copy
        if (instanceLock is null && SafeFile.KindOf(path + ".in-use") == FileKind.Regular && ProbeWrite(dir))
        {
            sharedWithAnotherCopy = true;
            log.Add($"Another copy of Kestrova is using {dir}; records of both are merged, the higher ones kept");
        }
        using (var writeLock = SafeFile.Lock(path + ".lock", WriteLockWaitMs))
        {
            if (writeLock is not null)
            {
                SafeFile.Told(SafeFile.RemoveStaleTemps(path!) + SafeFile.RemoveStaleTemps(lastGoodPath!), log, "Preferences");
            }
            else if (!sharedWithAnotherCopy) CannotSave($"the folder {dir} cannot be written");
            Load();
        }
        if (saveProblem is null) ProbeWrite(dir);
    }

    bool ProbeWrite(string dir)
    {
        if (saveProblem is not null) return false;
        string probe = SafeFile.TempPrefix(path!) + "probe-" + Environment.ProcessId;
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CannotSave($"the folder {dir} cannot be written ({ex.Message})");
            return false;
        }
    }

    void CannotSave(string why)
    {
        if (saveProblem is not null) return;     // told once: the first reason is the one that matters
        log.Add($"Preferences: {why}; records are kept for this session only");
        Found(why);
    }

    void Found(string why)
    {
        if (saveProblem is not null) return;
        saveProblem = why;
        saveProblemFound?.Invoke(why);
    }

    void Load()
    {
        var read = Read(path!, out string? problem, out var dropped);
        if (read is not null && dropped.Count == 0) { Replace(read); return; }
        if (read is not null)
        {
            // some entries were bad: keep the others, and the file as it was for whoever wants to look at it
            string? copy = SafeFile.SetAside(path!, "damaged", copy: true);
            log.Add($"Preferences file {path}: {dropped.Count} entr{(dropped.Count == 1 ? "y" : "ies")} could not be read and " +
                    $"{(dropped.Count == 1 ? "was" : "were")} dropped ({string.Join("; ", dropped.Take(MaxLoggedEntries))}" +
                    $"{(dropped.Count > MaxLoggedEntries ? "; …" : "")}); the file as it was is kept as {copy ?? "(no copy could be made)"}");
            Replace(read);
            foreach (var (k, v) in read) changes[k] = v;    // the clean file is written at the next write, so it is copied aside once
            return;
        }
        if (problem is null) return;    // no file yet
        string? aside = SafeFile.SetAside(path!, "damaged");
        if (aside is null)
        {
            writesSuspended = true;
            CannotSave($"the damaged file {path} could not be set aside, so nothing is written over it");
        }
        var good = Read(lastGoodPath!, out string? goodProblem, out _);
        string fallback = good is { Count: > 0 }
            ? $"{good.Count} value(s) restored from the last good copy {lastGoodPath}"
            : "starting with empty records";
        log.Add($"Preferences file {path} could not be read ({problem}); set aside as {aside ?? "(could not move it)"}; {fallback}");
        if (good is not null)
        {
            Replace(good);
            foreach (var (k, v) in good) changes[k] = v;    // written back as the file at the next write
        }
        else if (goodProblem is not null) log.Add($"Preferences: the last good copy {lastGoodPath} could not be read either ({goodProblem})");
    }

    void Replace(Dictionary<string, PrefValue> read)
    {
        values.Clear();
        foreach (var (k, v) in read) values[k] = v;
    }

    /// <summary>The valid entries of a preferences file (null when the file is absent or not readable as a whole,
    /// with the reason in <paramref name="problem"/>), and a short reason for each entry dropped.</summary>
    public static Dictionary<string, PrefValue>? Read(string file, out string? problem, out List<string> dropped)
    {
        dropped = new List<string>();
        string? text = SafeFile.ReadSmallText(file, out problem);
        if (text is null) return null;
        return Parse(text, out problem, dropped);
    }

    public static Dictionary<string, PrefValue>? Parse(string text, out string? problem, List<string> dropped)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            if (!doc.RootElement.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            { problem = "no \"values\" object"; return null; }
            var result = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            foreach (var p in entries.EnumerateObject())
            {
                string name;
                PrefValue v;
                string? why;
                // an escaped half of a surrogate pair makes the reader throw: that entry is not text we can keep
                try
                {
                    name = p.Name;
                    if (!WellFormed(name)) { dropped.Add("a key that is not valid text"); continue; }
                    if (!TryEntry(p.Value, out v, out why)) { dropped.Add($"\"{Short(name)}\": {why}"); continue; }
                }
                catch (InvalidOperationException) { dropped.Add("an entry that is not valid text"); continue; }
                if (result.TryGetValue(name, out var before))
                {
                    // a key twice: the higher number stands, so a record is never read lower than it was written
                    dropped.Add($"\"{Short(name)}\": given twice");
                    if (!v.Beats(before) && before.kind == v.kind) continue;
                }
                result[name] = v;
            }
            // a file this game wrote carries the check of its values: a flipped bit that still reads as JSON (a key
            // renamed, a digit changed) makes the whole file unreadable, so the last good copy is read instead
            if (doc.RootElement.TryGetProperty("check", out var check) &&
                (check.ValueKind != JsonValueKind.String || check.GetString() != Check(result)))
            {
                problem = "its check does not match its values (damaged, or changed outside the game)";
                return null;
            }
            return result;
        }
        catch (JsonException ex) { problem = "not valid JSON: " + ex.Message; return null; }
        catch (ArgumentException ex) { problem = "not valid text: " + ex.Message; return null; }
    }

    static bool TryEntry(JsonElement e, out PrefValue v, out string? why)
    {
        v = default;
        why = null;
        if (e.ValueKind != JsonValueKind.Object) { why = "not an object"; return false; }
        int fields = 0;
        string kind = "";
        JsonElement value = default;
        foreach (var p in e.EnumerateObject()) { fields++; kind = p.Name; value = p.Value; }
        if (fields != 1) { why = "needs exactly one of int, float, string"; return false; }
        switch (kind)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                v = PrefValue.Of(i); return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d):
                float f = (float)d;
                if (!float.IsFinite(f)) { why = "a float out of range"; return false; }
                v = PrefValue.Of(f); return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                string text = value.GetString()!;
                if (!WellFormed(text)) { why = "a string that is not valid text"; return false; }
                v = PrefValue.Of(text); return true;
            case "int" or "float" or "string":
                why = $"not a valid {kind}"; return false;
            default:
                why = "of an unknown kind"; return false;
        }
    }

    // half a surrogate pair reads from an escaped JSON string but cannot be written again
    static bool WellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";

    // ───────────── values ─────────────

    public int GetInt(string key, int d) => values.TryGetValue(key, out var v) && v.kind == PrefKind.Int ? v.i : d;
    public float GetFloat(string key, float d) => values.TryGetValue(key, out var v) && v.kind == PrefKind.Float ? v.f : d;
    public string GetString(string key, string d) => values.TryGetValue(key, out var v) && v.kind == PrefKind.String ? v.s! : d;
    public bool HasKey(string key) => key is not null && values.ContainsKey(key);
    public IReadOnlyDictionary<string, PrefValue> all => values;
    public bool dirty => deletedAll || changes.Count > 0;

    public void Set(string key, PrefValue v)
    {
        if (key is null) return;
        if (!WellFormed(key) || v.kind == PrefKind.String && !WellFormed(v.s!))
        {
            log.Add("Preferences: a key or text that is not valid text cannot be kept; not stored");
            return;
        }
        // NaN and infinities cannot be written as JSON numbers; they would make every later write fail
        if (v.kind == PrefKind.Float && !float.IsFinite(v.f))
        {
            log.Add($"Preferences: {key} = {v.f} is not a number that can be kept; not stored");
            return;
        }
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        changes[key] = v;
    }

    public void Delete(string key)
    {
        if (key is null || !values.Remove(key)) return;
        changes[key] = null;
    }

    public void DeleteAll()
    {
        values.Clear();
        changes.Clear();
        deletedAll = true;
    }

    // ───────────── writing ─────────────

    public void FlushIfDirty()
    {
        if (!dirty) return;
        if (path is null || writesSuspended) { changes.Clear(); deletedAll = false; return; }
        if (Environment.TickCount64 < retryAt) return;
        try
        {
            using var writeLock = SafeFile.Lock(path + ".lock", WriteLockWaitMs)
                ?? throw new IOException($"the write lock {path}.lock cannot be taken");
            Merge();
            string text = Serialise();
            SafeFile.WriteAtomically(path, text);
            WriteLastGood(text);
            changes.Clear();
            deletedAll = false;
            writeFailedLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the changes stay queued: a later frame tries again
            if (!writeFailedLogged) log.Add($"Preferences could not be written to {path} ({ex.Message}); keeping them in memory");
            writeFailedLogged = true;
            retryAt = Environment.TickCount64 + RetryMs;
            Found($"{path} cannot be written ({ex.Message})");
        }
    }

    // the records are already in the file: a copy that cannot be written is told once, and a thing in its place
    // that is no file (a directory, a FIFO) is set aside so the copy can be made again
    void WriteLastGood(string text)
    {
        try { SafeFile.WriteAtomically(lastGoodPath!, text); lastGoodFailedLogged = false; return; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (SafeFile.NotAFile(lastGoodPath!, out _, out _) is { } what && SafeFile.SetAside(lastGoodPath!, "damaged") is { } aside)
            {
                log.Add($"Preferences: the last good copy {lastGoodPath} was {what}; set aside as {aside}");
                try { SafeFile.WriteAtomically(lastGoodPath!, text); return; }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { ex = again; }
            }
            if (!lastGoodFailedLogged) log.Add($"Preferences: the last good copy {lastGoodPath} could not be written ({ex.Message}); the records are in {path}");
            lastGoodFailedLogged = true;
        }
    }

    // what is on disk now (another copy may have written since), with this process's changes on top
    void Merge()
    {
        var disk = Read(path!, out string? problem, out _);
        if (disk is null && problem is not null)
        {
            string? aside = SafeFile.SetAside(path!, "damaged");
            if (aside is null) throw new IOException($"the damaged file could not be set aside ({problem})");
            log.Add($"Preferences file {path} was damaged before a write ({problem}); set aside as {aside}");
            disk = Read(lastGoodPath!, out _, out _);
        }
        // no file (not written yet, or removed): what this process holds is the base, so nothing is lost
        disk ??= new Dictionary<string, PrefValue>(values, StringComparer.Ordinal);
        var merged = deletedAll ? new Dictionary<string, PrefValue>(StringComparer.Ordinal) : disk;
        foreach (var (k, change) in changes)
        {
            if (change is not { } mine) { merged.Remove(k); continue; }
            if (records.Contains(k) && merged.TryGetValue(k, out var theirs) && theirs.Beats(mine)) continue;
            merged[k] = mine;
        }
        Replace(merged);
    }

    string Serialise()
    {
        var entries = new JsonObject();
        foreach (var (k, v) in values)
        {
            entries[k] = v.kind switch
            {
                PrefKind.Int => new JsonObject { ["int"] = v.i },
                PrefKind.Float => new JsonObject { ["float"] = v.f },
                _ => new JsonObject { ["string"] = v.s },
            };
        }
        return new JsonObject { ["version"] = 1, ["values"] = entries, ["check"] = Check(values) }
            .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    // FNV-1a over the values in key order, each as its exact bits: the same for every way the JSON is laid out
    static string Check(Dictionary<string, PrefValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        ulong h = 14695981039346656037UL;
        void Add(ulong x) { for (int i = 0; i < 8; i++) { h = (h ^ (byte)(x >> (8 * i))) * 1099511628211UL; } }
        void AddText(string t) { Add((ulong)t.Length); foreach (char c in t) Add(c); }
        foreach (var k in keys)
        {
            var v = values[k];
            AddText(k);
            Add((ulong)v.kind);
            if (v.kind == PrefKind.Int) Add((ulong)(uint)v.i);
            else if (v.kind == PrefKind.Float) Add(BitConverter.SingleToUInt32Bits(v.f));
            else AddText(v.s!);
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        instanceLock?.Dispose();
        instanceLock = null;
    }
}
