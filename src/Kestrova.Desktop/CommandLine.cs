/*
 * Turns the argument array into a LaunchOptions, or into one message for the first problem found.
 * TryParse walks the arguments once, with small helpers that parse and range-check each value, and
 * then checks that the chosen options fit together. Those later checks recognise an option that
 * was not given by its default (0, -1 or null), so the accepted ranges are chosen to keep most
 * defaults out of reach. Apart from looking at the file system for the screenshot path, nothing is
 * opened or started here.
 */
using System.Globalization;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public int scene = -1;               // -1: the default scene
    public int seed;
    /// <summary>
    /// Needed because 0 is a valid seed, so the seed's value alone cannot tell whether one was
    /// given.
    /// </summary>
    public bool seedGiven;
    public bool? fullscreen;             // null: what the player had last time
    public int width, height;            // 0: remembered or 1280×720
    public string? dataDir;
    public int frames;                   // 0: run until closed
    public string? screenshot;
    /// <summary>
    /// Also switched on by --monkey, without --headless on the command line.
    /// </summary>
    public bool headless;
    public float seconds;                // 0: until closed (window) / required (headless)
    public bool autoplay;
    public float skill = 1f;             // the bot's skill, 0..1 (1: today's bot, which rarely loses)
    public int runs;                     // 0: no limit; else the bot plays this many runs, then the game exits
    public bool monkey;
    /// <summary>
    /// An event count of 0 means --events was not given, as the option accepts nothing below 1.
    /// </summary>
    public int monkeySeed, monkeyEvents;
    public bool plainDraw;               // every object its own draw call, nothing culled: the look batching must keep
    public string? replay;               // a replay file to play instead of a game
    public Uri? server;                  // --server: the game-services server; null: this computer
    public string? profile;              // --profile: sign in as this profile at start
    public string? show;                 // --show: open a game-services screen once the menu is up
    public bool noStore;                 // --no-store: the bot leaves the defence store alone
    public bool help;
    public KeyCode[]? keys;              // taps played in order, for scripted screenshots
}

public static class CommandLine
{
    public const string Usage =
        """
        kestrova [options]
          --scene N            scene to start: 0 the asteroid field (default), 1 the flat world
          --seed N             seed of the random source (default: a new one each run)
          --windowed           open in a window
          --fullscreen         open full screen (F11 toggles while running)
          --size WxH           window size in pixels (default: the last size, else 1280x720)
          --data-dir DIR       keep preferences, window size and log in DIR
          --frames N           run N frames at a fixed 1/60 s step, then exit
          --screenshot FILE    with --frames: write a PNG of the last frame
          --headless           no window (needs --seconds)
          --seconds S          run S seconds, then exit
          --autoplay [SKILL]   a bot plays, SKILL from 0 to 1 (default 1); below 1 it reacts later and misses;
                               with --headless a JSON summary is printed at exit
          --runs N             with --autoplay: play N runs, back to the menu after each (one JSON line per run), then exit
          --monkey SEED        headless: random taps, clicks, drags, stick values, suspensions and frame times,
          --events N             N of them, checking the game after every frame; prints one JSON line
          --plain-draw         draw every object with its own call, nothing left out (to compare the look)
          --keys K1,K2,...     tap these keys in turn, one every 10 frames from frame 20 (DownArrow,Return,...)
          --no-store           with --autoplay: the bot buys no defences (its runs end sooner)
          --replay FILE        play a saved replay (Space pause, 1/2/4 speed, Esc back); with --headless
                               it runs to the end and prints the run's JSON summary
          --server URL         keep profiles and scores on a Kestrova server, e.g. http://scores.example.org:5080
          --profile NAME       sign in as the profile NAME at start (made when new)
          --show SCREEN        open sign-in, achievements or boards once the menu is up
          --help               this text
        """;

