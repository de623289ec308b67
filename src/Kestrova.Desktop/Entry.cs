using System.CommandLine;
using System.Runtime.ExceptionServices;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>From the command line to a running game: the options read, then a headless run or the window.</summary>
public static class Entry
{
    public const int BadOption = 64, NoDisplay = 2;

    /// <summary>The game's own command line.</summary>
    public static int Run(string[] args)
    {
        // Opening the window is the longest part of a start: when the arguments surely ask for it (a player's start),
        // it is made, unseen, while a worker reads them in full and sets the game up
        if (OptionValues.SurelyOpensWindow(args) && Display.Available(out _)) return WindowFirst(args);
        return Run(new CommandLine(), args);
    }

    /// <param name="own">what a program built on this one does with its own options; an exit code when it ran, null to
    /// go on with the game.</param>
    public static int Run(CommandLine line, string[] args, Func<LaunchOptions, ParseResult, int?>? own = null)
    {
        bool read = line.Read(args, out var options, out string? error, out var parsed);
        return Go(read, options, error, parsed, own);
    }

    static int Go(bool read, LaunchOptions options, string? error, ParseResult parsed, Func<LaunchOptions, ParseResult, int?>? own)
    {
        if (!read)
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

    static int WindowFirst(string[] args)
    {
        NativeHeap.Settle();        // before the window and the threads allocate
        var s = new Setup();
        // a thread of its own: starting the thread pool would hold up the window by milliseconds
        var setup = new Thread(() =>
        {
            try
            {
                s.read = new CommandLine().Read(args, out s.options, out s.error, out s.parsed);
                // what the arguments were taken to ask for; anything else is handled as ever once the window is gone
                if (s.read && !s.options.help && !s.options.headless && s.options.replay is null)
                {
                    s.host = new DesktopHost(s.options);
                    s.ready = s.host.Prepare();
                }
            }
            catch (Exception ex) { s.failed = ExceptionDispatchInfo.Capture(ex); }
        })
        { IsBackground = true, Name = "start-up" };
        setup.Start();
        DesktopHost.MakeWindowEarly();
        setup.Join();
        s.failed?.Throw();
        if (s.host is null || s.ready is not { } ready)
        {
            s.host?.Dispose();
            DesktopHost.CloseEarlyWindow();
            return s.host is null ? Go(s.read, s.options, s.error, s.parsed, null) : ReplayLaunch.BadFile;
        }
        using var host = s.host;
        using var signals = host.StopOnSignals();
        return host.RunInWindow(ready, madeEarly: true);
    }

    sealed class Setup
    {
        public bool read;
        public LaunchOptions options = null!;
        public string? error;
        public ParseResult parsed = null!;
        public DesktopHost? host;
        public (Task<bool> build, Replay? replay)? ready;
        public ExceptionDispatchInfo? failed;
    }
}
