/*
 * Turns a finished run's recorded tracks into the lines, labels and markers of a LineChart. Show
 * finds the chart in the scene and picks the saved run to compare with, then Fill clears the chart
 * and rebuilds it. Tracks are looked up by name, and each value belongs to the time at the same
 * index of the time track. Positions are stored as fractions from 0 to 1, across by a time span
 * both runs share and up by each series' own top.
 */
using System.Globalization;

namespace Kestrova;

/// <summary>Fills the game-over chart: this run's funds, asteroids, rounds and planet health over time, each scaled to its
/// largest value, the legend naming where each ended, the best saved run's curves faint behind them, and a tick for each planet hit.</summary>
public static class GameOverChart
{
    public const string ObjectName = "goChart";

    static readonly (string track, string label, Color color)[] Series =
    [
        (RunStats.Funds, "funds", new Color(1f, 0.78f, 0.3f)),
        (RunStats.Asteroids, "asteroids", new Color(0.35f, 0.92f, 0.55f)),
        (RunStats.Shots, "rounds", new Color(0.45f, 0.72f, 1f)),
        (RunStats.Health, "health", new Color(1f, 0.45f, 0.5f)),
    ];

    static readonly Color Muted = new(0.68f, 0.76f, 0.86f);

    public static void Show(Engine engine, List<ReplayTrack> run, float runTime)
    {
        // Without a chart in the scene nothing is drawn, and RunRecorder.End goes on to cut the
        // replay.
        if (engine.FindAny(ObjectName)?.GetComponent<LineChart>() is not { } chart) return;
        // a run of the other mode is no yardstick: its enemies, health and pace differ
        var best = engine.replayStore?.Best(except: engine.playing, scene: engine.activeSceneIndex);
        Fill(chart, run, runTime, best, Game.g is { flatWorld: true } ? "enemies" : "asteroids");
    }

    /// <param name="killsLabel">what the destroyed count counts in this mode</param>
    public static void Fill(LineChart chart, List<ReplayTrack> run, float runTime, Replay? best, string killsLabel = "asteroids")
    {
        chart.Clear();
        var bestTracks = best?.tracks;
        // The longer run sets the width: with 90 s against a best of 120 s, this run's lines end
        // at 0.75. The floor of 1 keeps the divisions below from meeting zero.
        float span = MathF.Max(1f, MathF.Max(runTime, best?.runTime ?? 0f));
        var times = Find(run, RunStats.Time);
        var bestTimes = bestTracks is null ? null : Find(bestTracks, RunStats.Time);

        float legendX = 0f;
        foreach (var (track, seriesLabel, color) in Series)
        {
            string label = track == RunStats.Asteroids ? killsLabel : seriesLabel;
            var values = Find(run, track);
            var bestValues = bestTracks is null ? null : Find(bestTracks, track);
            // Both runs share one top per series, so their heights compare: 500 against a best of
            // 2000 peaks at 0.25.
            float top = MathF.Max(Max(values), Max(bestValues));
            // A series that stayed at zero then lies flat on the base line instead of dividing by
            // zero.
            if (top <= 0f) top = 1f;
            if (bestValues is not null && bestTimes is not null) chart.lines.Add(Line(bestTimes, bestValues, span, top, color with { a = 0.35f }, 2f));
            if (values is not null && times is not null) chart.lines.Add(Line(times, values, span, top, color, 3f));
            // the legend says where each line ended (health 0 when the planet fell), the scale still fits its highest point
            float last = values is { Length: > 0 } ? values[^1] : 0f;
            string shown = track == RunStats.Funds ? "Σ " + ShortScaleString.parseFloat(last, 3, 1000000, true) : NumberFormat.Plain(last);
            chart.labels.Add(new ChartLabel("— " + label + " " + shown, new Vector2(legendX, 1f), TextAnchor.LowerLeft, color, 26));
            legendX += 0.25f;
        }
        // The hits track holds the moments themselves, so it needs no pairing with the time track.
        if (Find(run, RunStats.Hits) is { } hits)
            foreach (var t in hits) chart.markers.Add(Math.Clamp(t / span, 0f, 1f));

        chart.labels.Add(new ChartLabel("0:00", new Vector2(0f, 0f), TextAnchor.UpperCenter, Muted, 24));
        chart.labels.Add(new ChartLabel(Clock(span * 0.5f), new Vector2(0.5f, 0f), TextAnchor.UpperCenter, Muted, 24));
        chart.labels.Add(new ChartLabel(Clock(span), new Vector2(1f, 0f), TextAnchor.UpperCenter, Muted, 24));
        chart.labels.Add(new ChartLabel("max", new Vector2(0f, 1f), TextAnchor.MiddleRight, Muted, 24));
        chart.labels.Add(new ChartLabel("0", new Vector2(0f, 0f), TextAnchor.MiddleRight, Muted, 24));
        chart.labels.Add(new ChartLabel("| planet hit", new Vector2(0.2f, 0f), TextAnchor.UpperCenter, chart.markerColor, 24));
        if (best is not null)
            chart.labels.Add(new ChartLabel("faint: best run, " + Clock(best.runTime), new Vector2(0.77f, 0f), TextAnchor.UpperCenter, Muted, 24));
    }

    static ChartLine Line(float[] times, float[] values, float span, float top, Color color, float width)
    {
        var line = new ChartLine(color, width);
        // If the tracks differ in length, the surplus entries have no partner and are dropped.
        int n = Math.Min(times.Length, values.Length);
        for (int i = 0; i < n; i++) line.points.Add(new Vector2(Math.Clamp(times[i] / span, 0f, 1f), Math.Clamp(values[i] / top, 0f, 1f)));
        return line;
    }

    /// <summary>
    /// Null means the track was not recorded; Fill then leaves out that line or those markers.
    /// </summary>
    static float[]? Find(List<ReplayTrack> tracks, string name)
    {
        foreach (var t in tracks) if (t.name == name) return t.values;
        return null;
    }

    /// <summary>
    /// Gives 0 for a missing or empty track, and skips NaN and infinity so that one such value
    /// cannot spoil the scale.
    /// </summary>
    static float Max(float[]? values)
    {
        float m = 0f;
        if (values is not null) foreach (var v in values) if (float.IsFinite(v) && v > m) m = v;
        return m;
    }

    static string Clock(float seconds)
    {
        // Cuts fractions and never carries into hours: 125.9 gives "2:05", 3700 gives "61:40".
        int s = (int)MathF.Max(0f, seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
