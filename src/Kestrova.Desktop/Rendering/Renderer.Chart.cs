using System.Numerics;
using Kestrova.Platform;
using Raylib_cs;
using PColor = Kestrova.Platform.Color;

namespace Kestrova.Desktop;

// Line charts on the canvases, and the line a guest (a replay, the attract run) shows over the picture.
sealed partial class Renderer
{
    static readonly Vector3 Right = Vector3.UnitX, Down = Vector3.UnitY;

    void DrawChart(LineChart chart, Kestrova.Platform.Rect r, float top, float scale)
    {
        var inset = chart.plotInset * scale;
        float x0 = r.x + inset.X, x1 = r.x + r.width - inset.Z;
        float y0 = top + r.height - inset.Y, y1 = top + inset.W;    // screen y of the plot's bottom and top
        if (x1 <= x0 || y0 <= y1) return;
        var axis = ColorBytes.Of(chart.axisColor);
        float thin = MathF.Max(1f, 2f * scale);
        Raylib.DrawLineEx(new Vector2(x0, y0), new Vector2(x1, y0), thin, axis);
        Raylib.DrawLineEx(new Vector2(x0, y0), new Vector2(x0, y1), thin, axis);

        Vector2 At(Vector2 p) => new(x0 + (x1 - x0) * p.X, y0 - (y0 - y1) * p.Y);
        foreach (var line in chart.lines)
        {
            var c = ColorBytes.Of(line.color);
            float w = MathF.Max(1f, line.width * scale);
            for (int i = 1; i < line.points.Count; i++) Raylib.DrawLineEx(At(line.points[i - 1]), At(line.points[i]), w, c);
        }
        var mark = ColorBytes.Of(chart.markerColor);
        float tick = 18f * scale;
        foreach (var m in chart.markers)
        {
            float x = x0 + (x1 - x0) * m;
            Raylib.DrawLineEx(new Vector2(x, y0 + tick * 0.3f), new Vector2(x, y0 - tick), MathF.Max(1f, 3f * scale), mark);
        }
        float pad = 8f * scale, box = 400f * scale, high = 40f * scale;
        foreach (var label in chart.labels)
        {
            var p = At(label.at);
            int col = (int)label.anchor % 3, row = (int)label.anchor / 3;
            // the label's box sits on the far side of the point from its alignment, a little off it
            float bx = col switch { 0 => p.X, 1 => p.X - box / 2, _ => p.X - box } + (col == 0 ? pad : col == 2 ? -pad : 0);
            float by = row switch { 0 => p.Y, 1 => p.Y - high / 2, _ => p.Y - high } + (row == 0 ? pad : row == 2 ? -pad : 0);
            text.Draw(label.runs, new Vector3(bx, by, 0), Right, Down, box, high, label.anchor, false, scale, ColorBytes.Of(label.color));
        }
    }

    static readonly TextRun[] bannerRuns = new TextRun[1];
    static string? bannerText;

    /// <summary>Black over the picture (0..1), and a line near its foot (or top) clear of the scene's widgets.</summary>
    public void DrawOverlay(Engine engine, string? banner, float fade, int width, int height, bool atTop = false)
    {
        if (fade > 0f) Quads.Rect(Quads.White, 0, 0, width, height, 0, 0, 1, 1, ColorBytes.Of(new PColor(0f, 0f, 0f, Math.Clamp(fade, 0f, 1f))));
        if (string.IsNullOrEmpty(banner)) return;
        if (!ReferenceEquals(banner, bannerText)) { bannerText = banner; bannerRuns[0] = new TextRun(banner, GuestBanner.FontSize); }
        var (strip, scale) = GuestBanner.Place(engine, banner, width, height, atTop, ui);
        float y = height - strip.yMax;   // raylib's screen has y down
        Quads.Rect(Quads.White, strip.x, y, strip.width, strip.height, 0, 0, 1, 1, ColorBytes.Of(new PColor(0f, 0f, 0.02f, 0.9f)));
        text.Draw(bannerRuns, new Vector3(strip.x, y, 0), Right, Down, strip.width, strip.height, TextAnchor.MiddleCenter, false, scale,
                  ColorBytes.Of(new PColor(0.9f, 0.95f, 1f)));
        Rlgl.DrawRenderBatchActive();
    }
}
