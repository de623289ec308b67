namespace Kestrova;

/// <summary>After a while on the menu with no input at all, shows a bot's run in the menu's place until any key,
/// click or pad button. The run is a guest engine's: nothing of it is recorded, saved or submitted.</summary>
internal sealed class AttractMode : EngineModule
{
    public const float IdleSeconds = 30f;
    /// <summary>Off where nobody watches (a headless run).</summary>
    public bool enabled = true;
    long seenActivity = -1;
    double idle;

    public override void SceneUnloaded() => idle = 0;

    public override void EndFrame()
    {
        if (engine.spectating || !enabled) return;
        long activity = engine.input.activity;
        if (activity != seenActivity || engine.applicationPaused || !OnMenu())
        {
            seenActivity = activity;
            idle = 0;
            return;
        }
        idle += Time.unscaledDeltaTime;
        if (idle < IdleSeconds) return;
        idle = 0;
        Start(engine);
    }

    int shows;

    // apart from the frame's hook, whose every call would otherwise make this closure
    void Start(Engine live)
    {
        // every other time the best saved run, when there is one; else a bot's game on a seed from the session's
        // clock, not from the game's random source, which stays as it was
        var best = shows++ % 2 == 1 ? live.replayStore?.Best() : null;
        if (best is not null && best.build != live.build) best = null;   // another build would play it otherwise
        int seed = (int)((live.frameCount * 2654435761L) & 0x7fffffff);
        live.RequestGuest(() => best is not null ? new AttractGuest(live, best) : new AttractGuest(live, seed));
    }

    static bool OnMenu() =>
        Game.g is { gameActive: false } g && EngineObject.IsAlive(g) && UI.ui is { menuUI.activeInHierarchy: true } ui && EngineObject.IsAlive(ui);
}

/// <summary>The attract run: a seeded game the autoplay bot plays, or a saved run played back, fading in from black,
/// with "Press any key" over it.</summary>
public sealed class AttractGuest : IGuest
{
    public const string Banner = "Press any key";
    const float FadeSeconds = 1f, AfterGameOver = 4f;
    readonly Engine live;
    readonly ReplayGuest? recorded;
    float shown, over;

    public AttractGuest(Engine live, int seed)
    {
        this.live = live;
        engine = new Engine(new EngineOptions { seed = seed, spectating = true });
        // it looks as the player's own game does (palette, HUD size, on-screen controls or key hints)
        engine.settings.touchScreen = live.settings.touchScreen;
        engine.settings.Take(live.settings.ToJson(), engine.log);
        engine.MakeCurrent();
        GameScenes.Install(engine);
        engine.SetScreenSize(live.screenWidth, live.screenHeight);
        // the mode whose menu the player left idle
        engine.LoadSceneNow(live.activeSceneIndex);
        Autoplay.Install(engine);
    }

    /// <summary>A saved run played back from where it began.</summary>
    public AttractGuest(Engine live, Replay run)
    {
        this.live = live;
        recorded = new ReplayGuest(run, GameScenes.Install);
        engine = recorded.engine;
    }

    public Engine engine { get; }
    public bool isRecorded => recorded is not null;
    public string? banner => Banner;
    public float fade => MathF.Max(0f, 1f - shown / FadeSeconds);

    static readonly InputState noKeys = new();

    public bool Advance(float dt, InputState host)
    {
        if (host.AnyDown()) return false;
        shown += dt;
        if (recorded is not null)
        {
            recorded.Advance(dt, noKeys);
            if (recorded.player.finished) over += dt;
            return over < AfterGameOver;
        }
        engine.SetScreenSize(live.screenWidth, live.screenHeight);
        engine.Frame(dt);
        engine.MakeCurrent();
        if (UI.ui is { gameOverUI.activeSelf: true }) over += dt;
        return over < AfterGameOver;
    }

    public void Dispose()
    {
        if (recorded is not null) recorded.Dispose();
        else engine.EndGuest();
    }
}
