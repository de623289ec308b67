using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kestrova.Platform;

/// <summary>Writes what the engine receives (time steps, keys, axis, pointer, typed text, widget presses, suspension,
/// window size) into one growing buffer, from one scene load to the next, with an 8-bit state check per frame.
/// A steady frame writes a byte or two and allocates nothing.</summary>
public sealed class ReplayRecorder
{
    readonly Engine engine;
    // room for some 18 minutes at 60 fps (two bytes and one check a steady frame) before either grows mid-run
    byte[] buf = new byte[1 << 17];
    int len;
    byte[] hashes = new byte[1 << 16];
    int frames;
    uint dtBits;
    int dtTicks = -1;                    // the last step in ticks of 1/8192 s, −1 when it was not whole ticks
    Vector2 lastPointer;
    bool dtKnown, inFrame, markedInFrame, skipFrameEnd;
    int screenW, screenH;
    ReplayStart start = new();
    long segmentFirstFrame;
    ReplayCut? pendingCut;
    bool paused, midFrame, signedIn;
    int framesEnd;                       // where the last whole frame ends in the buffer

    /// <summary>The replay of the last run cut, kept for "watch replay".</summary>
    public Replay? last { get; private set; }
    /// <summary>Called with each finished replay (the host saves it).</summary>
    public Action<Replay>? completed;
    /// <summary>Off: nothing is written (a bench's baseline); a recording switched off and on again is not a replay.</summary>
    public bool enabled = true;

    internal ReplayRecorder(Engine engine) => this.engine = engine;

    public int frameCount => frames;
    public int bytes => len;
    /// <summary>The engine frame the current recording starts with.</summary>
    public long firstFrame => segmentFirstFrame;

    // ───── the engine's boundary ─────

    /// <summary>Called just before a scene load starts a new recording: the game cuts a run that is still going.</summary>
    public Action? segmentEnding;

    internal void BeginSegment(int scene)
    {
        if (enabled && segmentEnding is not null && frames > 0)
        {
            bool was = inFrame;
            inFrame = false;             // a cut now ends with the frames already written
            midFrame = was;
            try { segmentEnding(); }
            catch (Exception ex) { engine.ReportException(ex, null, "ending a replay"); }
            inFrame = was;
            midFrame = false;
        }
        skipFrameEnd = inFrame;          // a load at the end of a frame: the recording starts with the next one
    }

    /// <summary>The old scene is gone (its last calls made), the new one not yet built: where a replay starts.</summary>
    internal void SceneCleared(int scene)
    {
        // what the teardown sent (a steering component letting its axis go) is in the start state captured
        // here; left in the buffer it would come before the first frame's step
        len = framesEnd = 0;
        frames = 0;
        dtKnown = false;
        pendingCut = null;
        // a load at a frame's end: what comes in while the new scene is built comes before its first frame, so it
        // is written as that frame's own input, with no mark of its own
        markedInFrame = inFrame;
        start = engine.CaptureStart(scene);
        screenW = start.screenWidth;
        screenH = start.screenHeight;
        lastPointer = start.input.pointer;
        dtTicks = -1;
        paused = start.paused;
        signedIn = start.signedIn;
        segmentFirstFrame = engine.frameCount + 1;
    }

    internal void BeginFrame(float realDelta)
    {
        if (!enabled) return;
        if (engine.screenWidth != screenW || engine.screenHeight != screenH)
        {
            screenW = engine.screenWidth;
            screenH = engine.screenHeight;
            Op(ReplayOp.Screen);
            Int(screenW);
            Int(screenH);
        }
        // the client signs in with its answers at the end of a frame (after the game's code) and out when the game
        // asks it: either way the change is in place before this frame, so the replay takes it before the frame too
        SignedIn(engine.FindModule<GameServicesModule>()?.signedIn == true);
        uint bits = BitConverter.SingleToUInt32Bits(realDelta);
        if (!dtKnown || bits != dtBits)
        {
            dtKnown = true;
            dtBits = bits;
            WriteDt(realDelta);
        }
        inFrame = true;
        markedInFrame = false;
    }

    public const float Tick = 1f / 8192f;

    // a window's steps are whole ticks (the host rounds them so): most differ from the last by a few
    void WriteDt(float dt)
    {
        float ticks = dt * 8192f;
        int whole = (int)ticks;
        if (whole == ticks && whole is >= 0 and <= ushort.MaxValue)
        {
            int step = whole - dtTicks;
            if (dtTicks >= 0 && step is >= sbyte.MinValue and <= sbyte.MaxValue) { Op(ReplayOp.DtStep); Byte((byte)(sbyte)step); }
            else { Op(ReplayOp.DtTicks); UShort((ushort)whole); }
            dtTicks = whole;
            return;
        }
        dtTicks = -1;
        Op(ReplayOp.Dt);
        Float(dt);
    }

    internal void EndFrame()
    {
        inFrame = false;
        if (!enabled) return;
        if (skipFrameEnd) { skipFrameEnd = false; return; }
        Op(ReplayOp.EndFrame);
        framesEnd = len;
        if (frames == hashes.Length) Array.Resize(ref hashes, hashes.Length * 2);
        hashes[frames++] = (byte)engine.FrameCheck();
        if (pendingCut is { } cut) { pendingCut = null; Finish(cut); }
    }

