using System.Numerics;

namespace Kestrova.Platform;

/// <summary>Plays a replay in an engine of its own: the recorded start, each frame's inputs at the point they came in,
/// the per-frame check, and at the end the recorded state hash. Nothing it does is kept (preferences in memory,
/// no recording, offline services).</summary>
public sealed class ReplayPlayer : IDisposable
{
    public readonly Replay replay;
    public readonly Engine engine;
    ReplayReader reader;
    (int start, int end) during;
    float dt = 1f / 60f;
    int ticks = -1;
    public int frame { get; private set; }

    /// <summary>The first frame (0-based, of this replay) whose check differed from the recording; −1 while none has.</summary>
    public int divergedAt { get; private set; } = -1;
    /// <summary>Null until the last frame; then whether the end state is the recorded one.</summary>
    public bool? endMatched { get; private set; }

    public bool finished => frame >= replay.frameCount;
    public float currentDt => dt;

    /// <param name="install">adds the game's scenes, version and state sources to the fresh engine.</param>
    /// <param name="replayDir">saved runs the replay's screens may read (the best run's curve); never written.</param>
    public ReplayPlayer(Replay replay, Action<Engine> install, string? replayDir = null)
    {
        this.replay = replay;
        reader = new ReplayReader(replay.events);
        engine = new Engine(new EngineOptions { seed = replay.seed, spectating = true, replayDir = replayDir }) { playing = replay };
        engine.MakeCurrent();
        install(engine);
        // before the feed: a stand-in screen takes its keys before the in-frame inputs that close it
        var screens = engine.GetModule<ServicesScreens>();
        engine.StartFrom(replay.start);
        if (replay.start.overlay) screens.StandIn(true);
        engine.GetModule<GameServicesModule>().signedInOnRecord = replay.start.signedIn;
        // made after the scene's own modules, so presses that came in during a frame land where a bot's did
        engine.GetModule<ReplayFeed>().player = this;
    }

    /// <summary>One recorded frame; false when there are none left.</summary>
    public bool Step()
    {
        if (finished) return false;
        if (!reader.NextFrame(out int preStart, out int preEnd, out during))
        {
            engine.log.Add($"Replay: the input stream ends at frame {frame} of {replay.frameCount}");
            Diverged(frame);
            frame = replay.frameCount;
            endMatched = false;
            return false;
        }
        engine.MakeCurrent();
        Apply(preStart, preEnd);
        engine.Frame(dt);
        during = default;
        if ((byte)engine.FrameCheck() != replay.frameHashes[frame]) Diverged(frame);
        frame++;
        if (finished) End(engine.StateHash());
        return true;
    }

    public void RunToEnd() { while (Step()) { } }

    void Diverged(int at)
    {
        if (divergedAt >= 0) return;
        divergedAt = at;
        engine.log.Add($"Replay diverged first at frame {at} of {replay.frameCount}");
    }

    void End(ulong hash)
    {
        bool same = !replay.finalHashKnown || hash == replay.finalHash;
        if (!same) Diverged(replay.frameCount - 1);
        endMatched = same && divergedAt < 0;
        engine.log.Add(endMatched == true
            ? $"Replay ended in the recorded state after {replay.frameCount} frames"
            : $"Replay ended in another state than recorded; it diverged first at frame {divergedAt}");
    }

    internal void ApplyDuring()
    {
        if (during.end > during.start) Apply(during.start, during.end);
        during = default;
    }

    void Apply(int from, int to)
    {
        var e = replay.events;
        var input = engine.input;
        int p = from;
        while (p < to)
        {
            var op = (ReplayOp)e[p++];
            switch (op)
            {
                case ReplayOp.Dt: dt = ReplayReader.Float(e, p); p += 4; ticks = -1; break;
                case ReplayOp.DtTicks: ticks = ReplayReader.UShort(e, p); dt = ticks * ReplayRecorder.Tick; p += 2; break;
                case ReplayOp.DtStep: ticks += (sbyte)e[p++]; dt = ticks * ReplayRecorder.Tick; break;
                case ReplayOp.PointerStep: input.pointer += new Vector2((sbyte)e[p], (sbyte)e[p + 1]); p += 2; break;
                case ReplayOp.KeyDown: input.Press((KeyCode)e[p++]); break;
                case ReplayOp.KeyUp: input.Release((KeyCode)e[p++]); break;
                case ReplayOp.Axis: input.SetAxisSource("Horizontal", ReplayReader.Float(e, p)); p += 4; break;
                case ReplayOp.AxisOff: input.SetAxisSource("Horizontal", null); break;
                case ReplayOp.Pointer: input.pointer = new Vector2(ReplayReader.Float(e, p), ReplayReader.Float(e, p + 4)); p += 8; break;
                case ReplayOp.Text: input.Type(ReplayReader.String(e, p, out p)); break;
                case ReplayOp.Suspend: engine.SetApplicationPaused(true); break;
                case ReplayOp.Resume: engine.SetApplicationPaused(false); break;
                case ReplayOp.OverlayOpen: engine.SetOverlayOpen(true); engine.GetModule<ServicesScreens>().StandIn(true); break;
                case ReplayOp.OverlayClosed: engine.SetOverlayOpen(false); engine.GetModule<ServicesScreens>().StandIn(false); break;
                case ReplayOp.SignedIn or ReplayOp.SignedOut:
                    engine.GetModule<GameServicesModule>().signedInOnRecord = op == ReplayOp.SignedIn;
                    break;
                case ReplayOp.Screen: engine.SetScreenSize(ReplayReader.Int(e, p), ReplayReader.Int(e, p + 4)); p += 8; break;
                case ReplayOp.WidgetPress or ReplayOp.WidgetRelease:
                    {
                        string path = ReplayReader.String(e, p, out p);
                        if (Widget(path) is { } w && engine.FindModule<EventSystem>() is { } es)
                        {
                            if (op == ReplayOp.WidgetPress) es.Press(w); else es.Release(w);
                        }
                        break;
                    }
                case ReplayOp.JoystickDrag:
                    {
                        string path = ReplayReader.String(e, p, out p);
                        var offset = new Vector2(ReplayReader.Float(e, p), ReplayReader.Float(e, p + 4));
                        p += 8;
                        if (Widget(path) is { } w) engine.GetModule<EventSystem>().Drag(w, offset);
                        break;
                    }
                default: throw new InvalidOperationException($"replay op {op} out of place");
            }
        }
    }

    GameObject? Widget(string path)
    {
        // a press on a services screen's widget: the screen is not rebuilt, its stand-in took the press
        if (path.StartsWith(ServicesScreens.OverlayName + "/", StringComparison.Ordinal) || path == ServicesScreens.OverlayName) return null;
        var go = engine.FindPath(path);
        if (go is null)
        {
            engine.log.Add($"Replay: no object at \"{path}\" in frame {frame}");
            Diverged(frame);
        }
        return go;
    }

    public void Dispose() => engine.EndGuest();
}

/// <summary>Hands a replay's in-frame inputs to the engine at the point of the frame they came in.</summary>
internal sealed class ReplayFeed : EngineModule
{
    internal ReplayPlayer? player;
    public override void BeforeUpdate() => player?.ApplyDuring();
}
