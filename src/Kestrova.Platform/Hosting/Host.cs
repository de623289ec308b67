using System.Reflection;
using System.Runtime.InteropServices;

namespace Kestrova.Platform;

/// <summary>What every host does the same way: the engine made on its data paths, frames through the stage,
/// suspension, and one shutdown order. A host with a window adds its parts (window, input, sound, drawing) through
/// <see cref="Settle"/> and <see cref="CloseParts"/>; the headless host has none.</summary>
public abstract class Host : IDisposable
{
    public readonly Engine engine;
    /// <summary>The live engine or the guest it asked for (a replay watched, an attract run).</summary>
    public readonly Stage stage;
    public readonly DataPaths paths;
    /// <summary>The game-services client, closed after the scene is gone and the records are flushed.</summary>
    public IGameServicesClient? services;
    /// <summary>Writes what the game keeps of a run cut short (its replay); the first step of the shutdown.</summary>
    public Action<Engine>? cut;
    bool shut;
    volatile bool stopFlag;

    protected Host(DataPaths paths, int seed, Assembly? versionFrom)
    {
        this.paths = paths;
        engine = new Engine(new EngineOptions
        {
            seed = seed, prefsPath = paths.prefsPath, prefsProblem = paths.problem, settingsPath = paths.settingsPath, replayDir = paths.replayDir,
        });
        stage = new Stage(engine);
        engine.MakeCurrent();
        if (versionFrom is not null) engine.version = VersionOf(versionFrom);
        // files a run may never open (the window file of older builds, the keys of a server not played on now) still
        // lose what a killed write left beside them
        if (paths.windowPath is { } window) SafeFile.RemoveStaleTemps(window, engine.log, "Window settings");
        if (paths.deviceKeysPath is { } keys) SafeFile.RemoveStaleTemps(keys, engine.log, "Device keys");
    }

    public static string VersionOf(Assembly a) =>
        a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "0.0.0";

    public bool isShutDown => shut;

    /// <summary>The game quit, or the host was asked to stop: its loop ends and <see cref="Shutdown"/> follows.</summary>
    public bool stopAsked => stopFlag || engine.quitRequested;

    protected bool signalled => stopFlag;

    /// <summary>Safe from any thread (a signal's): the loop ends after the frame it is in.</summary>
    public void AskToStop() => stopFlag = true;

    /// <summary>Ctrl+C and a polite kill end the game as a quit does (the run cut and kept, the records flushed),
    /// not in the middle of a write. Dispose the answer to let the signals kill again.</summary>
    public IDisposable StopOnSignals()
    {
        void Stop(PosixSignalContext c) { c.Cancel = true; AskToStop(); }
        return new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop));
    }

    sealed class Registrations(params IDisposable[] all) : IDisposable
    {
        public void Dispose() { foreach (var r in all) r.Dispose(); }
    }

    /// <summary>One frame of <paramref name="dt"/> real seconds.</summary>
    public void Frame(float dt) { engine.MakeCurrent(); stage.Frame(dt); }

    public void Suspend() => engine.SetApplicationPaused(true);
    public void Resume() => engine.SetApplicationPaused(false);

    /// <summary>Ends the game in one order for every host, whether it quit, its window closed or it was signalled:
    /// the run cut, the scene unloaded (so no object stays alive in a well-known instance that the next host reads),
    /// the records flushed, the services closed, then the host's own parts. A second call does nothing.</summary>
    public void Shutdown()
    {
        if (shut) return;
        shut = true;
        Settle();
        engine.MakeCurrent();
        cut?.Invoke(engine);
        if (stage.guest is { } g) { g.Dispose(); Engine.ClearCurrent(g.engine); }
        engine.MakeCurrent();
        engine.UnloadScene();
        engine.prefs.FlushIfDirty();
        engine.settings.FlushIfDirty();
        engine.replayStore?.WaitForSaves();
        engine.prefs.Dispose();
        services?.Dispose();
        CloseParts();
        Engine.ClearCurrent(engine);
    }

    /// <summary>The parts note their last state in the settings before they are written (the window's size).</summary>
    protected virtual void Settle() { }

    /// <summary>The parts close, after everything that might still use them (a sound, a texture) is gone.</summary>
    protected virtual void CloseParts() { }

    public void Dispose() { Shutdown(); GC.SuppressFinalize(this); }
}
