using System.Globalization;
using System.Text;

namespace Kestrova.Tools;

/// <summary>A diagnostic for a replay that goes another way than its run: one block per frame of what the frame check
/// mixes and more (time, random states, suspension, services, focus, every object's activity and pose), written for the
/// run and for its replay, so a diff shows the first thing that differs, not only the frame within a few. Lines that
/// differ by design (the services screen against the replay's stand-in for it) start with "~" and are not compared.</summary>
public static class ReplayTrace
{
    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>The engine after a frame, as lines; <paramref name="k"/> is the frame's index in its recording.</summary>
    public static void Describe(Engine engine, long k, StringBuilder sb)
    {
        var (r0, r1, r2, r3) = engine.random.state;
        var (f0, f1, f2, f3) = engine.field.state;
        var services = engine.FindModule<GameServicesModule>();
        var screens = engine.FindModule<ServicesScreens>();
        sb.Append(C, $"== frame {k} (engine {engine.frameCount}) time {engine.gameTime:R} timeScale {engine.timeScale:R} check {(byte)engine.FrameCheck():x2}\n");
        sb.Append(C, $"  random {r0:x8}{r1:x8}{r2:x8}{r3:x8} field {f0:x8}{f1:x8}{f2:x8}{f3:x8} scene {engine.activeSceneIndex}\n");
        sb.Append(C, $"  applicationPaused {engine.applicationPaused} screen {engine.screenWidth}x{engine.screenHeight} pointer {engine.input.pointer}\n");
        sb.Append(C, $"  signedIn {services?.client.isSignedIn} delivery \"{services?.delivery}\"\n");
        sb.Append(C, $"~ showing {screens?.showing ?? "-"}\n");
        if (engine.FindModule<EventSystem>() is { } es)
            sb.Append(C, $"  focus {(es.selected is { } f && EngineObject.IsAlive(f) && !f.gameObject.offRecord ? f.name : "-")} shown {es.focusVisible}\n");
        if (Game.g is { } g && EngineObject.IsAlive(g) && ReferenceEquals(g.gameObject.engine, engine))
            sb.Append(C, $"  game active {g.gameActive} paused {g.isPaused} time {g.gameTime:R} funds {g.defenseFunds:R} shots {g.getTotalShots()} rocks {g.getTotalAsteroids()}\n");
        for (int i = 0; i < engine.stateSources.Count; i++)
        {
            var h = new StateHash(0);
            engine.stateSources[i].AddTo(ref h);
            sb.Append(C, $"  source {i} {h.value:x16}\n");
        }
        foreach (var go in engine.sceneObjects)
        {
            if (go.offRecord)
            {
                // a services screen or its stand-in: its own objects differ by design, only its root is told
                if (go.transform.parent is null) sb.Append(C, $"~ off the record: {go.name} {(go.activeInHierarchy ? "on" : "off")}\n");
                continue;
            }
            var t = go.transform;
            sb.Append(C, $"  {go.instanceId} {go.name} {(go.activeSelf ? "on" : "off")}/{(go.activeInHierarchy ? "on" : "off")}");
            if (go.activeInHierarchy) sb.Append(C, $" {t.localPosition} {t.localRotation}");
            sb.Append('\n');
        }
    }

    /// <summary>Plays <paramref name="replay"/> frame by frame, describing each, and writes it beside the run's own
    /// frames; says where they first part.</summary>
    public static string Compare(Replay replay, Action<Engine> scenes, IReadOnlyDictionary<long, string> live, string dir)
    {
        Directory.CreateDirectory(dir);
        var liveText = new StringBuilder();
        var replayText = new StringBuilder();
        var events = Events(replay);
        using var player = new ReplayPlayer(replay, scenes);
        var sb = new StringBuilder();
        int firstDiff = -1;
        while (!player.finished)
        {
            int k = player.frame;
            player.Step();
            sb.Clear();
            sb.Append(k < events.Count ? events[k] : "  (no events)\n");
            Describe(player.engine, k, sb);
            string mine = sb.ToString();
            string theirs = live.TryGetValue(k, out var l) ? (k < events.Count ? events[k] : "") + l : "(no live frame)\n";
            replayText.Append(mine);
            liveText.Append(theirs);
            if (firstDiff < 0 && Compared(mine) != Compared(theirs)) firstDiff = k;
        }
        File.WriteAllText(Path.Combine(dir, "live.txt"), liveText.ToString());
        File.WriteAllText(Path.Combine(dir, "replay.txt"), replayText.ToString());
        return $"traced to {dir}: first differing frame {firstDiff}, the player's first divergence {player.divergedAt}";
    }

    static string Compared(string frame)
    {
        var sb = new StringBuilder(frame.Length);
        foreach (var line in frame.Split('\n')) if (!line.StartsWith('~')) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    // each frame's ops as the player reads them, one line per frame
    static List<string> Events(Replay replay)
    {
        var list = new List<string>();
        var reader = new ReplayReader(replay.events);
        var e = replay.events;
        while (reader.NextFrame(out int preStart, out int preEnd, out var during))
        {
            var sb = new StringBuilder("  ops:");
            Ops(e, preStart, preEnd, sb);
            if (during.end > during.start || preEnd != during.start) { sb.Append(" | in-frame:"); Ops(e, during.start, during.end, sb); }
            sb.Append('\n');
            list.Add(sb.ToString());
        }
        return list;
    }

    static void Ops(byte[] e, int p, int to, StringBuilder sb)
    {
        while (p < to)
        {
            var op = (ReplayOp)e[p++];
            sb.Append(' ').Append(op);
            switch (op)
            {
                case ReplayOp.Dt or ReplayOp.Axis: sb.Append(C, $"({ReplayReader.Float(e, p):R})"); p += 4; break;
                case ReplayOp.DtTicks: sb.Append(C, $"({ReplayReader.UShort(e, p)})"); p += 2; break;
                case ReplayOp.DtStep: sb.Append(C, $"({(sbyte)e[p]})"); p += 1; break;
                case ReplayOp.KeyDown or ReplayOp.KeyUp: sb.Append(C, $"({(KeyCode)e[p]})"); p += 1; break;
                case ReplayOp.PointerStep: sb.Append(C, $"({(sbyte)e[p]},{(sbyte)e[p + 1]})"); p += 2; break;
                case ReplayOp.Screen: sb.Append(C, $"({ReplayReader.Int(e, p)}x{ReplayReader.Int(e, p + 4)})"); p += 8; break;
                case ReplayOp.Pointer: sb.Append(C, $"({ReplayReader.Float(e, p):R},{ReplayReader.Float(e, p + 4):R})"); p += 8; break;
                case ReplayOp.Text or ReplayOp.WidgetPress or ReplayOp.WidgetRelease: sb.Append('(').Append(ReplayReader.String(e, p, out p)).Append(')'); break;
                case ReplayOp.JoystickDrag: sb.Append('(').Append(ReplayReader.String(e, p, out p)).Append(')'); p += 8; break;
            }
        }
    }
}
