using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

/// <summary>A scene loaded at the end of a frame whose build takes input at once (a screen opening, a key a bot
/// presses): that input comes before the new recording's first frame, and its replay plays from frame 0 on.</summary>
[Collection("Scene")]
public class LoadFrameReplayTests
{
    const int Scene = 40;

    sealed class Drifter : Behaviour
    {
        int frames;
        public override void Update()
        {
            transform.position += new System.Numerics.Vector3(Time.deltaTime, Input.GetKey(KeyCode.A) ? 1f : 0f, 0f);
            if (++frames == 10) SceneManager.LoadSceneAsync(Scene);
        }
    }

    static void Install(Engine e) => e.scenes.Add(Scene, "drift", engine =>
    {
        new GameObject("drifter").AddComponent<Drifter>();
        engine.input.Press(KeyCode.A);      // taken while the scene is built, in the load's frame
    });

    [Fact]
    public void InputTakenWhileALoadBuildsTheScene_ReplaysFromFrameZero()
    {
        using var host = new HeadlessHost(Install, seed: 4);
        host.LoadScene(Scene);
        host.Steps(14, 1f / 30f);      // the load at the tenth frame's end, then a few of the new scene's frames
        host.engine.recorder!.Cut(new ReplayCut());
        var cut = host.engine.recorder.last!;
        var replay = ReplayFile.Read(ReplayFile.Write(cut), "drift.kreplay", cut.build);
        Assert.True(replay.frameCount is > 0 and < 10, $"{replay.frameCount} frames: not the recording after the load");

        using var player = new ReplayPlayer(replay, Install);
        player.RunToEnd();
        Assert.True(player.endMatched, $"diverged at frame {player.divergedAt}");
    }
}
