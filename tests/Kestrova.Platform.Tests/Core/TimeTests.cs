/*
 * Checks game time, timed sequences and keyboard input by stepping a headless host through frames
 * of chosen length. Each test builds its own host, drives it with Step, Steps or RunSeconds, and
 * reads the static Time and Input or a component caught from the scene lambda. The expected
 * numbers follow from the frame lengths, so changing a step means working them out again.
 */
namespace Kestrova.Platform.Tests.Core;

[Collection("Scene")]
public class TimeTests
{
    sealed class FixedCounter : Behaviour
    {
        public int steps;
        public override void FixedUpdate() => steps++;
    }

    [Theory]
    [InlineData(0.5f, 1f, 25)]     // 0.5 s of game time = 25 fixed steps
    [InlineData(1f, 0f, 0)]        // paused: none
    [InlineData(1f, 0.5f, 25)]
    [InlineData(2f, 1f, 100)]
    public void FixedSteps_FollowGameTime(float seconds, float scale, int expected)
    {
        FixedCounter? c = null;
        using var host = TestScene.Host(() => c = new GameObject("f").AddComponent<FixedCounter>());
        Time.timeScale = scale;
        host.RunSeconds(seconds, 0.01f);
        Time.timeScale = 1f;
        // Steps come every 0.02 s of game time, so 1 s at scale 0.5 gives 0.5 / 0.02 = 25. One
        // fewer is allowed because summed 0.01 s float frames can end just short of the last step.
        Assert.InRange(c!.steps, expected - 1, expected);
    }

    [Fact]
    public void FrameTime_IsCappedAtAThirdOfASecond_AndScaled()
    {
        using var host = TestScene.Host(() => { });
        host.Step(2f);
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Time.timeScale = 0.5f;
        host.Step(0.1f);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Time.timeScale = 1f;
    }

    [Fact]
    public void TimedSequence_WaitsAFrame_ThenGameTime_AndStandsStillWhilePaused()
    {
        Sequencer? s = null;
        using var host = TestScene.Host(() => s = new GameObject("s").AddComponent<Sequencer>());
        host.Step(0.1f);
        // Starting a sequence runs it to its first yield at once, so "begin" is there before any
        // frame.
        s!.StartCoroutine(s.Run(1f));
        Assert.Equal(["begin"], s.steps);
        host.Step(0.1f);
        Assert.Equal(["begin", "frame"], s.steps);
        Time.timeScale = 0f;
        host.RunSeconds(3f, 0.1f);
        Assert.Equal(2, s.steps.Count);
        Time.timeScale = 1f;
        // "frame" was noted at 0.20 s of game time, so the 1 s wait is due at 1.20 and the paused
        // 3 s add nothing. After 0.85 s it is still short; the next 0.2 s carry it over.
        host.RunSeconds(0.85f, 0.1f);
        Assert.Equal(2, s.steps.Count);
        host.RunSeconds(0.2f, 0.1f);
        Assert.Equal("waited@1.20", s.steps[2]);
    }

    [Fact]
    public void TimedSequence_EndsWhenItsComponentIsDestroyed()
    {
        Sequencer? s = null;
        using var host = TestScene.Host(() => s = new GameObject("s").AddComponent<Sequencer>());
        host.Step();
        s!.StartCoroutine(s.Run(0.5f));
        EngineObject.Destroy(s.gameObject);
        host.RunSeconds(1f);
        // destruction lands at the end of the frame, after the sequence's one-frame step
        Assert.Equal(["begin", "frame"], s.steps);
    }

    [Fact]
    public void HorizontalAxis_MovesAtThreeUnitsPerSecond_AndSnapsThroughZeroOnReversal()
    {
        using var host = TestScene.Host(() => { });
        host.Press(KeyCode.RightArrow);
        host.Step(0.1f);
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 4);
        // Five more frames would bring 0.3 to 1.8 at this rate; the axis stops at 1.
        host.Steps(5, 0.1f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 4);
        host.Release(KeyCode.RightArrow);
        host.Press(KeyCode.A);
        host.Step(0.1f);
        // The reversal drops the 1 to zero first and then moves 0.3 the other way; without the
        // snap the axis would read 0.7.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 4);
        host.Release(KeyCode.A);
        host.Step(0.05f);
        // With no key held the axis goes back towards zero at the same rate: -0.3 + 3 * 0.05 =
        // -0.15.
        Assert.Equal(-0.15f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void KeyTappedBetweenFrames_CountsAsDownForOneFrame()
    {
        using var host = TestScene.Host(() => { });
        // Press and release both fall before the next frame, so looking only at the key's state in
        // that frame would miss it.
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }
}
