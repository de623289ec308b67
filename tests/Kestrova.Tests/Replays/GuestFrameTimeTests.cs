/*
 * Puts a guest on the stage, either a watched replay or an attract run, gives the host one frame
 * with a broken time, and then runs ordinary frames. The same guest must still be there with no
 * new errors and a finite fade, and Escape must still lead back to the menu. The later frames
 * matter because a NaN taken into a running sum stays there.
 */
using Kestrova.Platform;
using Kestrova.Tests.Screens;

namespace Kestrova.Tests.Replays;

/// <summary>A host handing a broken frame time (NaN, an infinity) to the stage while a guest is on screen.</summary>
[Collection("Scene")]
public class GuestFrameTimeTests
{
    /// <summary>
    /// Two kinds of guest times three broken values gives six cases.
    /// </summary>
    public static TheoryData<bool, float> Cases()
    {
        var data = new TheoryData<bool, float>();
        foreach (bool replay in new[] { true, false })
            foreach (float dt in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity }) data.Add(replay, dt);
        return data;
    }

    static HeadlessHost WithGuest(bool replay)
    {
        if (replay)
        {
            var host = Run.Started(seed: 3);
            host.Steps(30);
            Run.EndAfter(20f);
            host.Steps(3);
            // The finished run's save is waited for before the click that watches it.
            host.engine.replayStore!.WaitForSaves();
            host.Click("watchReplayButton");
            host.Step();
            Assert.IsType<ReplayGuest>(host.stage.guest);
            return host;
        }
        var idle = Run.Menu(seed: 3);
        // The attract run comes by itself after the idle time; two seconds more are allowed for
        // it.
        Assert.True(idle.RunUntil(() => idle.stage.guest is not null, AttractMode.IdleSeconds + 2f), "no attract run came");
        Assert.IsType<AttractGuest>(idle.stage.guest);
        return idle;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BrokenFrameTime_WhileAGuestShows_IsNoTime_AndTheGameGoesOn(bool replay, float dt)
    {
        using var host = WithGuest(replay);
        var guest = host.stage.guest!;
        // The guest has its own engine, so its error count is compared with the count before the
        // broken frame, while the host's list must be empty at the end.
        int errors = guest.engine.errors.Count;
        // a key ends an attract run; in a replay one held moves the host's axis through that frame
        if (replay) host.Press(KeyCode.LeftArrow);
        host.Step(dt);
        host.Steps(10);
        if (replay) host.Release(KeyCode.LeftArrow);
        Assert.Same(guest, host.stage.guest);
        Assert.Equal(errors, guest.engine.errors.Count);
        Assert.True(float.IsFinite(guest.fade));

        host.Tap(KeyCode.Escape);
        host.Steps(3);
        Assert.Null(host.stage.guest);
        Assert.True(Run.On(host, "menuUI"), "the menu is back");
        // The smoothed axis carries its value from frame to frame, so a broken time could still
        // show here after the key is released.
        Assert.True(float.IsFinite(host.input.Axis("Horizontal", smoothed: true)));
        Assert.Empty(host.engine.errors);
    }
}
