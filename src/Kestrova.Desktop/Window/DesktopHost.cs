using System.Diagnostics;
using Kestrova.Platform;
using Raylib_cs;

namespace Kestrova.Desktop;

/// <summary>The game in a raylib window: the frame loop, full screen, focus, input, drawing and sound are its parts;
/// the lifecycle and the shutdown order are every host's.</summary>
public sealed class DesktopHost : Host
{
    const float FixedStep = 1f / 60f;
    readonly LaunchOptions options;
    readonly LogFile logFile;
    readonly InputFeeder input = new();
    readonly FrameClock clock = new();
    readonly KeyScript? script;
    readonly bool firstRun;
    Renderer? renderer;
    RaylibAudio? audio;
    readonly Settings settings;
    int appliedSettings = -1;
    bool windowOpen, hadFocus, paused, fullscreen;
    FrameCap? appliedCap;
    readonly int seedUsed;

    public DesktopHost(LaunchOptions options) : this(options, DataPaths.ForPlayer(options.dataDir)) { }

    DesktopHost(LaunchOptions options, DataPaths paths) : this(options, paths, Launch.Seed(options),
        firstRun: paths.settingsPath is not { } settingsFile || !File.Exists(settingsFile))
    { }

    DesktopHost(LaunchOptions options, DataPaths paths, int seed, bool firstRun) : base(paths, seed, null)
    {
        this.options = options;
        this.firstRun = firstRun;
        seedUsed = seed;
        logFile = new LogFile(paths.logPath);
        if (options.keys is { Length: > 0 } keys) script = new KeyScript(keys);
        engine.log.sink = logFile.Write;
        settings = engine.settings;
        StartupPhases.Mark("host");
    }

    public int Run() => Prepare() is { } ready ? RunInWindow(ready, madeEarly: false) : ReplayLaunch.BadFile;

    /// <summary>What comes before the window: the art started, the player told of data problems, and the services
    /// client and the scene started on a worker. On a worker itself when the window is made first. Null (after a line
    /// on stderr): the replay asked for cannot be played.</summary>
    internal (Task<bool> build, Replay? replay)? Prepare()
    {
        NativeHeap.Settle();
        GameScenes.Prewarm();       // the game's art and sound are made on workers from the start
        GlyphFont.Prepare();        // and the font's glyphs
        Replay? replay = null;
        if (options.replay is not null && (replay = ReplayLaunch.Load(options.replay)) is null) return null;
        int seed = seedUsed;
        if (paths.problem is not null) Console.Error.WriteLine("kestrova: " + paths.problem);
        Launch.TellDataProblems(engine);
        // without a touch screen the key hints show unless the player asks for the on-screen controls
        settings.touchScreen = TouchScreens.Present();
        if (firstRun) ImportWindowFile();
        if (logFile.problem is not null) Console.Error.WriteLine(logFile.problem);

        // The services client (its database opened) and then the scene are made on a worker while the window
        // opens and the font loads: nothing else touches the engine until the two meet in RunInWindow (the log is
        // safe to share), and a scene plays no sound before its first frame.
        // a replay submits nothing: the services client is made only for a game
        var build = replay is null
            ? Task.Run(() =>
            {
                Launch.Services(this, options);
                StartupPhases.Mark("services");
                bool started = Launch.Start(this, options, seed);
                StartupPhases.Mark("scene");
                return started;
            })
            : Task.FromResult(true);
        return (build, replay);
    }

    /// <param name="madeEarly">the window was made, hidden, by <see cref="MakeWindowEarly"/>: it takes the player's
    /// size before it is shown</param>
    internal int RunInWindow((Task<bool> build, Replay? replay) ready, bool madeEarly)
    {
        var (build, replay) = ready;
        var e = engine;
        if (!OpenWindow(madeEarly)) { build.Wait(); return Entry.NoDisplay; }
        float dpi = Raylib.GetWindowScaleDPI().X;
        renderer = new Renderer(e.log, dpi) { pixelScale = highDpiByOs ? dpi : 1f, batched = !options.plainDraw };
        StartupPhases.Mark("renderer");
        audio = new RaylibAudio(e.log);
        StartupPhases.Mark("audio");
        if (!build.Result) return 1;
        StartupPhases.Mark("joined");
        if (replay is not null) { TellHowToLeave(); return Watch(replay, renderer); }
        e.MakeCurrent();
        e.GetModule<AudioModule>().backend = audio;
        return Loop(e, renderer);
    }

    // Windows and macOS scale a window by the display's factor themselves and hand it a larger framebuffer; on X11 the
    // window is in device pixels and is made larger instead
    static readonly bool highDpiByOs = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
    static ConfigFlags WindowFlags => ConfigFlags.ResizableWindow | (highDpiByOs ? ConfigFlags.HighDpiWindow : 0);