    internal void Key(KeyCode k, bool down)
    {
        if (!Event(down ? ReplayOp.KeyDown : ReplayOp.KeyUp)) return;
        Byte((byte)k);
    }

    internal void Axis(float? value)
    {
        if (value is { } v) { if (Event(ReplayOp.Axis)) Float(v); }
        else Event(ReplayOp.AxisOff);
    }

    internal void Pointer(Vector2 p)
    {
        var prev = lastPointer;
        var d = p - prev;
        lastPointer = p;
        // a mouse moves by whole pixels: a small move takes two bytes (when adding it back gives the very same point)
        if (d.X == MathF.Round(d.X) && d.Y == MathF.Round(d.Y) && d.X is >= -128 and <= 127 && d.Y is >= -128 and <= 127 && prev + d == p)
        {
            if (!Event(ReplayOp.PointerStep)) return;
            Byte((byte)(sbyte)d.X);
            Byte((byte)(sbyte)d.Y);
            return;
        }
        if (!Event(ReplayOp.Pointer)) return;
        Float(p.X);
        Float(p.Y);
    }

    internal void Text(string s) { if (Event(ReplayOp.Text)) String(s); }

    internal void Suspend(bool on)
    {
        if (on == paused) return;
        paused = on;
        Event(on ? ReplayOp.Suspend : ReplayOp.Resume);
    }

    internal void SignedIn(bool on)
    {
        if (on == signedIn) return;
        signedIn = on;
        Event(on ? ReplayOp.SignedIn : ReplayOp.SignedOut);
    }

    // a screen of the services client opened or closed over the game: the replay has no such client, so it is told
    internal void Overlay(bool open) => Event(open ? ReplayOp.OverlayOpen : ReplayOp.OverlayClosed);

    internal void Widget(GameObject w, bool press)
    {
        if (Event(press ? ReplayOp.WidgetPress : ReplayOp.WidgetRelease)) String(PathOf(w));
    }

    internal void Joystick(GameObject w, Vector2 offset)
    {
        if (!Event(ReplayOp.JoystickDrag)) return;
        String(PathOf(w));
        Float(offset.X);
        Float(offset.Y);
    }

    /// <summary>The object's names from its root down, "Canvas/menuUI/playButton": how a replay finds the widget again.</summary>
    public static string PathOf(GameObject go)
    {
        var sb = new StringBuilder(go.name);
        for (var t = go.transform.parent; t is not null; t = t.parent) sb.Insert(0, '/').Insert(0, t.gameObject.name);
        return sb.ToString();
    }

    // ───── cutting a replay ─────

    /// <summary>Ends the run's replay: at the end of this frame when a frame is running, else with the frames so far.</summary>
    public void Cut(ReplayCut cut)
    {
        if (!enabled) return;
        if (inFrame) pendingCut = cut;
        else Finish(cut);
    }

    void Finish(ReplayCut cut)
    {
        // the state after the last frame written is known only while nothing has come in since (a resume, a click
        // acted on at once) and no frame is under way (a scene load ends the recording): else the frame checks are
        // all the replay has to go by
        bool stateKnown = !midFrame && len == framesEnd;
        var r = new Replay
        {
            version = engine.version,
            build = engine.build,
            seed = engine.seed,
            start = start,
            events = buf.AsSpan(0, framesEnd).ToArray(),     // what came in for a frame not yet run is not part of it
            frameHashes = hashes.AsSpan(0, frames).ToArray(),
            frameCount = frames,
            finalHash = stateKnown ? engine.StateHash() : 0,
            finalHashKnown = stateKnown,
            runTime = cut.runTime,
            record = cut.record,
            runStartFrame = (int)Math.Clamp(cut.runStartFrame - segmentFirstFrame, 0, frames),
            recordedAtUtcTicks = DateTime.UtcNow.Ticks,
            tracks = cut.tracks,
        };
        last = r;
        try { completed?.Invoke(r); }
        catch (Exception ex) { engine.ReportException(ex, null, "saving a replay"); }
    }

    // ───── the buffer ─────

    bool Event(ReplayOp op)
    {
        if (!enabled) return false;
        if (inFrame && !markedInFrame) { markedInFrame = true; Op(ReplayOp.InFrame); }
        Op(op);
        return true;
    }

    void Room(int n)
    {
        if (len + n > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, len + n));
    }

    void Op(ReplayOp op) => Byte((byte)op);
    void Byte(byte b) { Room(1); buf[len++] = b; }
    void Float(float v) { Room(4); BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(len), v); len += 4; }
    void UShort(ushort v) { Room(2); BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(len), v); len += 2; }
    void Int(int v) { Room(4); BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(len), v); len += 4; }

    void String(string s)
    {
        int n = Math.Min(Encoding.UTF8.GetByteCount(s), ushort.MaxValue);
        Room(2 + n);
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(len), (ushort)n);
        var bytes = Encoding.UTF8.GetBytes(s);
        bytes.AsSpan(0, n).CopyTo(buf.AsSpan(len + 2));
        len += 2 + n;
    }
}

/// <summary>What the game adds when it ends a run's replay.</summary>
public sealed class ReplayCut
{
    public float runTime;
    public bool record;
    /// <summary>The engine frame in which the run began (the viewer skips the menu before it).</summary>
    public long runStartFrame;
    public List<ReplayTrack> tracks = new();
}
