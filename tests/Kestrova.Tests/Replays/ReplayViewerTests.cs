using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

[Collection("Scene")]
public class ReplayViewerTests
{
    [Fact]
    public void Viewer_PausesSpeedsUpAndLeavesOnTheBackKey()
    {
        var (replay, _) = ReplayKit.AutoplayRun(5, 12f);
        using var guest = new ReplayGuest(ReplayKit.Roundtrip(replay), GameScenes.Install);
        Assert.InRange(guest.player.frame, replay.runStartFrame - 31, replay.runStartFrame);   // the menu before the run is skipped
        var keys = new InputState();

        // frames of the replay one host frame moves on, after the key (if any) went down in it
        int Advance(KeyCode? key = null)
        {
            if (key is { } k) { keys.Press(k); keys.Release(k); }
            keys.LatchForHost(1f / 30f);
            int before = guest.player.frame;
            Assert.True(guest.Advance(1f / 30f, keys));
            return guest.player.frame - before;
        }

        Assert.Equal(1, Advance());
        Assert.Equal(0, Advance(KeyCode.Space));
        Assert.Contains("PAUSED", guest.banner);
        Assert.Equal(0, Advance());
        Assert.Equal(1, Advance(KeyCode.P));
        Assert.Equal(2, Advance(KeyCode.Alpha2));
        Assert.Equal(4, Advance(KeyCode.Alpha4));
        Assert.Contains("×4", guest.banner);
        Assert.Equal(1, Advance(KeyCode.Tab));         // Tab steps ×4 round to ×1

        keys.Press(KeyCode.Escape);
        keys.LatchForHost(1f / 30f);
        Assert.False(guest.Advance(1f / 30f, keys));
    }
}
