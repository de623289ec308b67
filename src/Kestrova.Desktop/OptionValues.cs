using System.Globalization;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>The checks of the options' values, apart from the parser: the game's start reads a plain command line with
/// them before it loads the parser, to open its window first.</summary>
static class OptionValues
{
    // The options a plain start of the game may carry and still surely open its window, each with its value's own
    // check (null: a flag). Any other option, or an unusual form, is left to the full reading.
    static readonly (string name, Func<string, bool>? value)[] windowOptions =
    [
        ("--scene", v => SceneNumber(v) is not null), ("--seed", v => WholeNumber(v) is not null), ("--daily", null),
        ("--date", v => DailyRun.Parse(v) is not null), ("--windowed", null), ("--fullscreen", null), ("--size", v => Size(v) is not null),
        ("--data-dir", v => NonBlank(v) is not null), ("--frames", v => FrameCount(v) is not null), ("--plain-draw", null),
        ("--server", v => Server(v) is not null), ("--profile", v => ProfileName(v) is not null), ("--show", v => ScreenName(v) is not null),
        ("--seconds", v => Seconds(v) is not null), ("--keys", v => Keys(v) is not null), ("--screenshot", v => ScreenshotProblem(v) is null),
    ];

    /// <summary>True when the game's own command line <paramref name="args"/> surely asks for its window (no help, no
    /// error, no headless run or replay): only the options above, each once, as "--name" or "--name value" with a value
    /// its check takes. Cheap, for deciding before the full reading; false says nothing.</summary>
    public static bool SurelyOpensWindow(string[] args)
    {
        Span<bool> seen = stackalloc bool[windowOptions.Length];
        for (int i = 0; i < args.Length; i++)
        {
            int k = WindowOption(args[i]);
            if (k < 0 || seen[k]) return false;
            seen[k] = true;
            if (windowOptions[k].value is { } check && (++i == args.Length || args[i].StartsWith('-') || !check(args[i]))) return false;
        }
        return !seen[WindowOption("--screenshot")] || seen[WindowOption("--frames")];
    }

    static int WindowOption(string name)
    {
        for (int k = 0; k < windowOptions.Length; k++) if (windowOptions[k].name == name) return k;
        return -1;
    }

    internal static string? NonBlank(string s) => string.IsNullOrWhiteSpace(s) ? null : s;

    // numbers are read with the invariant number format alone: the cultures are not set up before the window
    internal static float? Float(string s) => float.TryParse(s, NumberStyles.Float, NumberFormatInfo.InvariantInfo, out float v) ? v : null;

    internal static int? Int(string? s, int min, int max) =>
        int.TryParse(s, NumberStyles.Integer, NumberFormatInfo.InvariantInfo, out int v) && v >= min && v <= max ? v : null;

    internal static int? WholeNumber(string s) => Int(s, int.MinValue, int.MaxValue);
    internal static int? SceneNumber(string s) => Int(s, 0, 1000);
    internal static int? FrameCount(string s) => Int(s, 1, 10_000_000);
    internal static string? ProfileName(string s) => Names.DisplayName(s) is null ? null : s;
    internal static float? Seconds(string s) => Float(s) is > 0 and var v && float.IsFinite(v) ? v : null;
    internal static string? ScreenName(string s) => s is "sign-in" or "achievements" or "boards" or "daily" ? s : null;

    internal static Uri? Server(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.PathAndQuery == "/" ? u : null;

    // said before the window opens, not found out after the run
    internal static string? ScreenshotProblem(string path)
    {
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase)) return "the file name must end in .png";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return ex.Message; }
        if (Directory.Exists(full)) return "that is a directory";
        // the nearest folder that exists must really be a folder
        for (string? dir = Path.GetDirectoryName(full); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
        }
        return null;
    }

    internal static KeyCode[]? Keys(string s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        var parts = s.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > 1000) return null;
        var list = new KeyCode[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!KeyNames.TryParse(parts[i], out list[i]) || list[i] == KeyCode.None) return null;
        return list;
    }

    internal static (int, int)? Size(string s)
    {
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0 && Int(s[..x], CommandLine.MinWidth, CommandLine.MaxWidth) is { } w && Int(s[(x + 1)..], CommandLine.MinHeight, CommandLine.MaxHeight) is { } h ? (w, h) : null;
    }
}
