using System.CommandLine;

namespace Kestrova.Desktop;

/// <summary>From the command line to a running game: the options read, then a headless run or the window.</summary>
public static class Entry
{
    public const int BadOption = 64, NoDisplay = 2;

    /// <param name="own">what a program built on this one does with its own options; an exit code when it ran, null to
    /// go on with the game.</param>
    public static int Run(CommandLine line, string[] args, Func<LaunchOptions, ParseResult, int?>? own = null)
    {
        if (!line.Read(args, out var options, out string? error, out var parsed))
        {
            Console.Error.WriteLine($"kestrova: {error} (see --help)");
            return BadOption;
        }
        if (options.help) return parsed.Invoke();     // the help, or the version
        return own?.Invoke(options, parsed) ?? Play(options);
    }

    public static int Play(LaunchOptions options)
    {
        if (options.headless) return HeadlessRun.Run(options);
        if (!Display.Available(out string? why))
        {
            Console.Error.WriteLine(why);
            return NoDisplay;
        }
        using var host = new DesktopHost(options);
        using var signals = host.StopOnSignals();
        return host.Run();
    }
}
