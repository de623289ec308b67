using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrova.Platform;

// The settings file: one JSON object, read entry by entry (a bad entry falls back to its default and the rest is kept),
// written whole to a temporary file that then replaces the old one.
public sealed partial class Settings
{
    readonly string? path;
    readonly LogBuffer? log;
    bool dirty, writeFailedLogged;
    double lastWrite = double.NegativeInfinity;
    const double WriteEvery = 0.5;   // seconds: a slider dragged for a while is written a few times, not every frame

    // per action: the keyboard key, the second key and the gamepad button the player chose (null: the default)
    readonly Dictionary<string, KeyCode?[]> bindings = new(StringComparer.Ordinal);

    /// <summary>Settings in memory only, at their defaults.</summary>
    public Settings() { }

    /// <summary>Settings kept in <paramref name="path"/> (read now when it exists); null keeps them in memory.</summary>
    public Settings(string? path, LogBuffer log)
    {
        this.path = path;
        this.log = log;
        if (path is null) return;
        SafeFile.RemoveStaleTemps(path, log, "Settings");
        // a link to a device, a FIFO or a huge file is refused, not read (or waited on) whole
        string? text = SafeFile.ReadSmallText(path, out string? unreadable);
        if (unreadable is not null)
        {
            log.Add($"Settings file {path} could not be read ({unreadable}); using the defaults");
            return;
        }
        if (text is null) return;
        string? problem = Read(text);
        if (problem is not null) log.Add($"Settings file {path}: {problem}");
        dirty = false;
        version = 0;
    }

    public string? filePath => path;

    /// <summary>Settings read from the text of a settings file; <paramref name="problem"/> says what was not kept (null: all of it).</summary>
    public static Settings Parse(string text, out string? problem)
    {
        var s = new Settings();
        problem = s.Read(text);
        s.dirty = false;
        s.version = 0;
        return s;
    }

    /// <summary>Takes the values of a settings text over these (a replay's guest playing with the recording's settings);
    /// what the text lacks keeps its default.</summary>
    public void Take(string text, LogBuffer log)
    {
        string? problem = Read(text);
        if (problem is not null) log.Add("Replay settings: " + problem);
        version++;
    }

    abstract record Entry(string key, string expected)
    {
        public abstract bool Read(Settings s, JsonElement node);
        public abstract JsonNode? Write(Settings s);
    }

    sealed record IntEntry(string key, int min, int max, Func<Settings, int> get, Action<Settings, int> set)
        : Entry(key, $"a whole number {min}..{max}")
    {
        public override bool Read(Settings s, JsonElement node)
        {
            if (node.ValueKind != JsonValueKind.Number || !node.TryGetDouble(out double d)) return false;
            if (d != Math.Floor(d) || d < min || d > max) return false;
            set(s, (int)d);
            return true;
        }
        public override JsonNode? Write(Settings s) => JsonValue.Create(get(s));
    }

    sealed record BoolEntry(string key, Func<Settings, bool?> get, Action<Settings, bool> set) : Entry(key, "true or false")
    {
        public override bool Read(Settings s, JsonElement node)
        {
            if (node.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            set(s, node.GetBoolean());
            return true;
        }
        public override JsonNode? Write(Settings s) => get(s) is { } b ? JsonValue.Create(b) : null;
    }

    sealed record ChoiceEntry(string key, string[] names, Func<Settings, int> get, Action<Settings, int> set)
        : Entry(key, "one of " + string.Join(", ", names))
    {
        public override bool Read(Settings s, JsonElement node)
        {
            if (!TryText(node, out var text)) return false;
            int i = Array.IndexOf(names, text);
            if (i < 0) return false;
            set(s, i);
            return true;
        }
        public override JsonNode? Write(Settings s) => JsonValue.Create(names[get(s)]);
    }

    static readonly string[] CapNames = ["vsync", "30", "60", "120", "144", "unlimited"];
    static readonly string[] IntensityNames = ["off", "half", "full"];
    static readonly string[] TextSizeNames = ["100", "125", "150"];

    static readonly Entry[] Entries =
    [
        new IntEntry("masterVolume", 0, 100, s => s.master, (s, v) => s.master = v),
        new IntEntry("musicVolume", 0, 100, s => s.music, (s, v) => s.music = v),
        new IntEntry("effectsVolume", 0, 100, s => s.effects, (s, v) => s.effects = v),
        new BoolEntry("muteInBackground", s => s.muteInBackground, (s, v) => s.muteInBackground = v),
        new BoolEntry("fullscreen", s => s.fullscreen, (s, v) => s.fullscreen = v),
        new IntEntry("windowWidth", MinWindowSide, MaxWindowSide, s => s.width, (s, v) => s.width = v),
        new IntEntry("windowHeight", MinWindowSide, MaxWindowSide, s => s.height, (s, v) => s.height = v),
        new ChoiceEntry("frameCap", CapNames, s => (int)s.cap, (s, v) => s.cap = (FrameCap)v),
        new ChoiceEntry("screenShake", IntensityNames, s => (int)s.shake, (s, v) => s.shake = (Intensity)v),
        new ChoiceEntry("healthBarFlash", IntensityNames, s => (int)s.flash, (s, v) => s.flash = (Intensity)v),
        new BoolEntry("colourSafePalette", s => s.colourSafe, (s, v) => s.colourSafe = v),
        new ChoiceEntry("hudTextSize", TextSizeNames, s => Array.IndexOf(hudTextSizes, s.hudText), (s, v) => s.hudText = hudTextSizes[v]),
        new BoolEntry("touchControls", s => s.touchControlsChosen, (s, v) => s.touchControlsChosen = v),
        new BoolEntry("mouseAim", s => s.aimWithMouse, (s, v) => s.aimWithMouse = v),
    ];

