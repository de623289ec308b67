using Kestrova.Tools;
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
                                    "--data-dir", dir, "--seed", "1"], underXvfb: true, workbench: true);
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
        int title = Count(png, 0, 640, 60, 220, c => Near(c, Rgb(UIFactory.AccentColor)));
        Assert.True(title > 2000, "no title colour at the top left");
        // letters, not their whole quads: an atlas read without its coverage as alpha fills each glyph's box (about 17,000)
        Assert.True(title < 8000, $"the title covers {title} pixels: its glyphs are drawn as boxes");
        Assert.True(Count(png, 60, 420, 212, 290, IsTeal) > 10000, "no Play button on the left");
        Assert.True(Count(png, 700, 1100, 200, 550, IsBlue) > 5000, "no planet on the right");
    }

    [SkippableWindowFact]
    public void GameMenu_LoadedAgain_StillShowsThePlanet()
    {
        var dir = DesktopProgram.TempDir();
        var shot = Path.Combine(dir, "again.png");
        // the mode button to the flat world and straight back: the asteroid field's scene loaded a second time
        const string there = "DownArrow,DownArrow,DownArrow,Return", wait = "RightAlt,RightAlt,RightAlt,RightAlt";
        var r = DesktopProgram.Run(["--frames", "200", "--keys", $"{there},{wait},{there}", "--screenshot", shot, "--data-dir", dir, "--seed", "1"],
                                   underXvfb: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var png = Png.Read(shot);
        Assert.True(Count(png, 700, 1100, 200, 550, IsBlue) > 5000, "no planet on the right after the scene loaded again");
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
        Assert.True(Count(png, 60, 420, 428, 470, c => Near(c, 0x4D3880)) > 5000, "no mode button on the left");
    }

    static bool IsSeaGreen(int c) { var (r, g, b) = Split(c); return g > 60 && g > r + 15 && g >= b; }

    static bool IsRing(int c) { var (r, g, b) = Split(c); return r > 230 && g is > 190 and < 235 && b is > 60 and < 120; }

    [SkippableWindowFact]
    public void Menu_ByKeyboard_ShowsTheFocusRingRoundPlay()
    {
        var dir = DesktopProgram.TempDir();
        var shot = Path.Combine(dir, "focus.png");
        // the menu opens on Play: down and back up again lands there
        var r = DesktopProgram.Run(["--frames", "50", "--keys", "DownArrow,UpArrow", "--screenshot", shot, "--data-dir", dir, "--seed", "1"], underXvfb: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var png = Png.Read(shot);
        // the Play button sits at about x 80..390, y 217..284 in a 1280x720 window; the ring just outside it
        Assert.True(Count(png, 60, 410, 200, 296, IsRing) > 800, "no focus ring round the Play button");
        Assert.Equal(0, Count(png, 0, 1280, 300, 720, IsRing));
    }

    [SkippableWindowFact]
    public void SettingsScreen_OpenedByKeys_IsDrawnWithItsFocus()
    {
        var dir = DesktopProgram.TempDir();
        var shot = Path.Combine(dir, "settings.png");
        var r = DesktopProgram.Run(["--frames", "70", "--keys", "DownArrow,DownArrow,Return", "--screenshot", shot, "--data-dir", dir, "--seed", "1"],
                                   underXvfb: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var png = Png.Read(shot);
        // the panel's dark box fills the middle, the title is in the accent colour at its top, the four tabs below it
        int box = Count(png, 200, 1080, 430, 600, c => Near(c, 0x080D1A));
        Assert.True(box > 60000, $"no settings panel in the middle ({box} px)");
        int title = Count(png, 450, 830, 40, 110, c => Near(c, Rgb(UIFactory.AccentColor)));
        Assert.True(title > 600, $"no SETTINGS title ({title} px)");
        int tabs = Count(png, 420, 1080, 115, 165, IsTabBlue);
        Assert.True(tabs > 20000, $"no tab row ({tabs} px)");
        // the focus went on to the first tab of the screen now on top
        int ring = Count(png, 195, 425, 105, 175, IsRing);
        Assert.True(ring > 600, $"no focus ring round the first tab ({ring} px)");
        int bars = Count(png, 580, 990, 200, 360, IsBar);
        Assert.True(bars > 15000, $"no volume sliders ({bars} px)");
    }

    [SkippableWindowFact]
    public void HighDpiDisplay_FirstStart_OpensTheWindowAtTheDisplaysScale()
    {
        if (DesktopProgram.FindOnPath("xprop") is not { } xprop) return;   // no way to give the virtual screen a scale
        var dir = DesktopProgram.TempDir();
        var shot = Path.Combine(dir, "hidpi.png");
        var script = Path.Combine(dir, "run.sh");
        // X11 has no scaled windows: the display's factor is the desktop's Xft.dpi setting, read when a program starts
        File.WriteAllText(script, $"'{xprop}' -root -f RESOURCE_MANAGER 8s -set RESOURCE_MANAGER 'Xft.dpi:\t192\n'\n" +
            $"dotnet '{DesktopProgram.Dll}' --frames 30 --screenshot '{shot}' --data-dir '{dir}' --seed 1\n");
        var psi = new System.Diagnostics.ProcessStartInfo(DesktopProgram.FindOnPath("xvfb-run")!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 2560x1440x24 -noreset", "bash", script }) psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(120_000) && p.ExitCode == 0, err);
        }
        var png = Png.Read(shot);
        Assert.Equal((2560, 1440), (png.width, png.height));
        // the menu is laid out for the larger window: the Play button twice as far in as at 1280x720
        Assert.True(Count(png, 120, 840, 425, 575, IsTeal) > 40000, "no Play button where the scaled layout puts it");
        var s = new Platform.Settings(Path.Combine(dir, "settings.json"), new Platform.LogBuffer());
        Assert.Equal((2560, 1440), (s.windowWidth, s.windowHeight));
    }

    static bool IsTabBlue(int c) { var (r, g, b) = Split(c); return r < 50 && g is > 35 and < 70 && b is > 65 and < 110; }
    static bool IsBar(int c) { var (r, g, b) = Split(c); return r is > 30 and < 70 && g is > 90 and < 140 && b is > 160; }

    static bool IsTeal(int c) { var (r, g, b) = Split(c); return r < 70 && g > 90 && b > 110 && Math.Abs(g - b) < 60; }

    [SkippableWindowFact]
    public void Window_SizeGiven_IsRemembered()
    {
        var dir = DesktopProgram.TempDir();
        var r = DesktopProgram.Run(["--frames", "3", "--size", "800x450", "--windowed", "--data-dir", dir], underXvfb: true);
        Assert.True(r.exitCode == 0, r.stderr);
        var s = new Platform.Settings(Path.Combine(dir, "settings.json"), new Platform.LogBuffer());
        Assert.Equal((800, 450, false), (s.windowWidth, s.windowHeight, s.fullScreen));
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
