namespace Kestrova.Platform;

/// <summary>Something shown in the live game's place for a while (a replay being watched, an attract run), in an
/// engine of its own. The live engine stands still meanwhile.</summary>
public interface IGuest : IDisposable
{
    Engine engine { get; }
    /// <summary>One host frame; the host's input is latched and readable. False hands the screen back.</summary>
    bool Advance(float dt, InputState hostInput);
    /// <summary>A line the host shows over the picture (the replay's controls, "Press any key"); null for none.</summary>
    string? banner { get; }
    /// <summary>Black over the picture, 0 (none) to 1.</summary>
    float fade { get; }
    /// <summary>The line goes at the top of the picture instead of near its foot (where a finished run's buttons are).</summary>
    bool bannerAtTop => false;
}

/// <summary>What a host runs each frame: the live engine, or the guest it asked for. When the guest ends the live
/// scene is built again: the player lands on a fresh menu.</summary>
public sealed class Stage
{
    public readonly Engine live;
    public IGuest? guest { get; private set; }

    public Stage(Engine live) => this.live = live;

    /// <summary>The engine whose scene is on screen.</summary>
    public Engine showing => guest?.engine ?? live;

    public void Frame(float dt)
    {
        if (guest is null && live.TakeGuestRequest() is { } make) Open(make);
        if (guest is null) { live.Frame(dt); return; }
        dt = Engine.FrameTime(dt);      // as the live engine takes it: one broken time from a host is not every later frame's
        live.input.LatchForHost(dt);
        bool goOn;
        try { goOn = guest.Advance(dt, live.input); }
        catch (Exception ex)
        {
            live.log.Add($"Error in {guest.GetType().Name}: {ex.GetType().Name}: {ex.Message}");
            goOn = false;
        }
        if (!goOn) Close();
    }

    void Open(Func<IGuest> make)
    {
        try { guest = make(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            live.log.Add($"The replay could not be shown: {ex.Message}");
            live.MakeCurrent();
        }
    }

    /// <summary>Back to the live game (its scene built afresh).</summary>
    public void Close()
    {
        if (guest is not { } g) return;
        guest = null;
        g.Dispose();
        Engine.ClearCurrent(g.engine);
        live.MakeCurrent();
        live.LoadSceneNow(live.activeSceneIndex);
    }
}

/// <summary>A replay watched in the game's place: Space or P pauses, 1, 2 and 4 set the speed (Tab steps through them),
/// the back key leaves. The menu before the run is skipped.</summary>
public sealed class ReplayGuest : IGuest
{
    const int MaxStepsPerFrame = 16;
    public readonly ReplayPlayer player;
    double owed;

    public bool paused { get; private set; }
    public int speed { get; private set; } = 1;

    public ReplayGuest(Replay replay, Action<Engine> install, string? replayDir = null)
    {
        player = new ReplayPlayer(replay, install, replayDir);
        // the run is what the player wants to see; the menu before it is played through unseen
        while (player.frame < replay.runStartFrame - 30 && player.Step()) { }
    }

    public Engine engine => player.engine;
    public float fade => 0f;
    public bool bannerAtTop => player.finished;

    public string? banner =>
        player.finished
            ? player.endMatched == true ? "REPLAY ENDED  ·  Esc back" : $"REPLAY DIVERGED AT FRAME {player.divergedAt}  ·  Esc back"
            : paused ? "REPLAY  PAUSED  ·  Space resume  ·  1 2 4 speed  ·  Esc back"
            : speed switch { 2 => "REPLAY  ×2  ·  Space pause  ·  1 2 4 speed  ·  Esc back", 4 => "REPLAY  ×4  ·  Space pause  ·  1 2 4 speed  ·  Esc back", _ => "REPLAY  ·  Space pause  ·  1 2 4 speed  ·  Esc back" };

    public bool Advance(float dt, InputState host)
    {
        if (host.WentDown(KeyCode.Escape) || host.WentDown(KeyCode.JoystickStart)) return false;
        if (host.WentDown(KeyCode.Space) || host.WentDown(KeyCode.P) || host.WentDown(KeyCode.JoystickButton0)) paused = !paused;
        if (host.WentDown(KeyCode.Alpha1) || host.WentDown(KeyCode.Keypad1)) speed = 1;
        if (host.WentDown(KeyCode.Alpha2) || host.WentDown(KeyCode.Keypad2)) speed = 2;
        if (host.WentDown(KeyCode.Alpha4) || host.WentDown(KeyCode.Keypad4)) speed = 4;
        if (host.WentDown(KeyCode.Tab)) speed = speed >= 4 ? 1 : speed * 2;
        if (paused || player.finished) { owed = 0; return true; }
        owed += Math.Min(dt, Engine.MaxFrameTime) * speed;
        for (int n = 0; n < MaxStepsPerFrame && owed > 0 && player.Step(); n++) owed -= Math.Max(player.currentDt, 1e-4f);
        if (owed > 0.25) owed = 0;       // a slow machine plays slower rather than catching up in bursts
        return true;
    }

    public void Dispose() => player.Dispose();
}
