/*
 * Records runs of the game on a headless host, plays the recordings back and checks that the
 * playback ends in the recorded state. In most tests a bot or scripted input drives the run,
 * ReplayKit hands back the replay with a summary line, and a player repeats the recorded events
 * from the recorded start. Two tests alter a recording on purpose and expect the player to name a
 * frame close to the change. Game.g is static and follows the current engine, so when it is read
 * decides whose game it shows.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because Game.g and GameServices.screens are static.
/// </summary>
[Collection("Scene")]
public class ReplayTests
{
    // every scene of the game (a scene added to the build joins the table), each on a few seeds
    public static TheoryData<int, int> SeedsAndScenes()
    {
        // This engine exists for its scene table alone: Install fills the table, and no scene is
        // loaded into it here.
        var catalog = new Engine(new EngineOptions { record = false });
        GameScenes.Install(catalog);
        // Withdrawn as the current engine before the rows are handed out, so that a test does not
        // start with the catalog in that place.
        Engine.ClearCurrent(catalog);
        var data = new TheoryData<int, int>();
        // Two scenes would give six rows. Seed goes in before scene because the values are matched
        // to the theory's parameters by position.
        foreach (int scene in catalog.scenes.indices)
            foreach (int seed in new[] { 1, 7, 2024 }) data.Add(seed, scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(SeedsAndScenes))]
    public void AutoplayRun_Replayed_EndsInTheRecordedStateWithTheSameLine(int seed, int scene)
    {
        var (replay, line) = ReplayKit.AutoplayRun(seed, 25f, scene: scene);
        // The block ends before the last assertion on purpose: the summary needs the player's
        // engine, while the check on Game.g needs the player disposed.
        using (var player = ReplayKit.Play(replay))
        {
            // Minus one means that no frame differed, since frames count from 0.
            Assert.Equal(-1, player.divergedAt);
            Assert.True(player.endMatched);
            Assert.Equal(line, Autoplay.Summary(player.engine, seed));
        }
        Assert.False(EngineObject.IsAlive(Game.g), "the replay's scene outlived it in a well-known instance");
    }

    [Fact]
    public void HundredSeededAutoplayRuns_ReplayedGiveTheSameHash()
    {
        var wrong = new List<string>();
        for (int seed = 100; seed < 200; seed++)
        {
            // The summary line is dropped here; only the end state and the frame of divergence are
            // looked at.
            var (replay, _) = ReplayKit.AutoplayRun(seed, 6f);
            using var player = ReplayKit.Play(replay);
            // Bad seeds are gathered instead of asserted one by one, so a single failure message
            // lists all of them with their frames. Comparing with true would also count an unset
            // result as wrong.
            if (player.endMatched != true) wrong.Add($"seed {seed}: diverged at frame {player.divergedAt}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void PlayerRun_WithPointerKeysPauseSuspensionAndResize_ReplaysExactly()
    {
        using var host = GameHost.Create(seed: 9);
        host.Steps(20);
        Widgets.PointerClick(host, "playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the run never started");
        // The key is held over 40 frames, unlike the taps below, so the press and the release lie
        // far apart in the recording.
        host.Press(KeyCode.LeftArrow);
        host.Steps(40);
        host.Release(KeyCode.LeftArrow);
        for (int i = 0; i < 10; i++) { host.Tap(KeyCode.Space); host.Steps(7); }
        host.SetAxis("Horizontal", 0.6f);
        // These frames last 1/45 s instead of the host's default step, so the playback has to
        // repeat the frame lengths as well as the input.
        host.Steps(30, 1f / 45f);
        host.SetAxis("Horizontal", null);
        host.Click("pauseButton");
        host.Steps(10);
        Widgets.PointerClick(host, "resumeButton");
        host.Suspend();
        host.Steps(15);
        host.Resume();
        host.engine.SetScreenSize(1280, 1024);
        host.Steps(30);
        var (replay, line) = ReplayKit.Finish(host, 9);
        // Guards against an empty success: a run in which the taps fired nothing could replay
        // exactly too.
        Assert.True(Game.g!.getTotalShots() > 0, line);

        using var player = ReplayKit.PlayMatching(replay, line, 9);
    }

    [Fact]
    public void RunAfterServicesScreensOnTheMenu_ReplaysExactly()
    {
        using var host = GameHost.Create(seed: 21);
        host.Steps(5);
        var boards = new List<BoardStanding> { new(new BoardDefinition("b", "Spray & Pray", "count"), [new BoardRow(1, "Ada", 12, true)], null) };
        // the screen takes the keys and clicks it is given, and its objects are none of the game's
        GameServices.screens.ShowBoards(boards, "Ada");
        host.Steps(3);
        host.Tap(KeyCode.Tab);
        host.Step();
        Widgets.PointerClick(host, "servicesClose");
        Assert.Null(GameServices.screens.showing);
        host.Steps(3);
        // Shown a second time so that both ways out are covered, first the close button by pointer
        // and now the Escape key.
        GameServices.screens.ShowBoards(boards, "Ada");
        host.Steps(2);
        host.Tap(KeyCode.Escape);
        host.Steps(2);
        Assert.Null(GameServices.screens.showing);
        Widgets.PointerClick(host, "playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the run never started");
        for (int i = 0; i < 6; i++) { host.Tap(KeyCode.Space); host.Steps(25); }
        var (replay, line) = ReplayKit.Finish(host, 21);

        using var player = ReplayKit.PlayMatching(replay, line, 21);
    }

    [Fact]
    public void SecondRunOfASession_ReplaysFromItsOwnSceneLoad()
    {
        using var host = GameHost.Create(seed: 17);
        host.Step();
        host.Click("playButton");
        // gameActive is also false before a run begins, so gameTime above zero is what tells a
        // finished run from one that has not started.
        Assert.True(host.RunUntil(() => !Game.g!.gameActive && Game.g.gameTime > 0f, 600f, 1f / 30f), "the planet never fell");
        host.Steps(10);
        host.Click("menuButton");
        host.Steps(2);
        // The bot comes in only now, back on the menu, so the first run stays undefended and the
        // second is the one it plays.
        Autoplay.Install(host.engine);
        host.RunSeconds(15f, 1f / 30f);
        var (replay, line) = ReplayKit.Finish(host, 17);
        // Proves that the recording starts late in the session and not at a fresh engine. At 1/30
        // s a frame, 1000 frames are about 33 seconds, which the first run has to have used up.
        Assert.True(replay.start.frameCount > 1000 && replay.start.nextInstanceId > 1);

        using var player = ReplayKit.PlayMatching(replay, line, 17);
    }

    [Fact]
    public void RunLeftForTheMenu_IsCutAtTheLoadAndReplays()
    {
        using var host = ReplayKit.Autoplaying(13, 12f);
        host.Click("pauseButton");
        host.Step();
        host.Click("quitToMenuButton");
        host.Steps(3);
        // Read straight from the recorder without a call to Finish, because loading the menu has
        // already closed the recording.
        var replay = host.engine.recorder!.last!;
        Assert.False(replay.finalHashKnown);        // cut inside the frame that loads the menu
        Assert.True(replay.runTime > 5f);

        using var player = ReplayKit.Play(replay);
        // The end has to count as matched even though the recording carries no final hash.
        Assert.True(player.endMatched, $"diverged at frame {player.divergedAt}");
    }

    [Theory]
    [InlineData(GameScenes.Game)]
    [InlineData(GameScenes.Flat)]
    public void RunAfterLeavingWhileMouseAimSteered_ReplaysFromItsFirstFrame(int scene)
    {
        using var host = GameHost.Create(seed: 31, scene: scene);
        host.engine.settings.mouseAim = true;
        host.Step();
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the run never started");
        host.input.pointer = new System.Numerics.Vector2(-400f, -300f);     // outside the window: the ship keeps turning
        host.Steps(20);
        host.Click("pauseButton");
        host.Step();
        host.Click("quitToMenuButton");
        host.Steps(3, 1f / 30f);                                             // not the step a replay assumes
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f, 1f / 30f), "the second run never started");
        // A third step length, after the default one and 1/30 s, so the second run mixes frame
        // lengths within one recording.
        host.Steps(60, 1f / 45f);
        var (replay, line) = ReplayKit.Finish(host, 31);

        using var player = ReplayKit.PlayMatching(replay, line, 31);
    }

    [Fact]
    public void RunClosedRightAfterTheWindowCameBack_ReplaysMatched()
    {
        using var host = ReplayKit.Autoplaying(33, 8f);
        host.Suspend();
        host.Steps(5);
        host.Resume();          // acted on at once, and no frame after it before the game closes
        var (replay, _) = ReplayKit.Finish(host, 33);

        using var player = ReplayKit.Play(replay);
        Assert.True(player.endMatched, $"diverged at frame {player.divergedAt}");
    }

    [Fact]
    public void Replay_WithOneKeyChanged_NamesTheFrameOfThatKey()
    {
        using var host = GameHost.Create(seed: 21);
        host.Step();
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));
        host.Steps(120);
        host.Tap(KeyCode.Space);                      // the shot that will be turned into another key
        host.Steps(60);
        // Called directly because only the recording is wanted here, not the summary line that
        // ReplayKit.Finish returns with it.
        Kestrova.Replays.Finish(host.engine);
        var replay = host.engine.recorder!.last!;

        // the frame whose inputs hold that press, and the byte that names its key
        var reader = new ReplayReader(replay.events);
        // frame counts the frames passed without a match, so when the loop stops it is the index
        // of the frame with the press; at stays -1 until then.
        int frame = 0, at = -1;
        while (at < 0 && reader.NextFrame(out int start, out int end, out _))
        {
            // Stops one byte early because the body also reads p + 1. For a frame from 10 up to
            // but not including 14, p runs from 10 to 12.
            for (int p = start; p < end - 1; p++)
                if (replay.events[p] == (byte)ReplayOp.KeyDown && replay.events[p + 1] == (byte)KeyCode.Space) { at = p + 1; break; }
            if (at < 0) frame++;
        }
        // The key byte follows its op byte, so a found position is at least 1.
        Assert.True(at > 0, "no press of Space in the recording");
        // One byte replaces another in place, so the events after it keep their positions and only
        // this key differs.
        replay.events[at] = (byte)KeyCode.F9;         // a key the game does nothing with

        using var player = new ReplayPlayer(replay, GameScenes.Install);
        player.RunToEnd();
        Assert.False(player.endMatched);
        // With the press in frame 150, a divergence named at 150, 151 or 152 passes. The lower
        // bound also rejects -1, a replay that noticed nothing.
        Assert.InRange(player.divergedAt, frame, frame + ReplayCheckSlack);
    }

    // a shot changes the random state or the totals at once; the 8-bit check misses one frame in 256
    const int ReplayCheckSlack = 2;

    [Fact]
    public void Replay_StartedElsewhere_NamesTheFirstFrameThatDiffers()
    {
        var (replay, _) = ReplayKit.AutoplayRun(3, 10f);
        // Flipping the lowest bit changes the value whatever it was, for example 6 to 7, so the
        // start is sure to differ from the recorded one.
        replay.start.r0 ^= 1;        // another random state: the scene's first frame already differs
        using var player = new ReplayPlayer(replay, GameScenes.Install);
        player.RunToEnd();
        Assert.False(player.endMatched);
        Assert.InRange(player.divergedAt, 0, 5);
        // The logged frame must agree with divergedAt, so the log and the property cannot name
        // different places.
        Assert.Contains($"Replay diverged first at frame {player.divergedAt} of {replay.frameCount}", player.engine.log.lines);
    }
}
