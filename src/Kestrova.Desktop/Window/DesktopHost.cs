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

    public DesktopHost(LaunchOptions options)
    {
        this.options = options;
        dirs = new DataDirs(options.dataDir);
        logFile = new LogFile(dirs.LogPath);
    }

    public int Run()
    {
        GameScenes.Prewarm();       // the game's art and sound are made on workers from the start
        int seed = Launch.Seed(options);
        var e = engine = new Engine(new EngineOptions { seed = seed, prefsPath = dirs.PrefsPath });
        e.log.sink = logFile.Write;
        if (logFile.problem is not null) Console.Error.WriteLine(logFile.problem);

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
        Loop(e, renderer);
        return 0;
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
        Raylib.SetWindowMinSize(320, 180);
        if (settings.fullscreen) Raylib.ToggleBorderlessWindowed();
        if (options.frames == 0) Raylib.SetTargetFPS(Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        return true;
    }

    void Loop(Engine e, Renderer r)
    {
        bool fixedStep = options.frames > 0;
        long deadline = options.seconds > 0 ? Stopwatch.GetTimestamp() + (long)(options.seconds * Stopwatch.Frequency) : long.MaxValue;
        for (int frame = 1; !Raylib.WindowShouldClose() && !e.QuitRequested; frame++)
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
            if (last && options.screenshot is not null) r.SaveScreenshot(options.screenshot);
            Raylib.EndDrawing();
            if (last) break;
        }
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
            if (engine is not null) settings.Save(dirs.WindowPath, engine.log);
            renderer?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            windowOpen = false;
        }
        engine?.prefs.FlushIfDirty();
        (services as IDisposable)?.Dispose();
        logFile.Dispose();
    }
}
