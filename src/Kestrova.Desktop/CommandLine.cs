/*
 * Turns the argument array into a filled LaunchOptions, or into one message that says what is
 * wrong. The option fields are built first, each with a custom parser that checks its own value,
 * and the constructor hands them to the root command. Read then parses, stops at help, version or
 * the first parse error, copies the values over, and last tests which options may go together. The
 * ParseResult goes back to the caller too, because Entry invokes it to print the help or the
 * version.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>The program's options; a program built on this one (the workbench) adds its own to <see cref="root"/>
/// and its own checks to <see cref="check"/> before reading.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The message of --size is built from these four, so a change here changes that text; the
    /// range OptionValues.Size accepts has to agree with it.
    /// </summary>
    public const int MinWidth = 320, MinHeight = 180, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>
    /// RootCommand brings --help and --version with it, which is why neither has a field here and
    /// Read looks for their actions.
    /// </summary>
    public readonly RootCommand root = new("Kestrova, an arcade game of defending a planet.");
    /// <summary>Runs before the program's own checks of what goes with what; an error message or null.</summary>
    public Func<ParseResult, LaunchOptions, string?>? check;

    /// <summary>
    /// 0 is a real scene, so the value alone can't tell "--scene 0" from no --scene; Read asks
    /// Given first.
    /// </summary>
    readonly Option<int> scene = Value("--scene", "N", "scene to start: 0 the asteroid field (default), 1 the flat world",
        "--scene needs a scene number", OptionValues.SceneNumber);
    readonly Option<int> seed = Value("--seed", "N", "seed of the random source (default: a new one each run)",
        "--seed needs a whole number", OptionValues.WholeNumber);
    readonly Option<bool> daily = Flag("--daily", "start the day's run at once: the same field for every player on a UTC date");
    readonly Option<DateOnly> date = Value("--date", "YYYY-MM-DD", "the day whose run the daily run plays (default: today in UTC)",
        "--date needs a day written YYYY-MM-DD, for example 2027-01-02", DailyRun.Parse);
    readonly Option<bool> windowed = Flag("--windowed", "open in a window");
    readonly Option<bool> fullscreen = Flag("--fullscreen", "open full screen (F11 toggles while running)");
    readonly Option<(int w, int h)> size = Value("--size", "WxH", "window size in pixels (default: the last size, else 1280x720)",
        $"--size needs WxH from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}, for example 1280x720", OptionValues.Size);
    readonly Option<string> dataDir = Item("--data-dir", "DIR", "keep preferences, settings, scores, replays and the log in DIR",
        "--data-dir needs a directory", OptionValues.NonBlank);
    readonly Option<int> frames = Value("--frames", "N", "run N frames at a fixed 1/60 s step, then exit",
        "--frames needs a positive number", OptionValues.FrameCount);
    readonly Option<string> screenshot = Screenshot();
    readonly Option<bool> headless = Flag("--headless", "no window (needs --seconds)");
    readonly Option<float> seconds = Value<float>("--seconds", "S", "run S seconds, then exit",
        "--seconds needs a positive number", OptionValues.Seconds);
    readonly Option<float> autoplay = Autoplay();
    readonly Option<int> runs = Value("--runs", "N", "with --autoplay: play N runs, back to the menu after each (one JSON line per run), then exit",
        "--runs needs a positive number", s => OptionValues.Int(s, 1, 1_000_000));
    readonly Option<bool> plainDraw = Flag("--plain-draw", "draw every object with its own call, nothing left out (to compare the look)");
    readonly Option<KeyCode[]> keys = Item("--keys", "K1,K2,...", "tap these keys in turn, one every 10 frames from frame 20 (DownArrow,Return,...)",
        "--keys needs key names separated by commas, for example DownArrow,Return", OptionValues.Keys);
    readonly Option<bool> noStore = Flag("--no-store", "with --autoplay: the bot buys no defences (its runs end sooner)");
    readonly Option<string> replay = Item("--replay", "FILE",
        "play a saved replay (Space pause, 1/2/4 speed, Esc back); with --headless it runs to the end and prints the run's JSON summary",
        "--replay needs a file", OptionValues.NonBlank);
    readonly Option<Uri> server = Item("--server", "URL", "keep profiles and scores on a Kestrova server, e.g. http://scores.example.org:5080",
        "--server needs the server's address, for example http://127.0.0.1:5080", OptionValues.Server);
    readonly Option<string> profile = Item("--profile", "NAME", "sign in as the profile NAME at start (made when new)",
        "--profile needs a name: " + Names.DisplayNameRule, OptionValues.ProfileName);
    readonly Option<string> show = Item("--show", "SCREEN", "open sign-in, achievements, boards or daily (the day's boards) once the menu is up",
        "--show needs sign-in, achievements, boards or daily", OptionValues.ScreenName);

    public CommandLine()
    {
        // An option missing from this list is unknown to the parser: typing it is an error and it
        // has no line in the help. A new field must therefore be added here as well. Field
        // initializers run before this body, so the options all exist by now.
        foreach (var o in new Option[] { scene, seed, daily, date, windowed, fullscreen, size, dataDir, frames, screenshot, headless, seconds, autoplay,
                     runs, plainDraw, keys, noStore, replay, server, profile, show })
            root.Options.Add(o);
    }

    /// <summary>Options, or false with one line that says what is wrong.</summary>
    public static bool TryParse(string[] args, out LaunchOptions o, out string? error) => new CommandLine().Read(args, out o, out error, out _);

    /// <summary>
    /// On false, error holds the message and o may be only partly filled, so callers must test the
    /// return value before they use the options. On true with o.help set, nothing else was copied
    /// and no rule was checked.
    /// </summary>
    public bool Read(string[] args, out LaunchOptions o, out string? error, out ParseResult result)
    {
        o = new LaunchOptions();
        // "@file" is a file name here, never a file of more arguments
        result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        error = null;
        // --help (which wins over anything else given) or --version: the parser answers on its own
        if (result.Action is HelpAction || result.Errors.Count == 0 && result.Action is not null) { o.help = true; return true; }
        // One message is enough for the caller's single line, so later errors are dropped.
        // Stopping here also keeps the placeholder values that the custom parsers return after an
        // error from being read below.
        if (result.Errors.Count > 0) return Fail(out error, result.Errors[0].Message);
        // Left alone when not given: Launch.Start and the --replay rule below both take a scene of
        // 0 or more as asked for.
        if (Given(result, scene)) o.scene = result.GetValue(scene);
        // seedGiven keeps "--seed 0" apart from no seed, for which Launch.Seed takes one from the
        // tick count.
        if (Given(result, seed)) { o.seed = result.GetValue(seed); o.seedGiven = true; }
        if (result.GetValue(windowed)) o.fullscreen = false;
        // Comes after --windowed, so full screen wins when both are given; with neither, the value
        // LaunchOptions starts with stays.
        if (result.GetValue(fullscreen)) o.fullscreen = true;
        if (Given(result, size)) (o.width, o.height) = result.GetValue(size);
        o.dataDir = result.GetValue(dataDir);
        o.frames = result.GetValue(frames);
        o.screenshot = result.GetValue(screenshot);
        o.headless = result.GetValue(headless);
        o.seconds = result.GetValue(seconds);
        if (Given(result, autoplay)) { o.autoplay = true; o.skill = result.GetValue(autoplay); }
        o.runs = result.GetValue(runs);
        o.plainDraw = result.GetValue(plainDraw);
        o.keys = result.GetValue(keys);
        o.noStore = result.GetValue(noStore);
        o.replay = result.GetValue(replay);
        o.server = result.GetValue(server);
        o.profile = result.GetValue(profile);
        o.show = result.GetValue(show);
        o.daily = result.GetValue(daily);
        // Without the Given test an absent --date would be stored as 0001-01-01: Launch.Start
        // would play that day instead of today, and the --replay rule would refuse every replay.
        if (Given(result, date)) o.date = result.GetValue(date);
        // Runs once the values are copied, so the added check sees them all, and ahead of the
        // rules below, so its message comes first.
        if (check?.Invoke(result, o) is { } extra) return Fail(out error, extra);
        // HeadlessRun takes the bot for granted when runs is above 0, and this rule ensures that
        // one was asked for.
        if (o.runs > 0 && !o.autoplay) return Fail(out error, "--runs needs --autoplay");
        if (o.screenshot is not null && o.frames == 0) return Fail(out error, "--screenshot needs --frames N");
        if (o.replay is not null && (o.autoplay || o.seedGiven || o.scene >= 0 || o.daily || o.date is not null))
            return Fail(out error, "--replay plays the run as recorded; it takes no --autoplay, --seed, --scene, --daily or --date");
        if (o.headless && o.screenshot is not null) return Fail(out error, "--screenshot needs a window, not --headless");
        if (o.headless && o.frames > 0) return Fail(out error, "--frames counts window frames; with --headless use --seconds S");
        // A headless run needs something that ends it. "--headless --autoplay" is refused, as a
        // bot alone has no end, while adding "--runs 3" or "--seconds 60" passes; a replay ends by
        // itself.
        if (o.headless && o.seconds == 0 && o.runs == 0 && o.replay is null) return Fail(out error, "--headless needs --seconds S (or --autoplay with --runs N)");
        return true;
    }

    public static bool Given(ParseResult r, Option o) => r.GetResult(o) is not null;

    /// <summary>
    /// Returns false so that a rule can set the message and leave Read in one statement.
    /// </summary>
    static bool Fail(out string? error, string message) { error = message; return false; }

    /// <summary>An option with one value, read by <paramref name="parse"/> (null: not a value it takes). A missing value
    /// is said in the option's own words too: a value never starts with "--", so "--data-dir --seed 5" names no folder.</summary>
    public static Option<T> Value<T>(string name, string valueName, string help, string problem, Func<string, T?> parse) where T : struct =>
        Make(name, valueName, help, problem, s => parse(s) is { } v ? (true, v) : (false, default));

    /// <summary>
    /// The twin of Value for reference types: T? is a Nullable for a struct but a plain reference
    /// for a class, so one generic signature can't serve both.
    /// </summary>
    public static Option<T> Item<T>(string name, string valueName, string help, string problem, Func<string, T?> parse) where T : class =>
        Make<T>(name, valueName, help, problem, s => parse(s) is { } v ? (true, v) : (false, null!));

    /// <summary>
    /// The ok flag travels beside the value because a struct's default can be a good answer: a seed
    /// of 0 is (true, 0), a refused text is (false, 0).
    /// </summary>
    static Option<T> Make<T>(string name, string valueName, string help, string problem, Func<string, (bool ok, T value)> parse)
    {
        // ZeroOrOne lets an option typed without its value reach the custom parser, which answers
        // with problem; an arity of exactly one would bring the library's own message.
        var o = new Option<T>(name) { Description = help, HelpName = valueName, Arity = ArgumentArity.ZeroOrOne };
        o.CustomParser = r =>
        {
            // Only a double dash is turned away here, so a text such as "-5" still goes to parse,
            // which decides.
            if (r.Tokens.Count == 1 && !r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal) && parse(r.Tokens[0].Value) is (true, var v)) return v;
            r.AddError(problem);
            return default;
        };
        return o;
    }

    /// <summary>
    /// With an arity of zero a flag never takes the next word as its value, so "--windowed false"
    /// is an error and doesn't switch the flag off.
    /// </summary>
    public static Option<bool> Flag(string name, string help) => new(name) { Description = help, Arity = ArgumentArity.Zero };

    static Option<float> Autoplay()
    {
        var o = new Option<float>("--autoplay")
        {
            Description = "a bot plays, SKILL from 0 to 1 (default 1); below 1 it reacts later and misses; with --headless a JSON summary is printed at exit",
            HelpName = "SKILL", Arity = ArgumentArity.ZeroOrOne,
        };
        o.CustomParser = r =>
        {
            // "--autoplay" alone means full skill, so no value is an answer here and not an error
            // as in Make.
            if (r.Tokens.Count == 0) return 1f;
            // Both ends count: 0 and 1 pass and 1.5 falls through to the error. Null and NaN match
            // neither comparison, so they fall through too.
            if (OptionValues.Float(r.Tokens[0].Value) is >= 0f and <= 1f and var skill) return skill;
            r.AddError("--autoplay takes a skill from 0 to 1");
            return 1f;
        };
        return o;
    }

    /// <summary>
    /// Built apart from Item because its message carries the path and the reason it was refused,
    /// which a parse function that only returns null can't pass on.
    /// </summary>
    static Option<string> Screenshot()
    {
        var o = new Option<string>("--screenshot") { Description = "with --frames: write a PNG of the last frame", HelpName = "FILE", Arity = ArgumentArity.ZeroOrOne };
        o.CustomParser = r =>
        {
            string? path = r.Tokens.Count == 1 ? r.Tokens[0].Value : null;
            // The blank test comes first, so ScreenshotProblem gets only a path with some text in
            // it. It runs during parsing, so a bad path is reported before any frame is played.
            if (string.IsNullOrWhiteSpace(path) || path.StartsWith("--", StringComparison.Ordinal)) r.AddError("--screenshot needs a file name");
            else if (OptionValues.ScreenshotProblem(path) is { } why) r.AddError($"--screenshot {path}: {why}");
            return path;
        };
        return o;
    }

    public static int? WholeNumber(string s) => OptionValues.WholeNumber(s);
    public static int? PositiveNumber(string s, int max) => OptionValues.Int(s, 1, max);
}