    /// <summary>
    /// On false, error holds the message and o is only partly filled, so it should not be used. An
    /// option given twice keeps its last value. On true, error is null.
    /// </summary>
    public static bool TryParse(string[] args, out LaunchOptions o, out string? error)
    {
        o = new LaunchOptions();
        error = null;
        // The index also moves inside the body: Next and the --autoplay case step over the values
        // they consume.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // a value never starts with "--": "--data-dir --seed 5" is a missing folder, not a folder named "--seed"
            string? Next() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h": o.help = true; break;
                case "--windowed": o.fullscreen = false; break;
                case "--fullscreen": o.fullscreen = true; break;
                case "--headless": o.headless = true; break;
                case "--autoplay":
                    o.autoplay = true;
                    // The skill is optional, so the next argument is only peeked at and is
                    // consumed only if it is a number. In "--autoplay --runs 3" it stays for the
                    // next pass; in "--autoplay fast" that pass reports fast as an unknown option.
                    if (i + 1 < args.Length && Float(args[i + 1], out float skill))
                    {
                        // Written as a negated range so that NaN, which Float accepts, fails as
                        // well.
                        if (!(skill >= 0f && skill <= 1f)) return Fail(out error, "--autoplay takes a skill from 0 to 1");
                        o.skill = skill;
                        i++;
                    }
                    break;
                case "--runs":
                    // The lower bound of 1 keeps 0 free to mean no limit. A missing value arrives
                    // as null, which Int refuses, so it gets the same message.
                    if (!Int(Next(), 1, 1_000_000, out o.runs)) return Fail(out error, "--runs needs a positive number");
                    break;
                case "--monkey":
                    if (!Int(Next(), int.MinValue, int.MaxValue, out o.monkeySeed)) return Fail(out error, "--monkey needs a seed (a whole number)");
                    o.monkey = true;
                    break;
                case "--events":
                    if (!Int(Next(), 1, 100_000_000, out o.monkeyEvents)) return Fail(out error, "--events needs a positive number");
                    break;
                case "--plain-draw": o.plainDraw = true; break;
                case "--no-store": o.noStore = true; break;
                case "--scene":
                    // Only the number's range is checked; whether such a scene exists is not
                    // decided here.
                    if (!Int(Next(), 0, 1000, out o.scene)) return Fail(out error, "--scene needs a scene number");
                    break;
                case "--seed":
                    // Negative seeds work: "-5" starts with a single dash, and Next turns away
                    // only values that start with two.
                    if (!Int(Next(), int.MinValue, int.MaxValue, out o.seed)) return Fail(out error, "--seed needs a whole number");
                    o.seedGiven = true;
                    break;
                case "--frames":
                    if (!Int(Next(), 1, 10_000_000, out o.frames)) return Fail(out error, "--frames needs a positive number");
                    break;
                case "--seconds":
                    // The three tests catch different input: text that is no number, then zero,
                    // negatives and NaN, then infinity, which is also what "1e99" parses to.
                    if (!Float(Next(), out o.seconds) || !(o.seconds > 0) || !float.IsFinite(o.seconds))
                        return Fail(out error, "--seconds needs a positive number");
                    break;
                case "--size":
                    if (!Size(Next(), out o.width, out o.height))
                        return Fail(out error, $"--size needs WxH from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}, for example 1280x720");
                    break;
                case "--data-dir":
                    o.dataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.dataDir)) return Fail(out error, "--data-dir needs a directory");
                    break;
                case "--keys":
                    if (!Keys(Next(), out o.keys)) return Fail(out error, "--keys needs key names separated by commas, for example DownArrow,Return");
                    break;
                case "--replay":
                    o.replay = Next();
                    if (string.IsNullOrWhiteSpace(o.replay)) return Fail(out error, "--replay needs a file");
                    break;
                case "--server":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out o.server) || o.server.Scheme is not ("http" or "https") || o.server.PathAndQuery != "/")
                        return Fail(out error, "--server needs the server's address, for example http://127.0.0.1:5080");
                    break;
                case "--profile":
                    o.profile = Next();
                    // DisplayName serves only as a test here; the profile keeps the text as it was
                    // typed.
                    if (Names.DisplayName(o.profile) is null) return Fail(out error, "--profile needs a name: " + Names.DisplayNameRule);
                    break;
                case "--show":
                    o.show = Next();
                    if (o.show is not ("sign-in" or "achievements" or "boards")) return Fail(out error, "--show needs sign-in, achievements or boards");
                    break;
                case "--screenshot":
                    o.screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.screenshot)) return Fail(out error, "--screenshot needs a file name");
                    // Checked while parsing, so a bad path is reported even ahead of conflicts
                    // between options.
                    if (ScreenshotProblem(o.screenshot) is { } why) return Fail(out error, $"--screenshot {o.screenshot}: {why}");
                    break;
                // Stray words end up here too, such as a second value after an option that takes
                // one.
                default: return Fail(out error, $"unknown option '{a}'");
            }
        }
        // Help skips the checks on combinations, so "--help --runs 3" succeeds. A malformed option
        // still fails, because the loop has already run to its end.
        if (o.help) return true;
        // Handled before the general checks and returns on its own: further down, the headless
        // flag it sets would demand --seconds, and its event count would be refused.
        if (o.monkey)
        {
            if (o.monkeyEvents == 0) return Fail(out error, "--monkey needs --events N");
            if (o.autoplay || o.frames > 0 || o.screenshot is not null || o.runs > 0)
                return Fail(out error, "--monkey plays on its own, headless: no --autoplay, --runs, --frames or --screenshot");
            o.headless = true;
            return true;
        }
        // Reached only without --monkey, so any event count here has nothing to apply to.
        if (o.monkeyEvents > 0) return Fail(out error, "--events needs --monkey SEED");
        if (o.runs > 0 && !o.autoplay) return Fail(out error, "--runs needs --autoplay");
        // This comes before the --headless test, so a headless screenshot without --frames gets
        // this message first.
        if (o.screenshot is not null && o.frames == 0) return Fail(out error, "--screenshot needs --frames N");
        // A scene of 0 or more means --scene was given, even for the default field, because the
        // unset value is -1.
        if (o.replay is not null && (o.autoplay || o.seedGiven || o.scene >= 0)) return Fail(out error, "--replay plays the run as recorded; it takes no --autoplay, --seed or --scene");
        if (o.headless && o.screenshot is not null) return Fail(out error, "--screenshot needs a window, not --headless");
        if (o.headless && o.frames > 0) return Fail(out error, "--frames counts window frames; with --headless use --seconds S");
        // A headless run has no window to close, so something must end it: a time, a number of
        // runs or the end of a replay. A run count here implies --autoplay, which was checked
        // above.
        if (o.headless && o.seconds == 0 && o.runs == 0 && o.replay is null) return Fail(out error, "--headless needs --seconds S (or --autoplay with --runs N)");
        return true;
    }

    /// <summary>
    /// Bounds for --size, used both by the parser and in its error text, so the two cannot
    /// disagree.
    /// </summary>
    public const int MinWidth = 320, MinHeight = 180, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>
    /// Sets the message and returns false in one expression, so a failed check fits in a single
    /// return.
    /// </summary>
    static bool Fail(out string? error, string message) { error = message; return false; }

    /// <summary>
    /// The invariant culture makes "0.5" mean the same on a machine that writes decimals with a
    /// comma. NaN and infinity can parse, so callers must check the range themselves.
    /// </summary>
    static bool Float(string? s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    // said before the window opens, not found out after the run
    static string? ScreenshotProblem(string path)
    {
        // Returns null when the path looks usable, otherwise the reason as text. The extension may
        // be in any case, so shot.PNG passes.
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase)) return "the file name must end in .png";
        string full;
        // A path the system cannot even form becomes a message for the player instead of an
        // exception.
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return ex.Message; }
        if (Directory.Exists(full)) return "that is a directory";
        // the nearest folder that exists must really be a folder
        for (string? dir = Path.GetDirectoryName(full); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            // Missing folders are accepted. For /a/b/c/x.png where only /a exists, the loop tries
            // /a/b/c and /a/b, then finds /a and stops.
            if (Directory.Exists(dir)) return null;
            // A file in the middle of the path can never hold the screenshot, so the search ends
            // here with a reason.
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
        }
        // Reached when no folder on the way up exists, not even the root; no problem is reported
        // in that case.
        return null;
    }

    /// <summary>
    /// Null, text and numbers too large for an int all give false. A number outside min and max is
    /// still left in v, so callers must go by the result.
    /// </summary>
    static bool Int(string? s, int min, int max, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    static bool Keys(string? s, out KeyCode[]? keys)
    {
        keys = null;
        if (string.IsNullOrWhiteSpace(s)) return false;
        // Empty parts are not removed, so "Return,,Return" has three parts and the blank one goes
        // to KeyNames.TryParse like any other.
        var parts = s.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > 1000) return false;
        var list = new KeyCode[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!KeyNames.TryParse(parts[i], out list[i]) || list[i] == KeyCode.None) return false;
        // Assigned only after every name has parsed, so a list with one bad name leaves keys null
        // instead of half filled.
        keys = list;
        return true;
    }

    static bool Size(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s is null) return false;
        // The first x splits the text, and x > 0 refuses both a missing separator (-1) and an
        // empty width (0). "1280x720x2" fails because "720x2" is not a number.
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0 && Int(s[..x], MinWidth, MaxWidth, out w) && Int(s[(x + 1)..], MinHeight, MaxHeight, out h);
    }
}
