using System.Diagnostics;
using Raylib_cs;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>The game in a raylib window: the frame loop, full screen, focus, input, drawing and sound.</summary>
public sealed class DesktopHost : IDisposable
{
    const float FixedStep = 1f / 60f;
    readonly LaunchOptions options;
    readonly DataDirs dirs;
    readonly LogFile logFile;
    readonly InputFeeder input = new();
    Engine? engine;
    Renderer? renderer;
    RaylibAudio? audio;
    IGameServicesClient? services;
    WindowSettings settings = new();
    bool windowOpen, hadFocus, paused;
    int seedUsed;

    public DesktopHost(LaunchOptions options)
    {
        this.options = options;
        dirs = new DataDirs(options.dataDir);
        logFile = new LogFile(dirs.LogPath);
    }

    public int Run()
    {
        GameScenes.Prewarm();       // the game's art and sound are made on workers from the start
        int seed = seedUsed = Launch.Seed(options);
        var e = engine = new Engine(new EngineOptions { seed = seed, prefsPath = dirs.PrefsPath, prefsProblem = dirs.problem });
        e.log.sink = logFile.Write;
        if (logFile.problem is not null) Console.Error.WriteLine(logFile.problem);
        if (dirs.problem is not null) Console.Error.WriteLine("kestrova: " + dirs.problem);
        Launch.TellSharedData(e);

        // The scene is built on a worker while the window opens and the font loads: nothing else touches
        // the engine until the two meet below (the log is safe to share), and a scene plays no sound
        // before its first frame.
        services = Launch.Services(e, dirs.ServicesPath, dirs.DeviceKeysPath, options);
        var build = Task.Run(() => Launch.Start(e, options, seed));
        settings = WindowSettings.Load(dirs.WindowPath, e.log);
        if (!OpenWindow()) { build.Wait(); return 2; }
        renderer = new Renderer(e.log);
        audio = new RaylibAudio(e.log);
        if (!build.Result) return 1;
        e.MakeCurrent();
        e.GetModule<AudioModule>().backend = audio;
        return Loop(e, renderer);
    }

    bool OpenWindow()
    {
        if (options.width > 0) { settings.width = options.width; settings.height = options.height; }
        if (options.fullscreen is { } f) settings.fullscreen = f;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.frames == 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.width, settings.height, "Kestrova");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"kestrova: the window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}'; " +
                                    "run it under 'xvfb-run -a' or with '--headless --seconds S'");
            return false;
        }
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);    // Escape is the game's back key, not "close"
        Raylib.SetWindowMinSize(CommandLine.MinWidth, CommandLine.MinHeight);
        FitMonitor();
        if (settings.fullscreen) Raylib.ToggleBorderlessWindowed();
        if (options.frames == 0) Raylib.SetTargetFPS(Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        return true;
    }

    // a size larger than the screen it opens on is brought down to the screen
    void FitMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0 || (settings.width <= mw && settings.height <= mh)) return;
        int w = Math.Max(CommandLine.MinWidth, Math.Min(settings.width, mw));
        int h = Math.Max(CommandLine.MinHeight, Math.Min(settings.height, mh));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(0, 0);
        engine?.log.Add($"Window: {settings.width}x{settings.height} does not fit the {mw}x{mh} screen; opened at {w}x{h}");
    }

    /// <summary>The timestamp <paramref name="seconds"/> after <paramref name="now"/> (never, for 0), worked out in
    /// doubles: a huge --seconds is a far deadline, not an overflow into the past.</summary>
    public static long Deadline(long now, float seconds)
    {
        double end = now + (double)seconds * Stopwatch.Frequency;
        return seconds > 0 && end < long.MaxValue ? (long)end : long.MaxValue;
    }

    int Loop(Engine e, Renderer r)
    {
        bool fixedStep = options.frames > 0;
        long deadline = Deadline(Stopwatch.GetTimestamp(), options.seconds);
        int exit = 0;
        // --runs: each finished run prints its line, and the window closes after the last
        var bot = options.runs > 0 ? Autoplay.Bot(e) : null;
        if (bot is not null) bot.runFinished = () => Console.WriteLine(Autoplay.Summary(e, seedUsed));
        for (int frame = 1; !Raylib.WindowShouldClose() && !e.QuitRequested && (bot is null || bot.runsFinished < options.runs); frame++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            TrackFocus(e);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            e.SetScreenSize(w, h);
            input.Feed(e.input, h);
            e.Frame(fixedStep ? FixedStep : Raylib.GetFrameTime());
            bool last = frame == options.frames || Stopwatch.GetTimestamp() >= deadline;
            Raylib.BeginDrawing();
            r.Draw(e, w, h);
            if (last && options.screenshot is not null && !r.SaveScreenshot(options.screenshot))
            {
                Console.Error.WriteLine($"kestrova: the screenshot {options.screenshot} could not be written");
                exit = 1;
            }
            Raylib.EndDrawing();
            if (last) break;
        }
        return exit;
    }

    void ToggleFullscreen()
    {
        if (!settings.fullscreen) Remember();
        Raylib.ToggleBorderlessWindowed();
        settings.fullscreen = !settings.fullscreen;
    }

    /// <summary>Losing focus or minimising pauses the game; coming back resumes. A window that never had focus
    /// (a virtual screen without a window manager) is not treated as one that lost it.</summary>
    void TrackFocus(Engine e)
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused) hadFocus = true;
        bool shouldPause = hadFocus && !focused;
        if (shouldPause == paused) return;
        paused = shouldPause;
        e.SetApplicationPaused(paused);
    }

    // what the window really has: a size too big for the screen was brought down when it opened
    void Remember()
    {
        if (settings.fullscreen || Raylib.IsWindowMinimized()) return;
        settings.width = Raylib.GetScreenWidth();
        settings.height = Raylib.GetScreenHeight();
    }

    public void Dispose()
    {
        if (windowOpen)
        {
            Remember();
            if (engine is not null && dirs.WindowPath is { } windowPath) settings.Save(windowPath, engine.log);
            renderer?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            windowOpen = false;
        }
        engine?.prefs.FlushIfDirty();
        engine?.prefs.Dispose();
        (services as IDisposable)?.Dispose();
        logFile.Dispose();
    }
}
