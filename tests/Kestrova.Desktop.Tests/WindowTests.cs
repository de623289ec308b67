namespace Kestrova.Desktop.Tests;

/// <summary>The real window under a virtual screen: 90 frames, a screenshot, and a look at its pixels.</summary>
public class WindowTests
{
    [SkippableWindowFact]
    public void DemoScene_Screenshot_ShowsEachMarkerOnItsSide()
    {
        var dir = DesktopProgram.TempDir();
        var shot = Path.Combine(dir, "demo.png");
        var r = DesktopProgram.Run(["--scene", DemoScene.Index.ToString(), "--frames", "90", "--screenshot", shot,
                                    "--data-dir", dir, "--seed", "1"], underXvfb: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.width, png.height));

        int background = Rgb(DemoScene.Background);
        Assert.Equal(background, png.Rgb(2, 2));
        Assert.True(Distinct(png) > 50, "the frame is (nearly) one colour");
        // red cube on +x: right of the centre; green cube on +y: above it; the planet in the middle
        Assert.True(Count(png, 640, 1280, 0, 720, IsRed) > 1000, "no red right of the centre");
        Assert.Equal(0, Count(png, 0, 640, 0, 720, IsRed));
        Assert.True(Count(png, 0, 1280, 0, 200, IsGreen) > 1000, "no green near the top");
        Assert.True(IsBlue(png.Rgb(600, 330)), $"planet not blue at the centre: {png.Rgb(600, 330):X6}");
        // the bar turned +30° about z rises to the right: its white pixels further right sit higher
        var (leftY, rightY) = (WhiteRow(png, 380), WhiteRow(png, 480));
        Assert.True(rightY < leftY, $"bar white at y={leftY} (x=380) and y={rightY} (x=480): not counter-clockwise");
        // the canvas: the title's colour at the top, the button's colour on the left
        Assert.True(Count(png, 0, 1280, 0, 120, c => Near(c, Rgb(DemoUi.Title))) > 300, "no title colour at the top");
        Assert.True(Count(png, 0, 400, 300, 600, c => c == Rgb(DemoUi.ButtonColor)) > 5000, "no button colour on the left");
        // the world label with "Σ" is drawn near the bottom
        Assert.True(Count(png, 400, 880, 600, 700, c => c == 0xFFFFFF) > 200, "no white label text at the bottom");
        // the number placed inside the planet shows over it, not hidden by its front
        Assert.True(Count(png, 610, 720, 360, 440, c => c == 0xFFFFFF) > 50, "the number inside the planet is hidden");
    }

    [SkippableWindowFact]
    public void Replay_InTheWindow_ShowsTheRunWithTheViewersLine()
    {
        var dir = DesktopProgram.TempDir();
        var run = DesktopProgram.Run(["--headless", "--seconds", "15", "--autoplay", "--seed", "2", "--data-dir", dir], clearDisplay: true);
        Assert.True(run.exitCode == 0, run.stderr);
        string file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays")));
        var shot = Path.Combine(dir, "replay.png");
        var r = DesktopProgram.Run(["--replay", file, "--frames", "200", "--screenshot", shot, "--data-dir", DesktopProgram.TempDir()], underXvfb: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var png = Png.Read(shot);
        Assert.True(Distinct(png) > 50, "the frame is (nearly) one colour");
        // the viewer's line in its dark strip near the bottom, white letters on it
        Assert.True(Count(png, 300, 980, 610, 690, c => c == 0xE6F2FF || Near(c, 0xE6F2FF)) > 150, "no replay line at the bottom");
        Assert.True(IsBlue(png.Rgb(640, 360)) || Count(png, 560, 720, 280, 440, IsBlue) > 500, "no planet in the middle");
    }

    [SkippableWindowFact]
    public void GameMenu_Screenshot_ShowsTitleAndPlayButton()
    {
        var dir = DesktopProgram.TempDir();
        var shot = Path.Combine(dir, "menu.png");
        var r = DesktopProgram.Run(["--frames", "90", "--screenshot", shot, "--data-dir", dir, "--seed", "1"], underXvfb: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        // a machine without a sound card is not asked for one, so the sound library has nothing to complain about
        if (OperatingSystem.IsLinux() && !SoundCards.Listed(SoundCards.ListPath)) Assert.DoesNotContain("ALSA", r.stderr);
        var png = Png.Read(shot);
        Assert.True(Distinct(png) > 50, "the frame is (nearly) one colour");
        // the title in the accent colour, top left; the Play button's teal below it; the planet on the right
        Assert.True(Count(png, 0, 640, 60, 220, c => Near(c, Rgb(UIFactory.AccentColor))) > 2000, "no title colour at the top left");
        Assert.True(Count(png, 60, 420, 270, 370, IsTeal) > 10000, "no Play button on the left");
        Assert.True(Count(png, 700, 1100, 200, 550, IsBlue) > 5000, "no planet on the right");
    }

    [SkippableWindowFact]
    public void FlatWorldMenu_Screenshot_ShowsItsPlanetAndTheModeButton()
    {
        var dir = DesktopProgram.TempDir();
        var shot = Path.Combine(dir, "flat.png");
        var r = DesktopProgram.Run(["--scene", "1", "--frames", "90", "--screenshot", shot, "--data-dir", dir, "--seed", "1"], underXvfb: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var png = Png.Read(shot);
        // the flat planet's tinted sprite on the right; the violet mode button under Play on the left
        Assert.True(Count(png, 700, 1100, 200, 550, IsSeaGreen) > 5000, "no flat planet on the right");
        Assert.True(Count(png, 60, 420, 360, 430, c => Near(c, 0x4D3880)) > 5000, "no mode button on the left");
    }

    static bool IsSeaGreen(int c) { var (r, g, b) = Split(c); return g > 60 && g > r + 15 && g >= b; }

    static bool IsTeal(int c) { var (r, g, b) = Split(c); return r < 70 && g > 90 && b > 110 && Math.Abs(g - b) < 60; }

    [SkippableWindowFact]
    public void Window_SizeGiven_IsRemembered()
    {
        var dir = DesktopProgram.TempDir();
        var r = DesktopProgram.Run(["--frames", "3", "--size", "800x450", "--windowed", "--data-dir", dir], underXvfb: true);
        Assert.True(r.exitCode == 0, r.stderr);
        var s = WindowSettings.Load(Path.Combine(dir, "window.json"), new Platform.LogBuffer());
        Assert.Equal((800, 450, false), (s.width, s.height, s.fullscreen));
    }

    static int Rgb(Platform.Color c) => ColorBytes.B(c.r) << 16 | ColorBytes.B(c.g) << 8 | ColorBytes.B(c.b);
    static bool Near(int a, int b)
    {
        var (r1, g1, b1) = Split(a); var (r2, g2, b2) = Split(b);
        return Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) < 24;
    }
    static (int r, int g, int b) Split(int c) => (c >> 16 & 255, c >> 8 & 255, c & 255);
    static bool IsRed(int c) { var (r, g, b) = Split(c); return r > 80 && r > 3 * g && r > 3 * b; }
    static bool IsGreen(int c) { var (r, g, b) = Split(c); return g > 80 && g > 3 * r && g > 2 * b; }
    static bool IsBlue(int c) { var (r, g, b) = Split(c); return b > 80 && b > 2 * r && b > g; }

    static int Count(Png p, int x0, int x1, int y0, int y1, Func<int, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (test(p.Rgb(x, y))) n++;
        return n;
    }

    static int Distinct(Png p)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < p.height; y += 4) for (int x = 0; x < p.width; x += 4) seen.Add(p.Rgb(x, y));
        return seen.Count;
    }

    static int WhiteRow(Png p, int x)
    {
        for (int y = 0; y < p.height; y++) if (p.Rgb(x, y) == 0xFFFFFF) return y;
        return -1;
    }
}

/// <summary>A test that needs xvfb-run; skipped with the reason when it is not installed.</summary>
public sealed class SkippableWindowFactAttribute : FactAttribute
{
    public SkippableWindowFactAttribute()
    {
        if (!DesktopProgram.XvfbAvailable) Skip = "xvfb-run is not installed (bash .ci/setup installs it)";
    }
}
