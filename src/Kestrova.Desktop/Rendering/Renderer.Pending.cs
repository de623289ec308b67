using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Desktop;

// Parts that wait for the presentation model's layout, mark-up runs and particle simulation.
sealed partial class Renderer
{
    void DrawParticles() { }

    void DrawCanvases(int width, int height) { }

    void DrawWorldText(WorldText wt, Vector3 origin, Vector3 right, Vector3 down)
    {
        float size = Math.Clamp(wt.fontSize, 1f, 500f);
        float w = font.Measure(wt.text, size);
        var pen = origin - right * (w * 0.5f) - down * (size * 0.5f);
        var c = ColorBytes.Of(wt.color);
        foreach (char ch in wt.text) pen += right * font.DrawChar(ch, pen, right, down, size, c);
    }
}
