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
    readonly FrameClock clock = new();
    Engine? engine;
    Renderer? renderer;
    Stage? stage;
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
        Replay? replay = null;
        if (options.replay is not null && (replay = ReplayLaunch.Load(options.replay)) is null) return ReplayLaunch.BadFile;
        int seed = Launch.Seed(options);
        var e = engine = new Engine(new EngineOptions { seed = seed, prefsPath = dirs.PrefsPath, replayDir = dirs.ReplayDir });
        e.log.sink = logFile.Write;
        if (logFile.problem is not null) Console.Error.WriteLine(logFile.problem);

        // The scene is built on a worker while the window opens and the font loads: nothing else touches
        // the engine until the two meet below (the log is safe to share), and a scene plays no sound
        // before its first frame.
        // a replay submits nothing: the services client is made only for a game
        if (replay is null) services = Launch.Services(e, dirs.ServicesPath, dirs.DeviceKeysPath, options);
        var build = replay is null ? Task.Run(() => Launch.Start(e, options, seed)) : Task.FromResult(true);
        settings = WindowSettings.Load(dirs.WindowPath, e.log);
        if (!OpenWindow()) { build.Wait(); return 2; }
        renderer = new Renderer(e.log);
        audio = new RaylibAudio(e.log);
        if (!build.Result) return 1;
        if (replay is not null)
        {
            Watch(replay, renderer);
            return 0;
        }
        e.MakeCurrent();
        e.GetModule<AudioModule>().backend = audio;
        stage = new Stage(e);
        Loop(e, renderer);
        return 0;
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
    void Watch(Replay replay, Renderer r)
    {
        var controls = new InputState();
        using var guest = new ReplayGuest(replay, ReplayLaunch.Install, dirs.ReplayDir);
        Hear(guest);
        bool fixedStep = options.frames > 0;
        for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            input.Feed(controls, h);
            float dt = fixedStep ? FixedStep : Raylib.GetFrameTime();
            controls.LatchForHost(dt);
            if (!guest.Advance(dt, controls)) break;
            bool last = frame == options.frames;
            Raylib.BeginDrawing();
            guest.engine.MakeCurrent();
            r.Draw(guest.engine, w, h);
            r.DrawOverlay(guest.banner, guest.fade, w, h);
            if (last && options.screenshot is not null) r.SaveScreenshot(options.screenshot);
            Raylib.EndDrawing();
            if (last) break;
        }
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
            float dt = fixedStep ? FixedStep : clock.Next(Raylib.GetFrameTime());
            stage!.Frame(dt);
            var guest = stage.guest;
            if (!ReferenceEquals(guest, heard)) Hear(guest);
            if (guest is not null) audio?.Update(dt);   // a paused guest runs no frames, and its music still loops
            var shown = stage.Showing;
            bool last = frame == options.frames || Stopwatch.GetTimestamp() >= deadline;
            Raylib.BeginDrawing();
            shown.MakeCurrent();
            r.Draw(shown, w, h);
            if (guest is not null) r.DrawOverlay(guest.banner, guest.fade, w, h);
            e.MakeCurrent();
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
        if (stage?.guest is { } g) g.Dispose();
        if (engine is not null) Replays.Finish(engine);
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
        engine?.replayStore?.WaitForSaves();
        (services as IDisposable)?.Dispose();
        logFile.Dispose();
    }
}
