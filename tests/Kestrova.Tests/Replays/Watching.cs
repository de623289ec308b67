using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

/// <summary>A replay shown in the game's place, watched as a player does: four times the speed to its end, then left.
/// Shared with the server's tests, which watch a run fetched from the server.</summary>
public static class Watching
{
    public static void ToTheEnd(HeadlessHost host, Replay expected)
    {
        var guest = Assert.IsType<ReplayGuest>(host.stage.guest);
        Assert.Equal(expected.finalHash, guest.player.replay.finalHash);
        host.Tap(KeyCode.Alpha4);
        Assert.True(host.RunUntil(() => guest.player.finished, 900f, 1f / 15f), "the replay never ended");
        Assert.True(guest.player.endMatched, $"diverged at frame {guest.player.divergedAt}");
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.Null(host.stage.guest);
    }
}
