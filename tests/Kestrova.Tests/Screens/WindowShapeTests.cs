/*
 * Resizes the window on the menu, starts a run and checks that the HUD panels keep their scaled
 * distance from the window's edges. Clicks on pause and resume then show that the buttons still
 * respond at that size.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

[Collection("Scene")]
public class WindowShapeTests
{
    // 16:9, 4:3, 21:9 and square: the HUD keeps its gaps (scaled) to the window's own edges
    public static TheoryData<int, int> Windows => new() { { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 }, { 1080, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Hud_SitsInTheWindowsCornersAndTakesClicks(int w, int h)
    {
        using var host = Run.Menu();
        host.engine.SetScreenSize(w, h);
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));
        // The tighter side sets the scale: 1024 by 768 gives min(0.533, 0.711) = 0.533, so the 30
        // unit gap becomes 16 pixels.
        float s = MathF.Min(w / 1920f, h / 1080f);

        var time = UILayout.ScreenRect(host.FindAny("timePanel")!);
        Assert.Equal(30f * s, time.x, 2);
        // Screen y grows upwards, so the top gap is measured down from h.
        Assert.Equal(h - 24f * s, time.yMax, 2);
        var funds = UILayout.ScreenRect(host.FindAny("fundsPanel")!);
        Assert.Equal(w - 30f * s, funds.xMax, 2);
        var fire = UILayout.ScreenRect(host.FindAny("FireButton")!);
        Assert.Equal(w - 70f * s, fire.xMax, 2);
        Assert.Equal(70f * s, fire.y, 2);
        var stick = UILayout.ScreenRect(host.FindAny("Joystick")!);
        Assert.Equal(70f * s, stick.x, 2);

        host.Click("pauseButton");
        Assert.True(Run.On(host, "pauseMenu"));
        host.Click("resumeButton");
        Assert.False(Run.On(host, "pauseMenu"));
    }
}
