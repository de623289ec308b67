using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrova.Platform;

public readonly record struct PrefValue(PrefKind kind, int i, float f, string? s)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);
}

public enum PrefKind { Int, Float, String }

/// <summary>Preferences in one JSON file: read once, written whole (temp file, flush, rename) at the end of
/// a frame that changed something. A damaged file is set aside; a store that cannot write stays in memory.</summary>
public sealed class PrefsStore
{
    readonly string? path;
    readonly LogBuffer log;
    readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    bool dirty, writeFailedLogged;

    public PrefsStore(string? path, LogBuffer log)
    {
        this.path = path;
        this.log = log;
        if (path is not null) Load();
    }

    public string? FilePath => path;

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path!)) as JsonObject
                ?? throw new JsonException("not a JSON object");
            var entries = root["values"] as JsonObject ?? throw new JsonException("no values");
            foreach (var (key, node) in entries)
            {
                if (node is not JsonObject o) throw new JsonException($"bad entry {key}");
                if (o["int"] is JsonValue iv) values[key] = PrefValue.Of(iv.GetValue<int>());
                else if (o["float"] is JsonValue fv) values[key] = PrefValue.Of(fv.GetValue<float>());
                else if (o["string"] is JsonValue sv) values[key] = PrefValue.Of(sv.GetValue<string>());
                else throw new JsonException($"bad entry {key}");
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            values.Clear();
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path!, aside, overwrite: true); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { aside = "(could not move it)"; }
            log.Add($"Preferences file {path} could not be read ({ex.Message}); set aside as {aside}, starting with empty records");
        }
    }

    public int GetInt(string key, int d) => values.TryGetValue(key, out var v) && v.kind == PrefKind.Int ? v.i : d;
    public float GetFloat(string key, float d) => values.TryGetValue(key, out var v) && v.kind == PrefKind.Float ? v.f : d;
    public string GetString(string key, string d) => values.TryGetValue(key, out var v) && v.kind == PrefKind.String ? v.s! : d;
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, PrefValue> All => values;

    public void Set(string key, PrefValue v)
    {
        if (key is null) return;
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        dirty = true;
    }

    public void Delete(string key) { if (key is not null && values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    public void FlushIfDirty()
    {
        if (!dirty || path is null) { dirty = false; return; }
        dirty = false;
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
        var text = new JsonObject { ["version"] = 1, ["values"] = entries }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            writeFailedLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeFailedLogged) log.Add($"Preferences could not be written to {path} ({ex.Message}); keeping them in memory");
            writeFailedLogged = true;
        }
    }
}
