using System.Numerics;

namespace Kestrova.Platform;

/// <summary>A small line chart inside its rectangle: lines of points given in 0..1 of the plot, moments marked on the
/// time axis, and labels placed in the same 0..1 frame (outside it for the margins). The host draws it.</summary>
public sealed class LineChart : Behaviour
{
    public readonly List<ChartLine> lines = new();
    /// <summary>Moments along the time axis (0..1) marked with a tick (each planet hit).</summary>
    public readonly List<float> markers = new();
    public readonly List<ChartLabel> labels = new();
    public Color axisColor = new(0.68f, 0.76f, 0.86f, 0.9f);
    public Color markerColor = new(1f, 0.3f, 0.25f);
    /// <summary>Reference pixels between the rectangle's edges and the plot: left, bottom, right, top.</summary>
    public Vector4 plotInset = new(90f, 50f, 24f, 56f);

    public void Clear()
    {
        lines.Clear();
        markers.Clear();
        labels.Clear();
    }
}

public sealed class ChartLine(Color color, float width)
{
    public readonly Color color = color;
    public readonly float width = width;
    public readonly List<Vector2> points = new();
}

/// <summary>A label at a point of the plot (0..1 each way) with the given alignment about it.</summary>
public sealed class ChartLabel
{
    public readonly Vector2 at;
    public readonly TextAnchor anchor;
    public readonly Color color;
    public readonly IReadOnlyList<TextRun> runs;

    public ChartLabel(string text, Vector2 at, TextAnchor anchor, Color color, int fontSize = 24)
    {
        this.at = at;
        this.anchor = anchor;
        this.color = color;
        runs = [new TextRun(text, fontSize)];
    }
}
