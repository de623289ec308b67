namespace Kestrova;

/// <summary>The scenes of the build, by index.</summary>
public static class GameScenes
{
    public const int Game = 0;
    public const int Flat = 1;

    /// <summary>Starts making the game's procedural art and sound on worker threads, so a window can open meanwhile;
    /// the scene build waits for whatever is not finished yet.</summary>
    public static void Prewarm()
    {
        ThreadPool.QueueUserWorkItem(static _ => SoundBank.Get());
        ThreadPool.QueueUserWorkItem(static _ => Art.Get());
        ThreadPool.QueueUserWorkItem(static _ => _ = Starfield.picture.Value);
    }

    public static void Install(Engine engine)
    {
        engine.version = Version;
        WellKnownInstances.Keep();
        engine.scenes.Add(Game, "Game", _ => { DailyRun.SeedScene(Game); GameScene.Build(); });
        engine.scenes.Add(Flat, "Flat World", _ => { DailyRun.SeedScene(Flat); FlatScene.Build(); });
        Controls.Install(engine);
        Replays.Install(engine);
        // the client's score-boards screen names funds as the HUD does
        engine.MakeCurrent();
        GameServices.SetScoreFormat("funds", v => "Σ " + ShortScaleString.parseFloat(v, 3, 1000000f, true));
        GameServices.SetReplayWatcher(Replays.Watch);
    }

    /// <summary>What decides the simulation: the compiled game and engine and the physics libraries' versions. A replay
    /// made by other code is refused rather than played differently. The compile is reproducible (paths mapped, no
    /// version stamp in these assemblies), so one commit gives one id in any folder on any platform.</summary>
    public static readonly string Build =
        typeof(GameScenes).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12] + "-" +
        typeof(Engine).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12] + "-" + PhysicsLibraries.versions;

    /// <summary>The release's stamp, as the host program's run-time settings carry it: shown to the player and written
    /// into replays, never a reason to refuse one.</summary>
    public static string Version => AppContext.GetData("Kestrova.Version") as string ?? "0.0.0";
}
