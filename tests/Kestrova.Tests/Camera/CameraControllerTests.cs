/*
 * Drives the camera through a simulated scene, one host step at a time, and checks its three kinds
 * of movement: the transition from the menu view to the run, the shake, and the follow of the
 * ship. Each test creates its own host, starts a movement by a button click or a direct call to
 * Shake, then steps the host and reads positions and sizes back. Camera and controller are reached
 * through statics, so the host has to exist before either is read. Transition and shake are
 * measured on the camera's transform, the follow on the controller's own.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Tests.Screens;

namespace Kestrova.Tests.Camera;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests share static state such as
/// the main camera and the current game, so running two at once would mix their scenes.
/// </summary>
[Collection("Scene")]
public class CameraControllerTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// A property rather than a field, so every read finds the camera of the host that is current
    /// at that moment.
    /// </summary>
    static Platform.Camera Cam => Platform.Camera.main!;
    static CameraController C => CameraController.c!;

    [Fact]
    public void Transition_MovesWaitsZoomsThenStartsTheRun()
    {
        using var host = Run.Menu();
        var start = Cam.transform.position;
        float menuSize = Cam.orthographicSize;
        // Both conditions must hold at the start, or the move or the zoom would have nothing to do
        // and the loops below would prove nothing.
        Assert.True(start.X < 0f);
        Assert.True(menuSize < C.gameOrthoSize);

        host.Click("playButton");
        // move: straight towards (0, 0, -80), at most 120 units per second
        var last = Cam.transform.position;
        int frames = 0;
        // The loop ends only on exact equality, so the move has to land on its target and not
        // merely come near it. The cap of 600 frames, 10 s, turns a move that never arrives into a
        // failure instead of a hang.
        while (Cam.transform.position != new Vector3(0f, 0f, -80f))
        {
            host.Step(Dt);
            var now = Cam.transform.position;
            // At 60 steps a second the limit is 120 / 60 = 2 units a frame, plus a little room for
            // rounding.
            Assert.True(Vector3.Distance(last, now) <= 120f * Dt + 1e-3f, $"moved {Vector3.Distance(last, now)} in one frame");
            Assert.Equal(menuSize, Cam.orthographicSize);
            last = now;
            Assert.True(++frames < 600);
        }
        // pause: 0.3 s with the size unchanged
        int waited = 0;
        // Counts the frames up to the first change of size. A pause of 0.3 s is 18 frames, and the
        // range accepts 17 to 20.
        while (Cam.orthographicSize == menuSize) { host.Step(Dt); waited++; Assert.True(waited < 600); }
        Assert.InRange(waited * Dt, 0.3f - Dt, 0.3f + 2 * Dt);
        // zoom: at most 20 per second, never past the game size; the run starts on the frame after it arrives
        float size = Cam.orthographicSize;
        while (Cam.orthographicSize < C.gameOrthoSize)
        {
            Assert.False(Game.g!.gameActive);
            host.Step(Dt);
            // The limit here is 20 / 60, about 0.33 a frame.
            Assert.True(Cam.orthographicSize - size <= 20f * Dt + 1e-4f);
            size = Cam.orthographicSize;
        }
        Assert.Equal(C.gameOrthoSize, Cam.orthographicSize);
        Assert.False(Game.g!.gameActive);
        host.Step(Dt);
        Assert.True(Game.g.gameActive);
        // the transition left the camera at depth -80 under the rig; the follow forced the rig's depth on the first late tick
        Assert.Equal(new Vector3(0f, 0f, -80f), Cam.transform.localPosition);
        Assert.Equal(-120f, C.transform.position.Z);
    }

    [Theory]
    [InlineData(0f, 11f, 26f)]   // no move: the menu view is not left of the centre
    [InlineData(-9f, 30f, 26f)]  // no zoom: the menu view is already larger
    [InlineData(3f, 26f, 26f)]   // neither
    public void Transition_SkipsWhatIsAlreadyThere(float menuX, float menuSize, float gameSize)
    {
        using var host = GameHost.Create();
        // The menu values go in before the first step, and the size check after that step shows
        // that the controller has taken them up.
        C.menuCameraPos = new Vector3(menuX, 0f, -80f);
        C.menuOrthoSize = menuSize;
        C.gameOrthoSize = gameSize;
        host.Step(Dt);
        Assert.Equal(menuSize, Cam.orthographicSize);

        host.Click("playButton");
        var moved = menuX >= 0 ? new Vector3(menuX, 0f, -80f) : new Vector3(0f, 0f, -80f);
        float zoomTime = Math.Max(0f, gameSize - menuSize) / 20f;
        // For a menu view at -9 the move takes 9 / 120 = 0.075 s; for sizes 11 and 26 the zoom
        // takes 15 / 20 = 0.75 s. A skipped phase adds nothing, but the 0.3 s pause remains in
        // each case.
        float moveTime = menuX >= 0 ? 0f : -menuX / 120f;
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 5f, Dt));
        Assert.Equal(moved, Cam.transform.localPosition);
        Assert.Equal(Math.Max(menuSize, gameSize), Cam.orthographicSize);
        // The clock also counts the step made before the click, which uses up part of the
        // six-frame allowance.
        Assert.InRange(Time.time, 0.3f + moveTime + zoomTime, 0.3f + moveTime + zoomTime + 6 * Dt);
    }

    [Fact]
    public void Transition_WithTimeStopped_MakesNoProgress()
    {
        using var host = Run.Menu();
        host.Click("playButton");
        // One step first, so that the pause falls inside a transition that has already begun.
        host.Step(Dt);
        Game.g!.pauseGame();
        var at = Cam.transform.position;
        host.RunSeconds(2f);
        Assert.Equal(at, Cam.transform.position);
        Assert.False(Game.g.gameActive);
        Game.g.unPauseGame();
        Assert.True(host.RunUntil(() => Game.g.gameActive, 5f));
    }

    [Fact]
    public void Shake_SecondRequestWhileRunning_IsDroppedAndTheCameraReturnsExactly()
    {
        using var host = Run.Menu();
        var origin = Cam.transform.localPosition;
        C.Shake(0.5f, 0.5f, 50f);
        C.Shake(2f, 20f, 50f);   // dropped: neither its length nor its size counts
        float furthest = 0f;
        // 25 frames are about 0.42 s, still inside the first shake. The 0.2 s that follow pass its
        // end at 0.5 s but not the 2 s of the dropped request, so an accepted second shake would
        // still be moving the camera.
        for (int i = 0; i < 25; i++)
        {
            host.Step(Dt);
            furthest = MathF.Max(furthest, Vector3.Distance(origin, Cam.transform.localPosition));
        }
        Assert.InRange(furthest, 1e-4f, 0.5f + 1e-4f);
        host.RunSeconds(0.2f, Dt);
        Assert.Equal(origin, Cam.transform.localPosition);

        C.Shake(0.5f, 0.5f, 50f);   // the first shake has ended, so a new one runs
        host.Step(Dt);
        Assert.NotEqual(origin, Cam.transform.localPosition);
    }

    [Fact]
    public void Shake_WhateverMovedTheCamera_EndsAtItsOrigin()
    {
        using var host = Run.Menu();
        var origin = Cam.transform.localPosition;
        C.Shake(0.3f, 0.5f, 50f);
        host.Step(Dt);
        // Pushes the camera from outside in mid-shake. Ending exactly at the origin requires the
        // shake to put back a remembered position; taking off only its own offset would leave the
        // push in place.
        Cam.transform.localPosition += new Vector3(3f, -2f, 0f);
        host.RunSeconds(0.5f, Dt);
        Assert.Equal(origin, Cam.transform.localPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Shake_WithoutDuration_LeavesTheCameraAndEndsAtOnce(float duration)
    {
        using var host = Run.Menu();
        var origin = Cam.transform.localPosition;
        C.Shake(duration, 0.5f, 50f);
        // No step lies between the call and this check, so the call itself must leave the camera
        // alone.
        Assert.Equal(origin, Cam.transform.localPosition);
        C.Shake(0.5f, 0.5f, 50f);   // not blocked by a shake still marked as running
        host.Step(Dt);
        Assert.NotEqual(origin, Cam.transform.localPosition);
    }

    [Fact]
    public void Shake_WhilePaused_StandsStill()
    {
        using var host = Run.Started();
        var origin = Cam.transform.localPosition;
        host.Click("pauseButton");
        C.Shake(0.3f, 0.5f, 50f);
        // Read after the call, so an offset that the call applies at once is part of the reference
        // and only later movement fails.
        var first = Cam.transform.localPosition;
        host.RunSeconds(1f);
        Assert.Equal(first, Cam.transform.localPosition);
        host.Click("resumeButton");
        host.RunSeconds(0.5f);
        Assert.Equal(origin, Cam.transform.localPosition);
    }

    [Fact]
    public void Follow_DuringTheRun_DriftsTowardsTheShip()
    {
        using var host = Run.Started();
        host.Press(KeyCode.RightArrow);
        host.RunSeconds(3f);
        var aim = Rocket3D.r!.rocketSprite!.transform.position * C.moveDist;
        var p = C.transform.position;
        Assert.Equal(-120f, p.Z);
        Assert.True(new Vector2(p.X, p.Y).Length() > 0.1f);
        // Compares the distance still to go with the distance from the world's centre to the aim,
        // so it passes once the rig has gained ground, without asking that it has arrived.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(aim.X, aim.Y)) < aim.Length());
    }
}