    /// <summary>Makes the window, hidden and at the default size, before the options are read in full and the host is
    /// made: opening it takes the longest part of a start, and the rest is done on a worker meanwhile. The host's
    /// <see cref="RunInWindow"/> gives it the player's size and shows it.</summary>
    internal static void MakeWindowEarly()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags | ConfigFlags.HiddenWindow);
        StartupPhases.Mark("opening");
        Raylib.InitWindow(Settings.DefaultWidth, Settings.DefaultHeight, "Kestrova");
    }

    /// <summary>The early window, never shown, when no game is played in it after all.</summary>
    internal static void CloseEarlyWindow()
    {
        Display.Release();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    IGuest? heard;

    // a guest's scene sounds as it plays, over the live game's music; when it leaves, everything stops and the
    // rebuilt live scene starts its own music again
    void Hear(IGuest? guest)
    {
        if (audio is null) { heard = guest; return; }
        if (heard is not null) audio.StopAll();
        heard = guest;
        if (guest is not null) guest.engine.GetModule<AudioModule>().backend = audio;
    }

    /// <summary>--replay FILE in the window: the replay alone, left with the back key.</summary>
    int Watch(Replay replay, Renderer r)
    {
        int exit = 0;
        var controls = new InputState();
        using var guest = new ReplayGuest(replay, options.scenes, paths.replayDir);
        Hear(guest);
        bool fixedStep = options.frames > 0;
        for (int frame = 1; !Raylib.WindowShouldClose() && !stopAsked; frame++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) settings.fullScreen = !settings.fullScreen;
            ApplySettings();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            input.Feed(controls, h);
            float dt = fixedStep ? FixedStep : Raylib.GetFrameTime();
            controls.LatchForHost(dt);
            if (!guest.Advance(dt, controls)) break;
            bool last = frame == options.frames;
            Raylib.BeginDrawing();
            guest.engine.MakeCurrent();
            r.Draw(guest.engine, w, h);
            r.DrawOverlay(guest.engine, guest.banner, guest.fade, w, h, guest.bannerAtTop);
            if (last && !Screenshot(r)) exit = 1;
            Raylib.EndDrawing();
            if (last) break;
        }
        return exit;
    }

    /// <summary>One line for whoever started the game from a terminal: which build, where its records go and how to
    /// stop it. A bot's runs print their own lines for programs to read, so they get none.</summary>
    void TellHowToLeave()
    {
        if (options.autoplay || options.runs > 0) return;
        string where = paths.config is null ? "nowhere (kept in memory)" : paths.config == paths.state ? paths.config : paths.config + " and " + paths.state;
        Console.WriteLine($"Kestrova {GameScenes.Version}: records and settings in {where}; close the window or press Quit to leave");
    }

    // false (after one line on stderr) when the screenshot asked for could not be written
    bool Screenshot(Renderer r)
    {
        if (options.screenshot is null || r.SaveScreenshot(options.screenshot)) return true;
        Console.Error.WriteLine($"kestrova: the screenshot {options.screenshot} could not be written");
        return false;
    }

    // the window's size and mode used to live in a file of their own
    void ImportWindowFile()
    {
        if (paths.windowPath is not { } windowFile || !File.Exists(windowFile)) return;
        var old = WindowSettings.Load(windowFile, engine.log);
        settings.windowWidth = old.width;
        settings.windowHeight = old.height;
        settings.fullScreen = old.fullscreen;
    }

    bool OpenWindow(bool madeEarly)
    {
        // what the command line asks for is remembered like a choice made on the settings screen
        if (options.width > 0) { settings.windowWidth = options.width; settings.windowHeight = options.height; }
        if (options.fullscreen is { } f) settings.fullScreen = f;
        if (!madeEarly)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = WindowFlags;
            if (options.frames == 0 && settings.frameCap == FrameCap.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            // a hand-edited settings file may ask for more than any screen has: the window opens no larger than 8K, and
            // is brought down to its screen once open
            StartupPhases.Mark("opening");
            Raylib.InitWindow(Math.Min(settings.windowWidth, CommandLine.MaxWidth), Math.Min(settings.windowHeight, CommandLine.MaxHeight), "Kestrova");
        }
        Display.Release();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"kestrova: the window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}'; " +
                                    "run it under 'xvfb-run -a' or with '--headless --seconds S'");
            return false;
        }
        windowOpen = true;
        StartupPhases.Mark("window");
        Raylib.SetExitKey(KeyboardKey.Null);    // Escape is the game's back key, not "close"
        Raylib.SetWindowMinSize(320, 180);
        WindowIcon.Set();
        float dpi = Raylib.GetWindowScaleDPI().X;
        engine.log.Add(FormattableString.Invariant($"Display scale {dpi:0.##}"));
        if (!highDpiByOs && firstRun && options.width == 0 && dpi > 1.01f && float.IsFinite(dpi))
        {
            settings.windowWidth = (int)(settings.windowWidth * dpi);
            settings.windowHeight = (int)(settings.windowHeight * dpi);
        }
        if (madeEarly) Show();
        ApplySettings();
        return true;
    }

    // the early window is first seen at the player's size, centred on its screen as a new window is (full screen
    // follows in ApplySettings, as for a window opened at that size)
    void Show()
    {
        var (w, h) = FittedSize();
        if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h)
        {
            Raylib.SetWindowSize(w, h);
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(m) - w) / 2), Math.Max(0, (Raylib.GetMonitorHeight(m) - h) / 2));
            // the drawing takes the new size when the window system's answer comes in: the first frame is drawn at it
            long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
            while ((Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h) && Stopwatch.GetTimestamp() < until) Raylib.PollInputEvents();
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    // the settings' window size, no larger than the screen: a larger one (a hand-edited file, another monitor) would
    // hide the window's own edges
    (int w, int h) FittedSize()
    {
        int m = Raylib.GetCurrentMonitor(), mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Math.Min(settings.windowWidth, CommandLine.MaxWidth), h = Math.Min(settings.windowHeight, CommandLine.MaxHeight);
        return (mw > 0 ? Math.Min(w, mw) : w, mh > 0 ? Math.Min(h, mh) : h);
    }

    /// <summary>Takes up what changed on the settings screen: full screen, window size, frame rate.</summary>
    void ApplySettings()
    {
        if (settings.version == appliedSettings) return;
        appliedSettings = settings.version;
        if (settings.fullScreen != fullscreen)
        {
            if (!fullscreen) Remember();
            Raylib.ToggleBorderlessWindowed();
            fullscreen = settings.fullScreen;
        }
        if (!fullscreen && !Raylib.IsWindowMinimized())
        {
            var (w, h) = FittedSize();
            if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) Raylib.SetWindowSize(w, h);
        }
        if (options.frames == 0 && appliedCap != settings.frameCap)
        {
            appliedCap = settings.frameCap;
            if (settings.frameCap == FrameCap.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(settings.frameCap switch
            {
                FrameCap.VSync => Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())),
                FrameCap.Fps30 => 30,
                FrameCap.Fps60 => 60,
                FrameCap.Fps120 => 120,
                FrameCap.Fps144 => 144,
                _ => 0,
            });
        }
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
        for (int frame = 1; !Raylib.WindowShouldClose() && !stopAsked && (bot is null || bot.runsFinished < options.runs); frame++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) settings.fullScreen = !settings.fullScreen;
            if (Raylib.IsWindowResized() && !fullscreen) Remember();
            ApplySettings();
            TrackFocus();
            script?.Feed(e.input, frame);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            e.SetScreenSize(w, h);
            input.Feed(e.input, h);
            float dt = fixedStep ? FixedStep : clock.Next(Raylib.GetFrameTime());
            Frame(dt);
            if (frame == 1) StartupPhases.Mark("updated");
            var guest = stage.guest;
            if (!ReferenceEquals(guest, heard)) Hear(guest);
            if (guest is not null) audio?.Update(dt);   // a paused guest runs no frames, and its music still loops
            var shown = stage.showing;
            bool last = frame == options.frames || Stopwatch.GetTimestamp() >= deadline;
            Raylib.BeginDrawing();
            shown.MakeCurrent();
            r.Draw(shown, w, h);
            if (guest is not null) r.DrawOverlay(guest.engine, guest.banner, guest.fade, w, h, guest.bannerAtTop);
            e.MakeCurrent();
            if (last && !Screenshot(r)) exit = 1;
            Raylib.EndDrawing();
            // the line for the terminal after the first frame: the console's first use costs the start milliseconds
            if (frame == 1) { StartupPhases.Shown(); TellHowToLeave(); }
            if (last) break;
        }
        return exit;
    }

    /// <summary>Losing focus or minimising pauses the game; coming back resumes. A window that never had focus
    /// (a virtual screen without a window manager) is not treated as one that lost it.</summary>
    void TrackFocus()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused) hadFocus = true;
        bool shouldPause = hadFocus && !focused;
        if (shouldPause == paused) return;
        paused = shouldPause;
        if (paused) Suspend(); else Resume();
    }

    // a window the player resized by hand keeps that size next time (and the settings screen shows it)
    void Remember()
    {
        if (fullscreen || Raylib.IsWindowMinimized()) return;
        bool wasCurrent = appliedSettings == settings.version;
        settings.windowWidth = Raylib.GetScreenWidth();
        settings.windowHeight = Raylib.GetScreenHeight();
        if (wasCurrent) appliedSettings = settings.version;
    }

    protected override void Settle()
    {
        if (windowOpen) Remember();
    }

    protected override void CloseParts()
    {
        if (windowOpen)
        {
            renderer?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            windowOpen = false;
        }
        logFile.Dispose();
    }
}
