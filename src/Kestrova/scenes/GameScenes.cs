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
        engine.version = Host.VersionOf(typeof(GameScenes).Assembly);
        WellKnownInstances.Keep();
        engine.scenes.Add(Game, "Game", _ => { DailyRun.SeedScene(Game); GameScene.Build(); });
        engine.scenes.Add(Flat, "Flat World", _ => { DailyRun.SeedScene(Flat); FlatScene.Build(); });
        Controls.Install(engine);
        Replays.Install(engine);
        // the client's score-boards screen names funds as the HUD does
        engine.MakeCurrent();
        GameServices.SetScoreFormat("funds", v => "Σ " + ShortScaleString.parseFloat(v, 3, 1000000f, true));
    }

    /// <summary>The compiled game and engine: a replay made by other code is refused rather than played differently.</summary>
    public static readonly string Build =
        typeof(GameScenes).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12] + "-" +
        typeof(Engine).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    public static string Version => Host.VersionOf(typeof(GameScenes).Assembly);
}
