using Kestrova.Tools;
namespace Kestrova.Desktop.Tests;

/// <summary>Runs drawn with batches, instancing and culling against the same frames drawn one call each with nothing
/// left out: the same picture, pixel by pixel, within the rounding of the two ways of transforming.</summary>
public class BatchedLookTests
{
    [SkippableWindowFact]
    public void BusyRun_Batched_LooksLikeOneCallEach()
    {
        foreach (int scene in new[] { BusyScene.Lane, BusyScene.Sweep })
        {
            string[] args = ["--scene", scene.ToString(), "--frames", "300", "--seed", "3"];
            AssertSameLook(Shot(args, plain: true, workbench: true), Shot(args, plain: false, workbench: true), $"scene {scene}");
        }
    }

    /// <summary>A best's replay watched from the boards, after the live menu was drawn: the watched scene's planet has a
    /// material of its own, met by the renderer after the shade it shares with the live one.</summary>
    [SkippableWindowFact]
    public void ReplayWatchedFromTheBoards_Batched_LooksLikeOneCallEach()
    {
        var dir = DesktopProgram.TempDir();
        var best = DesktopProgram.Run(["--headless", "--seconds", "5000", "--autoplay", "0", "--runs", "1", "--no-store", "--seed", "3",
                                       "--profile", "Ann", "--data-dir", dir]);
        Assert.True(best.exitCode == 0, $"exit {best.exitCode}: {best.stderr}");
        // the boards open once the menu is up, their first Watch has the focus; Return on frame 400, 200 frames of the run
        string keys = string.Join(',', Enumerable.Repeat("LeftShift", 38)) + ",Return";
        string[] args = ["--profile", "Ann", "--show", "boards", "--keys", keys, "--frames", "600", "--size", "1280x720"];
        // the replay starts when the store's answer comes, which a loaded machine moves by some frames, so rounds, rocks
        // and the clock differ between the two shots: the globe, which stands still, is what must look the same
        Png plain = Shot(args, plain: true, data: dir), batched = Shot(args, plain: false, data: dir);
        int globePlain = MedianBrightness(plain), globeBatched = MedianBrightness(batched);
        Assert.True(globePlain > 60, $"the plain shot shows no globe at the centre (brightness {globePlain})");
        Assert.True(Math.Abs(globePlain - globeBatched) < globePlain / 3, $"the globe: plain {globePlain}, batched {globeBatched}");
    }

    static void AssertSameLook(Png plain, Png batched, string what)
    {
        Assert.Equal((plain.width, plain.height), (batched.width, batched.height));
        int off = 0;
        long total = 0;
        for (int y = 0; y < plain.height; y++)
            for (int x = 0; x < plain.width; x++)
            {
                int a = plain.Rgb(x, y), b = batched.Rgb(x, y);
                int d = Math.Abs((a >> 16 & 255) - (b >> 16 & 255)) + Math.Abs((a >> 8 & 255) - (b >> 8 & 255)) + Math.Abs((a & 255) - (b & 255));
                total += d;
                if (d > 24) off++;
            }
        int pixels = plain.width * plain.height;
        Assert.True(off <= pixels / 1000, $"{what}: {off} of {pixels} pixels differ by more than 24");
        Assert.True(total / (double)pixels < 0.5, $"{what}: mean difference {total / (double)pixels:0.00} per pixel");
    }

    /// <summary>The median of r+g+b over a small box at the window's centre, where the play view puts the planet.</summary>
    static int MedianBrightness(Png png)
    {
        var values = new List<int>();
        for (int y = png.height / 2 - 15; y < png.height / 2 + 15; y++)
            for (int x = png.width / 2 - 15; x < png.width / 2 + 15; x++)
            {
                int c = png.Rgb(x, y);
                values.Add((c >> 16 & 255) + (c >> 8 & 255) + (c & 255));
            }
        values.Sort();
        return values[values.Count / 2];
    }

    static Png Shot(string[] args, bool plain, bool workbench = false, string? data = null)
    {
        var dir = DesktopProgram.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        string[] all = [.. args, "--screenshot", shot, "--data-dir", data ?? dir];
        var r = DesktopProgram.Run(plain ? [.. all, "--plain-draw"] : all, underXvfb: true, workbench: workbench);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        return Png.Read(shot);
    }
}
