using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

static class ReplayKit
{
    /// <summary>Through the file format and back, as a saved replay would come.</summary>
    public static Replay Roundtrip(Replay r) => ReplayFile.Read(ReplayFile.Write(r), "test.kreplay", GameScenes.Build);

    /// <summary>An autoplay run of some seconds, cut as the game closing would cut it.</summary>
    public static (Replay replay, string line) AutoplayRun(int seed, float seconds, string? dataDir = null, int scene = GameScenes.Game)
    {
        using var host = Autoplaying(seed, seconds, dataDir, scene);
        return Finish(host, seed);
    }

    /// <summary>A game the bot has played for some seconds, still going.</summary>
    public static HeadlessHost Autoplaying(int seed, float seconds, string? dataDir = null, int scene = GameScenes.Game)
    {
        var host = GameHost.Create(seed, dataDir, scene);
        Autoplay.Install(host.engine);
        host.RunSeconds(seconds, 1f / 30f);
        return host;
    }

    /// <summary>Cuts the host's run as the game closing would: its replay and the run's summary line.</summary>
    public static (Replay replay, string line) Finish(HeadlessHost host, int seed)
    {
        Kestrova.Replays.Finish(host.engine);
        return (host.engine.recorder!.last!, Autoplay.Summary(host.engine, seed));
    }

    /// <summary>Plays the replay and checks that it ends as the run did, on the same summary line. The caller disposes the player.</summary>
    public static ReplayPlayer PlayMatching(Replay replay, string line, int seed)
    {
        var player = Play(replay);
        Assert.True(player.endMatched, $"diverged at frame {player.divergedAt}");
        Assert.Equal(line, Autoplay.Summary(player.engine, seed));
        return player;
    }

    /// <summary>Plays the replay holding each frame to the run's after the same frame (see <see cref="EveryFrame"/>): the
    /// replay's own checks take a quarter of the objects a frame and a widget only by its presence, so a frame in which
    /// a button was up in one and not the other passes them.</summary>
    public static void PlayFrameByFrame(Replay replay, EveryFrame run)
    {
        using var player = new ReplayPlayer(Roundtrip(replay), GameScenes.Install);
        while (player.Step())
        {
            Assert.True(run.states.TryGetValue(player.engine.frameCount, out var state), $"the run has no frame {player.engine.frameCount}");
            Assert.True(state == EveryFrame.Of(player.engine), $"frame {player.frame - 1} of {replay.frameCount} is not the run's");
        }
        Assert.True(player.endMatched, $"diverged at frame {player.divergedAt}");
    }

    public static ReplayPlayer Play(Replay r)
    {
        var player = new ReplayPlayer(Roundtrip(r), GameScenes.Install);
        player.RunToEnd();
        return player;
    }
}

/// <summary>The run's whole state after each frame, by engine frame, with which objects are active, widgets too
/// (made after the game's modules, it looks last).</summary>
sealed class EveryFrame : EngineModule
{
    public readonly Dictionary<long, (ulong state, ulong active)> states = new();
    public override void EndFrame() => states[engine.frameCount] = Of(engine);

    public static (ulong state, ulong active) Of(Engine e)
    {
        var h = new StateHash(0);
        foreach (var go in e.sceneObjects)
        {
            if (go.offRecord) continue;     // a services screen, or a replay's stand-in for it
            h.Add(go.instanceId);
            h.Add(go.activeInHierarchy);
        }
        return (e.StateHash(), h.value);
    }
}

static class Widgets
{
    /// <summary>Where a widget's centre is in window pixels, for a press with the real pointer.</summary>
    public static System.Numerics.Vector2 Centre(HeadlessHost host, string name)
    {
        var go = host.Find(name)!;
        return UILayout.WindowRect(go, host.engine.screenWidth, host.engine.screenHeight).center;
    }

    /// <summary>A click with the pointer, as the window feeds it: move there, press, next frame release.</summary>
    public static void PointerClick(HeadlessHost host, string name)
    {
        host.input.pointer = Centre(host, name);
        host.Press(KeyCode.Mouse0);
        host.Step();
        host.Release(KeyCode.Mouse0);
        host.Step();
    }
}
