using Kestrova.Tools;
namespace Kestrova.Desktop.Tests;

/// <summary>The busy run drawn with batches, instancing and culling against the same frames drawn one call each with
/// nothing left out: the same picture, pixel by pixel, within the rounding of the two ways of transforming.</summary>
public class BatchedLookTests
{
    [SkippableWindowFact]
    public void BusyRun_Batched_LooksLikeOneCallEach()
    {
        foreach (int scene in new[] { BusyScene.Lane, BusyScene.Sweep })
        {
            var batched = Shot(scene, plain: false);
            var plain = Shot(scene, plain: true);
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
            Assert.True(off <= pixels / 1000, $"scene {scene}: {off} of {pixels} pixels differ by more than 24");
            Assert.True(total / (double)pixels < 0.5, $"scene {scene}: mean difference {total / (double)pixels:0.00} per pixel");
        }
    }

    static Png Shot(int scene, bool plain)
    {
        var dir = DesktopProgram.TempDir();
        var shot = Path.Combine(dir, "busy.png");
        string[] args = ["--scene", scene.ToString(), "--frames", "300", "--screenshot", shot, "--data-dir", dir, "--seed", "3"];
        var r = DesktopProgram.Run(plain ? [.. args, "--plain-draw"] : args, underXvfb: true, workbench: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        return Png.Read(shot);
    }
}
