/*
 * Adds the monkey options to a command line, checks them against the game's other options and
 * hands back their values. The constructor registers both the options and the check on the shared
 * CommandLine, so an instance has to exist before that line is parsed. Check then answers with an
 * error text or null, and Asked reads the values from the parse result.
 */
using System.CommandLine;
using Kestrova.Desktop;
using Kestrova.Tools;

namespace Kestrova.Workbench;

/// <summary>--monkey SEED --events N [--mode MODE] on top of the game's options.</summary>
public sealed class MonkeyOptions
{
    readonly Option<int> seed = CommandLine.Value("--monkey", "SEED",
        "headless: random taps, clicks, drags, stick values, suspensions and frame times, checking the game after every frame; prints one JSON line",
        "--monkey needs a seed (a whole number)", CommandLine.WholeNumber);
    readonly Option<int> events = CommandLine.Value("--events", "N", "with --monkey: N of them",
        "--events needs a positive number", s => CommandLine.PositiveNumber(s, 100_000_000));
    readonly Option<MonkeyMode> mode = CommandLine.Value("--mode", "MODE",
        "with --monkey: default, calm (no suspensions, resizes, odd values or scene loads; steady frames), never-focused, extreme-frame-times",
        "--mode needs one of default, calm, never-focused, extreme-frame-times", Mode);

    // "never-focused" names NeverFocused
    static MonkeyMode? Mode(string s)
    {
        // Dashes are dropped and case is ignored, so "Never-Focused" becomes "NeverFocused" and
        // matches; a name that matches no mode gives null.
        foreach (var m in Enum.GetValues<MonkeyMode>())
            if (string.Equals(s.Replace("-", ""), m.ToString(), StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    public MonkeyOptions(CommandLine line)
    {
        line.root.Options.Add(seed);
        line.root.Options.Add(events);
        line.root.Options.Add(mode);
        line.check += Check;
    }

    string? Check(ParseResult r, LaunchOptions o)
    {
        bool monkey = CommandLine.Given(r, seed);
        // Without a seed the other two are refused; if both were given, the message names only
        // --events.
        if (!monkey) return CommandLine.Given(r, events) || CommandLine.Given(r, mode) ? $"--{(CommandLine.Given(r, events) ? "events" : "mode")} needs --monkey SEED" : null;
        if (!CommandLine.Given(r, events)) return "--monkey needs --events N";
        if (o.autoplay || o.frames > 0 || o.screenshot is not null || o.runs > 0)
            return "--monkey plays on its own, headless: no --autoplay, --runs, --frames or --screenshot";
        o.headless = false;     // it is headless on its own, and needs no --seconds
        return null;
    }

    /// <summary>
    /// The result rests on whether --monkey was given, not on its value, so a seed of 0 still
    /// counts; use the out values only when it is true.
    /// </summary>
    public bool Asked(ParseResult r, out int monkeySeed, out int count, out MonkeyMode how)
    {
        monkeySeed = r.GetValue(seed);
        count = r.GetValue(events);
        how = r.GetValue(mode);
        return CommandLine.Given(r, seed);
    }
}