    const string BindingsKey = "bindings";
    static readonly string[] SlotNames = ["key", "alt", "pad"];

    /// <summary>Reads what it can; returns what it did not keep, or null.</summary>
    string? Read(string text)
    {
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        try
        {
            using var doc = JsonDocument.Parse(text, options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object; using the defaults";
            var bad = new List<string>();
            var unknown = new List<string>();
            // a hand-edited file may name a key twice: the last one counts, as in most JSON readers
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name = NameOf(p);
                if (name == "version") continue;
                if (name == BindingsKey) { ReadBindings(p.Value, bad); continue; }
                var e = Array.Find(Entries, x => x.key == name);
                if (e is null) { if (!unknown.Contains(Shown(name))) unknown.Add(Shown(name)); continue; }
                if (!e.Read(this, p.Value)) bad.Add($"{name} (not {e.expected})");
            }
            if (bad.Count == 0 && unknown.Count == 0) return null;
            var parts = new List<string>();
            if (bad.Count > 0) parts.Add("default used for " + string.Join(", ", bad));
            if (unknown.Count > 0) parts.Add("ignored unknown " + string.Join(", ", unknown));
            return string.Join("; ", parts) + "; the rest is kept";
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)   // the second: text that is not whole UTF-16
        {
            return $"not readable JSON ({ex.Message}); using the defaults";
        }
    }

    // text that is not text: an escaped half of a surrogate pair reads as nothing rather than throwing
    static bool TryText(JsonElement e, out string? text)
    {
        text = null;
        if (e.ValueKind != JsonValueKind.String) return false;
        try { text = e.GetString(); return text is not null; }
        catch (InvalidOperationException) { return false; }
    }

    const string NotText = "(a name that is not text)";

    static string NameOf(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { return NotText; }
    }

    // a name from the file goes into the log: keep it short and on one line
    static string Shown(string name)
    {
        var t = name.Length > 40 ? name[..40] + "…" : name;
        return "'" + string.Concat(t.Select(c => char.IsControl(c) ? '?' : c)) + "'";
    }

    void ReadBindings(JsonElement node, List<string> bad)
    {
        if (node.ValueKind != JsonValueKind.Object) { bad.Add($"{BindingsKey} (not an object of actions)"); return; }
        foreach (var action in node.EnumerateObject())
        {
            string name = NameOf(action);
            if (action.Value.ValueKind != JsonValueKind.Object || name.Length == 0 || name.Length > 64 || name == NotText)
            {
                bad.Add($"{BindingsKey}.{Shown(name).Trim('\'')} (not an object)");
                continue;
            }
            var chosen = new KeyCode?[SlotNames.Length];
            foreach (var slot in action.Value.EnumerateObject())
            {
                string slotName = NameOf(slot);
                int i = Array.IndexOf(SlotNames, slotName);
                if (i < 0) { bad.Add($"{BindingsKey}.{name}.{Shown(slotName).Trim('\'')} (unknown slot)"); continue; }
                if (TryText(slot.Value, out var keyName) && KeyNames.TryParse(keyName, out var code)
                    && (code == KeyCode.None || KeyNames.IsGamepad(code) == (i == InputBindings.PadSlot)))
                    chosen[i] = code;
                else bad.Add($"{BindingsKey}.{name}.{slotName} (not a {(i == InputBindings.PadSlot ? "gamepad button" : "key")} name)");
            }
            if (Array.Exists(chosen, c => c is not null)) bindings[name] = chosen;
        }
    }

    // ───────────── bindings the player chose ─────────────

    /// <summary>The player's choice for one slot of an action, or null for its default.</summary>
    public KeyCode? Binding(string action, int slot) =>
        bindings.TryGetValue(action, out var b) && (uint)slot < (uint)b.Length ? b[slot] : null;

    public void SetBinding(string action, int slot, KeyCode? code)
    {
        if ((uint)slot >= SlotNames.Length) return;
        if (!bindings.TryGetValue(action, out var b)) bindings[action] = b = new KeyCode?[SlotNames.Length];
        if (b[slot] == code) return;
        b[slot] = code;
        Changed();
    }

    public void ClearBindings()
    {
        if (bindings.Count == 0) return;
        bindings.Clear();
        Changed();
    }

    // ───────────── writing ─────────────

    public string ToJson()
    {
        var root = new JsonObject { ["version"] = 1 };
        foreach (var e in Entries) if (e.Write(this) is { } v) root[e.key] = v;
        var actions = new JsonObject();
        foreach (var (action, b) in bindings)
        {
            var slots = new JsonObject();
            for (int i = 0; i < b.Length; i++) if (b[i] is { } c) slots[SlotNames[i]] = KeyNames.Name(c);
            if (slots.Count > 0) actions[action] = slots;
        }
        if (actions.Count > 0) root[BindingsKey] = actions;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes a changed file, at most every half second of real time (<paramref name="now"/>) unless forced.</summary>
    public void FlushIfDirty(double now = double.PositiveInfinity)
    {
        if (!dirty) return;
        if (path is null) { dirty = false; return; }
        if (now - lastWrite < WriteEvery) return;
        dirty = false;
        lastWrite = now;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            SafeFile.WriteAtomically(path, ToJson());     // a fresh temporary file: never written through a link
            writeFailedLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeFailedLogged) log?.Add($"Settings could not be written to {path} ({ex.Message}); keeping them for this session");
            writeFailedLogged = true;
        }
    }
}
